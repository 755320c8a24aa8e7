using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Game.Host;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Gauntlet;

namespace Manor.Bench;

/// <summary>
/// One headless frame of the shipped gauntlet with every obstacle of one room fired: the player runs into the room
/// (the stick held forward, back to the room's start when it gets through), while the room's blockers ride their
/// curves, its debris and books are blasted every frame, its planks fall and slide, the rest of the course waits
/// and the microphone is measured. The rig is walked through each of the room's trigger volumes at setup, so the
/// obstacles fire the way a run fires them.
/// </summary>
[MemoryDiagnoser]
public class GauntletObstacleFrameBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    Transform rig = null!;
    float roomZ;

    [Params("Room_00_Blocker", "Room_01_Doors", "Room_02_Planks", "Room_03_Shelf", "Room_04_Tables", "Room_05_Ladder",
            "Room_06_Barred", "Room_07_Flip", "Room_08_BlockingPlanks")]
    public string Room = "";

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out var input);
        BenchScenes.ScreamIntoTheMicrophone(world);
        BenchScenes.Load(world, 6);
        var gate = world.FindFirst<Vey_Gauntlet_run_Controller>()!;
        var manager = world.FindFirst<Gauntlet_Manager>()!;
        world.StepUntil(() => gate.canwalk, 72 * 15, Dt);
        rig = world.GetModule<XrInput>().Rig!.Transform;
        rig.Position = new Vector3(0, 0, -3.5f); // over the start line: the clock runs
        world.Step(72 * 4, Dt); // the open doors are drawn 3 s after load
        if (!manager.gauntlet_metrics) throw new InvalidOperationException("the run did not start");
        var room = world.Find(Room) ?? throw new InvalidOperationException($"no room {Room}");
        roomZ = room.Transform.Position.Z;
        // through every trigger volume of the room, nearest first
        var triggers = room.GetComponentsInChildren<BoxCollider>().Where(c => c.IsTrigger && c.GameObject.ActiveInHierarchy)
            .OrderByDescending(c => c.Transform.Position.Z).ToArray();
        foreach (var t in triggers)
        {
            rig.Position = t.Transform.Position with { Y = 0 };
            world.Step(2, Dt);
        }
        rig.Position = new Vector3(0, 0, roomZ - 0.5f);
        input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        world.Step(72, Dt);
    }

    [Benchmark]
    public void RoomFiringFrame()
    {
        world.Step(Dt);
        if (rig.Position.Z < roomZ - 15f) rig.Position = new Vector3(0, 0, roomZ - 0.5f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
