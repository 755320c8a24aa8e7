using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Scenes;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Events;

namespace Manor.Bench;

/// <summary>
/// One headless frame (logic and physics) of the upper floor's set pieces at their busiest: the séance at its
/// climax (the pointing ray every frame, the four fallen chairs, the girl, the climax timeline kept looping), and the
/// dolls room with everything awake (the head ray sweeping the shelves, every doll's timeline looping, the dropper
/// down, the doll at the face, the idle doll counting). The grounds and the parts the player would have loaded are in.
/// </summary>
[MemoryDiagnoser]
public class SetPieceFrameBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    ScriptedInput input = null!;
    int frame;

    [Params("seance climax", "dolls room")]
    public string State { get; set; } = "seance climax";

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out input);
        var scenes = world.GetModule<SceneManager>();
        Load(scenes, 3, LoadSceneMode.Single);
        bool seance = State == "seance climax";
        foreach (var i in seance ? new[] { 13 } : new[] { 13, 14 }) Load(scenes, i, LoadSceneMode.Additive);
        foreach (var v in world.FindAll<Manor.Game.Flow.Vey_Load_Unload_Async>(includeInactive: true)) v.active = true;
        var rig = world.GetModule<XrInput>().Rig!.Transform;
        rig.Position = seance ? new Vector3(-6.6f, 5, 36f) : new Vector3(0, 5, 44.5f);
        world.Step(120, Dt);
        if (seance)
        {
            var m = world.FindFirst<Seance_manager>()!;
            m.Startseance();
            m.chairA!.SetBool("Hit", true);
            m.chairC!.SetBool("Hit", true);
            world.Step(3, Dt);
            if (!m.Complete) throw new InvalidOperationException("the séance did not reach its climax");
            var climax = world.Find("Seance_Manager")!.GetComponent<TimelinePlayer>()!;
            climax.WrapMode = TimelineWrapMode.Loop;
            climax.Play();
        }
        else
        {
            foreach (var d in world.FindAll<Doll_room_Active_Dollstimeline>())
            {
                d.timeline!.WrapMode = TimelineWrapMode.Loop;
                d.Activemydool();
            }
            world.Find("Dolls_Dropper")!.GetComponent<Animator>()!.SetBool("Start", true);
            world.FindAll<Component>(includeInactive: true).First(c => c.GameObject.Name == "Dolls_FaceDoll").GameObject.SetActive(true);
            var idle = world.FindFirst<Vey_DollScare_Trigger>()!;
            idle.wait = float.MaxValue;
            idle.Active = idle.firsttime = true;
        }
        world.Step(60, Dt);
    }

    static void Load(SceneManager scenes, int index, LoadSceneMode mode)
    {
        var op = scenes.LoadSceneNow(index, mode);
        if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
    }

    [Benchmark]
    public void Frame()
    {
        // The head sweeps slowly from side to side (and the hand points where it looks).
        float yaw = MathF.Sin(++frame * Dt * 0.8f) * 1.3f;
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        input.SetHead(new Vector3(0, 1.6f, 0), look);
        world.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
