using System.Numerics;
using Manor.Engine;
using Manor.Game.Interaction;
using Manor.Game.Menus;
using Manor.Game.Tools;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Tools;

/// <summary>The flashlight, its beam and the crucifix where the manor places them.</summary>
public class ManorToolsTests
{
    [Fact]
    public void Grounds_TheFlashlightLiesOnTheBench_AndThePorchFlickersIt()
    {
        using var run = new ScenePlay(3);
        run.Step(120);
        var torch = run.Object("Flashlight");
        var seat = run.Object("Flashlight_Bench_Seat").Transform.Position;
        Assert.True(Vector3.Distance(torch.Transform.Position, seat) < 0.15f, $"the torch is at {torch.Transform.Position}, the seat at {seat}");
        Assert.Equal(3, run.Get<flash_light_trigger>("Torch_Flicker_Porch").FlashlightState);
        Assert.Same(run.The<Custom_Management>(), torch.GetComponent<Flashlight_controller>()!.Manager);
    }

    [Fact]
    public void Seance_TheCrucifixSignalled_IsNoLongerGrabbableTwoSecondsLater()
    {
        using var run = new ScenePlay(13);
        run.Step(10);
        var cross = run.Object("Seance_Crucifix");
        Assert.NotNull(cross.GetComponent<KinoraGrabbable>());
        var signal = run.World.Scenes.SelectMany(s => s.RootObjects).First(o => o.Name == "Seance_Crucifix_Signal");
        Assert.False(signal.ActiveSelf);
        signal.SetActive(true);
        run.Seconds(2.1f);
        Assert.Null(cross.GetComponent<KinoraGrabbable>());
        Assert.True(signal.IsDestroyed);
        Assert.Equal(0, run.World.Log.ErrorCount);
    }

    [Fact]
    public void Library_TheHiddenFace_OpensTheSecretBookcase_AndTheFallsGustWaitsInTheCellar()
    {
        using var library = new ScenePlay(12);
        var room = library.Get<Flash_Light_Raycast>("Library_HiddenFace/BeamRoom");
        Assert.Contains(room.completed.Listeners, l => l.Target?.Name == "Library_SecretBookcase" && l.Method == "Open");
        Assert.False(library.Get<Manor.Game.Flow.Vey_Story_Door>("Library_SecretBookcase").openOnEnter);

        using var cellar = new ScenePlay(9);
        Assert.Equal("Dropper", cellar.Object("Cellar_FallGust").Tag);
    }
}
