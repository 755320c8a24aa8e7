using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Events;
using Manor.Game.Host;

namespace Manor.Bench;

/// <summary>
/// One headless frame (logic and physics) of the library at its busiest: the grounds, the hall and the library in,
/// every scare of the library fired by walking the player through its volumes (the portrait blown off the wall, the
/// clutter burst, the sliding chair, the crooked portrait, the floaters, the bookcase fallen at a look, the books
/// flying, the secret room's book), then every body kept awake (sleeping switched off) and the books' paths looping,
/// while the player stands in the falling-furniture corner looking about, so the head ray is cast every frame.
/// <see cref="Clocks"/> off switches off the two clocks that write text: the story's play clock (its time once a
/// second) and the library's ticking clock (a tick line in the log three times a second). Their strings are the
/// frame's only allocations, so without them the frame shows what the scares themselves allocate.
/// </summary>
[MemoryDiagnoser]
public class PoltergeistFrameBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    ScriptedInput input = null!;
    int frame;

    [Params(true, false)]
    public bool Clocks { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out input);
        var scenes = world.GetModule<SceneManager>();
        Load(scenes, 3, LoadSceneMode.Single);
        foreach (var i in new[] { 8, 12 }) Load(scenes, i, LoadSceneMode.Additive);
        foreach (var v in world.FindAll<Manor.Game.Flow.Vey_Load_Unload_Async>(includeInactive: true)) v.active = true;
        var rig = world.GetModule<XrInput>().Rig!.Transform;
        foreach (var (x, z) in new[] { (8.2f, 29.4f), (8.2f, 28.4f), (13.9f, 29.6f), (13.9f, 25f), (10.8f, 21.2f), (8f, 24.6f), (8f, 22.6f), (14.8f, 32.6f), (13.9f, 23.5f) })
        {
            rig.Position = new Vector3(x, 0, z);
            world.Step(6, Dt);
        }
        var eye = world.Find("CenterEyeAnchor")!.Transform;
        var spot = world.Find("Library_Gaze_Spot")!.Transform;
        input.SetHead(new Vector3(0, 1.6f, 0), Quaternion.Inverse(rig.Rotation) * Mathx.LookRotation(spot.Position - eye.Position));
        world.Step(120, Dt);
        if (world.Find("Library_Bookcase_6")!.GetComponent<Rigidbody>()!.IsKinematic) throw new InvalidOperationException("the bookcase did not fall");
        int awake = 0;
        foreach (var rb in world.FindAll<Rigidbody>())
            if (rb.GameObject.Scene.BuildIndex == 12 && !rb.IsKinematic) { rb.SleepingAllowed = false; rb.WakeUp(); awake++; }
        if (awake < 12) throw new InvalidOperationException($"only {awake} bodies of the library were let go");
        foreach (var path in world.FindAll<PathTween>()) { path.Loops = -1; path.LoopType = LoopType.Yoyo; path.Restart(); }
        if (!Clocks)
        {
            foreach (var clock in world.FindAll<Manor.Game.Flow.Game_Manager>()) clock.Enabled = false;
            foreach (var clock in world.FindAll<Manor.Game.Creatures.Vey_clock_test>()) clock.Enabled = false;
        }
        world.Step(72, Dt);
    }

    static void Load(SceneManager scenes, int index, LoadSceneMode mode)
    {
        var op = scenes.LoadSceneNow(index, mode);
        if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
    }

    [Benchmark]
    public void Frame()
    {
        // the player looks about the corner: a slow sweep of the head
        input.SetHead(new Vector3(0, 1.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f + 0.6f * MathF.Sin(++frame * 0.02f)));
        world.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
