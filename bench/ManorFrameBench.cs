using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Game.Host;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Bench;

/// <summary>
/// One headless frame (logic and physics: behaviours, triggers, the character, timelines) of the manor in its
/// heaviest streamed states: the grounds with the hall, the west corridor and the library in (the player in the
/// library before the corridor door slams), and the grounds with the hall, the library and the upper floor in (just
/// off the elevator). The player walks back and forth with the stick.
/// </summary>
[MemoryDiagnoser]
public class ManorFrameBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    ScriptedInput input = null!;
    Vector3 from, to;
    int frame;

    [Params("ground floor", "elevator arrival")]
    public string State { get; set; } = "ground floor";

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out input);
        var scenes = world.GetModule<SceneManager>();
        Load(scenes, 3, LoadSceneMode.Single);
        bool ground = State == "ground floor";
        foreach (var i in ground ? new[] { 8, 11, 12 } : new[] { 8, 12, 13 }) Load(scenes, i, LoadSceneMode.Additive);
        // Spend the volumes that would stream parts in or out, so the state stays what it is.
        foreach (var v in world.FindAll<Manor.Game.Flow.Vey_Load_Unload_Async>(includeInactive: true)) v.active = true;
        (from, to) = ground ? (new Vector3(9f, 0, 29.5f), new Vector3(9f, 0, 22f)) : (new Vector3(-2.5f, 5, 38f), new Vector3(2.5f, 5, 38f));
        var rig = world.GetModule<XrInput>().Rig!.Transform;
        rig.Position = from;
        world.Step(300, Dt);
        input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
    }

    static void Load(SceneManager scenes, int index, LoadSceneMode mode)
    {
        var op = scenes.LoadSceneNow(index, mode);
        if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
    }

    [Benchmark]
    public void Frame()
    {
        world.Step(Dt);
        // Walk between two points of the room: turn back every four seconds.
        if (++frame % 288 == 0)
        {
            var rig = world.GetModule<XrInput>().Rig!.Transform;
            rig.Position = (frame / 288) % 2 == 0 ? from : to;
            rig.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (frame / 288) % 2 == 0 ? MathF.PI : 0f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
