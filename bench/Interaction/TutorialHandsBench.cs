using Manor.Game.Host;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Xr;

namespace Manor.Bench;

/// <summary>
/// One headless frame of the tutorial in steady state: the right hand carries a box in a circle while the left
/// hand rests over the table (in reach of things, so range bookkeeping runs), with every behaviour, the physics
/// and the follow constraints of the scene. <see cref="Hands"/> false runs the same scene with both grabbers and
/// hand models switched off, so the difference is the hands' own cost. Expect 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TutorialHandsBench
{
    GameHost host = null!;
    ScriptedInput input = null!;
    Transform space = null!;
    string data = null!;
    int frame;

    [Params(true, false)]
    public bool Hands;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScenes.Tutorial(out data, out input);
        space = host.World.Find("TrackingSpace")!.Transform;
        if (!Hands)
            foreach (var n in new[] { "CustomHandLeft", "CustomHandRight", "l_hand_skeletal_lowres", "r_hand_skeletal_lowres" })
                host.World.Find(n)!.SetActive(false);
        var box = host.World.Find("Box_C")!.Transform.Position;
        Hand(ControllerSide.Right, box + new Vector3(0, 0.02f, -0.02f));
        Hand(ControllerSide.Left, new Vector3(-0.7f, 0.99f, -2.62f));
        for (int i = 0; i < 5; i++) host.Step();
        input.SetAxis(ControllerSide.Right, XrAxis1D.HandTrigger, 1f);
        for (int i = 0; i < 300; i++) Frame(); // settle the grab, warm up lists
    }

    void Hand(ControllerSide side, Vector3 world) =>
        input.SetHandPose(side, space.InverseTransformPoint(world), Quaternion.Identity);

    void Frame()
    {
        frame++;
        float a = frame * 0.05f;
        Hand(ControllerSide.Right, new Vector3(-1f + 0.15f * MathF.Cos(a), 1.2f + 0.1f * MathF.Sin(a), -2.8f));
        host.Step();
    }

    [Benchmark]
    public void TutorialFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
