using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Bench;

/// <summary>
/// One frame of the headset model in steady state: sampling scripted input, moving the rig's anchors, walking and
/// turning the player controller through its capsule on a floor, with and without recording every frame. Expect 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class XrFrameBench
{
    World world = null!;
    ScriptedInput input = null!;
    XrInput xr = null!;
    InputRecorder? recorder;
    int frame;

    [Params(false, true)]
    public bool Recording;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(1);
        xr = world.GetModule<XrInput>();
        input = new ScriptedInput();
        input.SetThumbstick(ControllerSide.Left, new Vector2(0.3f, 1f))
             .SetThumbstick(ControllerSide.Right, new Vector2(0.6f, 0f))
             .SetAxis(ControllerSide.Right, XrAxis1D.HandTrigger, 0.7f);
        xr.Source = input;
        var floor = new GameObject(world, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10000, 1, 10000);
        XrRig.Build(world, Vector3.Zero);
        if (Recording)
        {
            recorder = new InputRecorder(new BufferedStream(Stream.Null, 64 * 1024), new RecordingHeader(1, "bench", 1f / 72f));
            xr.Recorder = recorder;
        }
        for (int i = 0; i < 200; i++) Frame(); // warm up lists and buffers
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder?.Dispose();
        world.Dispose();
    }

    void Frame()
    {
        frame++;
        // Something changes every frame, so each record carries pose blocks.
        input.SetHandPose(ControllerSide.Right, new Vector3(0.2f, 1.2f, 0.3f + (frame & 63) * 0.001f), Quaternion.Identity);
        input.LookAt((frame & 127) * 0.5f);
        if ((frame & 15) == 0) input.Tap(ControllerSide.Right, XrButton.A);
        world.Step(1f / 72f);
    }

    [Benchmark]
    public void SteadyFrame() => Frame();
}
