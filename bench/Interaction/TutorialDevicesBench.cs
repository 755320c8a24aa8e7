using Manor.Game.Host;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Xr;
using Manor.Game.Interaction;

namespace Manor.Bench;

/// <summary>
/// One headless frame of the tutorial with its hand devices in use: the right hand swings the hinged door back and
/// forth on its handle, the left hand works the notched lever up and down through its notches, and the knocker is
/// let fall from its raised position over and over (its integrator, the knock test and the drag sound run every
/// step), with every other behaviour, the physics and the follow constraints of the scene. The sliding door's
/// creak runs too. Expect 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TutorialDevicesBench
{
    GameHost host = null!;
    ScriptedInput input = null!;
    Transform space = null!;
    KinoraDoor door = null!;
    KinoraElevatorHandle lever = null!;
    KinoraKnocker knocker = null!;
    string data = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScenes.Tutorial(out data, out input);
        var w = host.World;
        space = w.Find("TrackingSpace")!.Transform;
        door = w.Find("Station_HingedDoor")!.Transform.Find("Leaf")!.GameObject.GetComponent<KinoraDoor>()!;
        lever = w.Find("Station_Lever")!.Transform.Find("Arm/Knob")!.GameObject.GetComponent<KinoraElevatorHandle>()!;
        knocker = w.Find("Station_Knocker")!.Transform.Find("Hinge/Ring")!.GameObject.GetComponent<KinoraKnocker>()!;
        // the head in front of the door, on its inside
        input.HeadPosition = space.InverseTransformPoint(door.insideHandle.Transform.Position + new Vector3(0.3f, 0.6f, -0.8f));
        Hand(ControllerSide.Right, door.insideHandle.GrabPivot.Transform.Position);
        Hand(ControllerSide.Left, lever.GrabPivot.Transform.Position);
        for (int i = 0; i < 3; i++) host.Step();
        input.SetAxis(ControllerSide.Right, XrAxis1D.HandTrigger, 1f);
        input.SetAxis(ControllerSide.Left, XrAxis1D.HandTrigger, 1f);
        for (int i = 0; i < 600; i++) Frame(); // settle the grabs, warm up lists and pools
        if (door.insideHandle.CurrentGrabber == null || lever.CurrentGrabber == null)
            throw new InvalidOperationException("the hands lost the door or the lever while warming up");
    }

    void Hand(ControllerSide side, Vector3 world) =>
        input.SetHandPose(side, space.InverseTransformPoint(world), Quaternion.Identity);

    void Frame()
    {
        frame++;
        // the door swings between 10 and 80 degrees open every 6 s
        float s = 0.5f - 0.5f * MathF.Cos(frame * MathF.Tau / 432f);
        var hinge = door.Transform.Parent!;
        var local = door.insideHandle.Transform.LocalPosition;
        Hand(ControllerSide.Right, hinge.TransformPoint(Vector3.Transform(local, Mathx.AngleAxis(-10f - 70f * s, Mathx.Up))));
        // the lever goes from level 0 to level 4 and back every 8 s
        float r = 0.5f - 0.5f * MathF.Cos(frame * MathF.Tau / 576f);
        var arm = lever.Handle.Transform;
        Hand(ControllerSide.Left, arm.Parent!.TransformPoint(arm.LocalPosition + Vector3.Transform(new Vector3(0, 0.3f, 0), Mathx.AngleAxis(-50f + 100f * r, Mathx.Right))));
        // the knocker is raised again every second and falls onto its plate
        if (frame % 72 == 0) knocker.handRatio = knocker.currentRatio = 0.9f;
        host.Step();
    }

    [Benchmark]
    public void TutorialDevicesFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
