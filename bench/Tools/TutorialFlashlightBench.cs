using Manor.Game.Host;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Xr;
using Manor.Game.Menus;
using Manor.Game.Tools;

namespace Manor.Bench;

/// <summary>
/// One headless frame of the tutorial's dark room in use: the player stands inside with the flashlight's beam on the
/// hidden face (the sphere cast, the lit time and the picture's opacity every frame), the shared state changes every
/// half second through flicker, long flicker, off, kill and on (mode entries, their sounds and the light's state
/// machine), and every other behaviour of the scene runs. Expect 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TutorialFlashlightBench
{
    static readonly int[] States = { 3, 5, 2, 4, 1 };
    GameHost host = null!;
    Custom_Management manager = null!;
    Flash_Light_Raycast room = null!;
    string data = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScenes.Tutorial(out data, out _);
        var w = host.World;
        manager = w.FindFirst<Custom_Management>()!;
        room = w.Find("Booth_Hidden")!.Transform.Find("BeamRoom")!.GameObject.GetComponent<Flash_Light_Raycast>()!;
        w.Find("OVRPlayerController")!.Transform.Position = new Vector3(2.6f, 0f, -3.5f);
        var torch = w.Find("Flashlight")!;
        torch.GetComponent<Rigidbody>()!.IsKinematic = true;
        torch.Transform.SetPositionAndRotation(new Vector3(2.5f, 1.45f, -3.0f), Mathx.Euler(0f, 180f, 0f));
        for (int i = 0; i < 600; i++) Frame(); // warm up lists, pools and the reveal
        if (!room.Iactive || room.timetick <= 0f) throw new InvalidOperationException("the beam is not on the face");
    }

    void Frame()
    {
        frame++;
        if (frame % 36 == 0) manager.flashlightstate = States[frame / 36 % States.Length];
        host.Step();
    }

    [Benchmark]
    public void DarkRoomFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
