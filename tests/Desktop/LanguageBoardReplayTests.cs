using System.Numerics;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Xr;
using Manor.Game.Atmosphere;
using Manor.Game.Host;

namespace Manor.Tests.Desktop;

/// <summary>
/// The recording behind the language-board screenshot: in the main menu the head turns to the board on the east
/// wall and the right hand takes the flag pin from the English slot, pushes it down into the Japanese one and lets
/// go. Positions are in world space, turned into the tracking space of the rig at the menu's spawn (no yaw).
/// </summary>
internal static class BoardScript
{
    public const int Frames = 300;
    static readonly Vector3 MenuRig = new(-0.2f, 0f, 0f);
    // The board stands at (3.92, 0, 0.7) turned a quarter: its slot at local (x, y) is at world (3.92, y, 0.7 - x).
    public static readonly Vector3 English = new(3.92f - 0.03f, 1.5f, 1.22f), Japanese = new(3.92f - 0.03f, 1.18f, 1.22f);
    static readonly Vector3 Rest = new(3.45f, 1.2f, 0.9f);

    static Vector3 Ease(Vector3 a, Vector3 b, int f, int from, int to)
    {
        float t = Math.Clamp((f - from) / (float)(to - from), 0f, 1f);
        return Vector3.Lerp(a, b, t * t * (3f - 2f * t));
    }

    public static (Vector3 position, float grip) Hand(int f)
    {
        if (f < 80) return (Ease(Rest, English, f, 30, 80), 0f);
        if (f < 100) return (English, 1f);
        if (f < 170) return (Ease(English, Japanese, f, 100, 170), 1f);
        if (f < 185) return (Japanese, 1f);
        return (Ease(Japanese, Rest, f, 190, 250), 0f);
    }

    public static void Write(string path)
    {
        float dt = GameHost.FrameStep;
        var head = new Vector3(3.05f, 1.5f, 0.75f);
        var look = Quaternion.CreateFromYawPitchRoll(90f * MathF.PI / 180f, 6f * MathF.PI / 180f, 0f);
        using var rec = InputRecorder.Create(path, new RecordingHeader(7, "1", dt));
        var prev = Hand(0).position - MenuRig;
        for (int i = 0; i < Frames; i++)
        {
            var (world, grip) = Hand(i);
            var pos = world - MenuRig;
            var f = InputFrame.Empty;
            f.Headset = HeadsetType.SecondGeneration;
            f.HeadTracked = true;
            f.HeadPosition = head - MenuRig;
            f.HeadRotation = look;
            const ControllerFlags tracked = ControllerFlags.Connected | ControllerFlags.PoseTracked | ControllerFlags.VelocityTracked;
            f.Left = new ControllerFrame { Flags = tracked, Position = head - MenuRig + new Vector3(0.2f, -0.55f, 0.3f), Rotation = look };
            f.Right = new ControllerFrame { Flags = tracked, Position = pos, Rotation = look, LinearVelocity = (pos - prev) / dt, HandTrigger = grip };
            prev = pos;
            rec.Write(dt, f);
        }
    }
}

public class LanguageBoardReplayTests
{
    /// <summary>The replay behind the board screenshot ends in Japanese, with the pin seated in the Japanese slot.</summary>
    [Fact]
    public void BoardScript_EndsInJapanese_WithThePinSeated()
    {
        var dir = Directory.CreateTempSubdirectory("manor-board").FullName;
        try
        {
            string file = Path.Combine(dir, "board.vmir");
            BoardScript.Write(file);
            var keep = Environment.GetEnvironmentVariable("MANOR_WRITE_REPLAY_DIR");
            if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, "board.vmir"), overwrite: true);
            var o = DesktopOptions.Parse(new[] { "--headless", "--scene", "1", "--replay", file, "--seed", "7", "--data-dir", Path.Combine(dir, "data") });
            Assert.Null(o.Error);
            using var s = Session.Create(o, window: false, TextWriter.Null);
            Assert.Null(s.StartError);
            for (int i = 0; i < BoardScript.Frames - 1; i++) s.StepHeadless();
            Assert.Equal("Japanese", s.World.GetModule<Localization>().CurrentLanguageName);
            var pin = s.World.FindFirst<Vey_Lamguage_selector>()!;
            Assert.Equal(s.World.Find("Japanese")!.Transform.Position, pin.Transform.Position);
            Assert.Equal(0, s.World.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>The recording behind the fog screenshot: on the porch the player turns round and looks back down the
/// garden path, into the fog that thickened over it.</summary>
internal static class FogScript
{
    public const int Frames = 240;

    public static void Write(string path)
    {
        float dt = GameHost.FrameStep;
        using var rec = InputRecorder.Create(path, new RecordingHeader(7, "3", dt));
        for (int i = 0; i < Frames; i++)
        {
            float t = Math.Clamp((i - 20) / 60f, 0f, 1f);
            var look = Quaternion.CreateFromYawPitchRoll(MathF.PI * t * t * (3f - 2f * t), 2f * MathF.PI / 180f, 0f);
            var f = InputFrame.Empty;
            f.Headset = HeadsetType.SecondGeneration;
            f.HeadTracked = true;
            f.HeadPosition = new Vector3(0f, 1.6f, 0f);
            f.HeadRotation = look;
            rec.Write(dt, f);
        }
    }
}

public class FogReplayTests
{
    /// <summary>The replay behind the fog screenshot: from the porch, the fog is the porch's (30 m) and the view
    /// looks back down the path.</summary>
    [Fact]
    public void FogScript_LooksBackFromThePorch_IntoTheFog()
    {
        var dir = Directory.CreateTempSubdirectory("manor-fog").FullName;
        try
        {
            string file = Path.Combine(dir, "fog.vmir");
            FogScript.Write(file);
            var keep = Environment.GetEnvironmentVariable("MANOR_WRITE_REPLAY_DIR");
            if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, "fog.vmir"), overwrite: true);
            var o = DesktopOptions.Parse(new[] { "--headless", "--scene", "3", "--spawn", "porch", "--replay", file, "--seed", "7", "--data-dir", Path.Combine(dir, "data") });
            Assert.Null(o.Error);
            using var s = Session.Create(o, window: false, TextWriter.Null);
            Assert.Null(s.StartError);
            for (int i = 0; i < FogScript.Frames - 1; i++) s.StepHeadless();
            var fog = s.World.GetModule<Manor.Engine.Rendering.RenderSystem>().Settings;
            Assert.InRange(fog.FogEndDistance, 29f, 31f);
            Assert.True(s.World.Find("CenterEyeAnchor")!.Transform.Forward.Z < -0.95f);
            Assert.Equal(0, s.World.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
