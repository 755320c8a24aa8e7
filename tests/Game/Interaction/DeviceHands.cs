using System.Numerics;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Interaction;

/// <summary>Working the hand devices of a shipped scene: taking a grabbable, sweeping a hand, placing the head.</summary>
internal static class DeviceHands
{
    public static KinoraGrabber Grabber(this ScenePlay t, ControllerSide side) =>
        t.Get<KinoraGrabber>(side == ControllerSide.Left ? "CustomHandLeft" : "CustomHandRight");

    /// <summary>Puts the head (the main camera) at a world point, looking along the tracking space's forward.</summary>
    public static void HeadAt(this ScenePlay t, Vector3 world) =>
        t.Input.HeadPosition = t.Object("TrackingSpace").Transform.InverseTransformPoint(world);

    /// <summary>Brings the hand to a grabbable's grab pivot and closes it; the grab has settled when this returns.</summary>
    public static KinoraGrabber Take(this ScenePlay t, ControllerSide side, KinoraGrabbable g)
    {
        t.Hand(side, g.GrabPivot.Transform.Position);
        t.Step(3);
        t.Grip(side, 1f);
        t.Step(3);
        return t.Grabber(side);
    }

    /// <summary>Moves the hand in a straight line to a point over the given number of frames.</summary>
    public static void Sweep(this ScenePlay t, ControllerSide side, Vector3 from, Vector3 to, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            t.Hand(side, Vector3.Lerp(from, to, i / (float)frames));
            t.Step();
        }
    }
}
