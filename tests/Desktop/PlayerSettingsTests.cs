using System.Numerics;
using Manor.Desktop;
using Manor.Desktop.Input;
using Manor.Engine.Audio;
using Raylib_cs;

namespace Manor.Tests.Desktop;

public class PlayerSettingsTests
{
    const int Esc = (int)KeyboardKey.Escape;

    /// <summary>Rising edges of the latched state over frames given as (down at the sample, pressed since the last frame).</summary>
    static int Presses(params (bool down, bool queued)[] frames)
    {
        var latch = new PressLatch();
        int presses = 0;
        bool was = false;
        foreach (var (down, queued) in frames)
        {
            latch.BeginFrame(queued ? new[] { Esc } : Array.Empty<int>());
            bool now = latch.Down(Esc, down);
            if (now && !was) presses++;
            was = now;
        }
        return presses;
    }

    [Fact]
    public void PressLatch_ATapBetweenFrames_CountsOnce_AndAHoldCountsOnce()
    {
        // Pressed and released between two samples: never down at a sample, but still one press.
        Assert.Equal(1, Presses((false, false), (false, true), (false, false)));
        // Held across frames: one press.
        Assert.Equal(1, Presses((true, true), (true, false), (true, false), (false, false)));
        // Two taps in two frames: two presses; a tap in the frame after a release also counts.
        Assert.Equal(2, Presses((false, true), (false, false), (false, true), (false, false)));
    }

    [Fact]
    public void Bindings_AConflictSwaps_ReservedKeysAreRefused_AndResetRestores()
    {
        var b = new InputBindings();
        Assert.Equal(DesktopAction.WalkBack, b.Bind(DesktopAction.WalkForward, Binding.Key(KeyboardKey.S), out var refused));
        Assert.Null(refused);
        Assert.Equal(Binding.Key(KeyboardKey.S), b.KeyFor(DesktopAction.WalkForward));
        Assert.Equal(Binding.Key(KeyboardKey.W), b.KeyFor(DesktopAction.WalkBack)); // no action is left without a key
        Assert.Null(b.Bind(DesktopAction.Menu, Binding.Key(KeyboardKey.F2), out refused));
        Assert.NotNull(refused);
        Assert.Equal(Binding.Key(KeyboardKey.Escape), b.KeyFor(DesktopAction.Menu));
        // A pad button goes to the pad column and swaps there.
        Assert.Equal(DesktopAction.Scream, b.Bind(DesktopAction.SwingArms, Binding.Pad(GamepadButton.RightFaceUp), out _));
        Assert.Equal(Binding.Pad(GamepadButton.RightFaceLeft), b.PadFor(DesktopAction.Scream));
        Assert.Equal(Binding.Key(KeyboardKey.X), b.KeyFor(DesktopAction.SwingArms));
        b.ResetToDefaults();
        Assert.Empty(b.Save());
    }

    [Fact]
    public void Settings_SurviveARestart_WithBindingsAndGains()
    {
        var dir = Directory.CreateTempSubdirectory("manor-player-settings").FullName;
        var b = new InputBindings();
        b.Bind(DesktopAction.WalkForward, Binding.Key(KeyboardKey.Up), out _);
        b.Bind(DesktopAction.GripRight, Binding.Mouse(MouseButton.Middle), out _);
        new DesktopSettings { MouseSensitivity = 1.7f, InvertLook = true, Bindings = b.Save(), MicGains = { ["USB mic"] = 3.5f }, Captions = false }.Save(dir);

        var s = DesktopSettings.Load(dir);
        var again = InputBindings.Load(s.Bindings);
        Assert.Equal((1.7f, true, false), (s.MouseSensitivity, s.InvertLook, s.Captions));
        Assert.Equal(Binding.Key(KeyboardKey.Up), again.KeyFor(DesktopAction.WalkForward));
        Assert.Equal(Binding.Mouse(MouseButton.Middle), again.KeyFor(DesktopAction.GripRight));
        Assert.Equal(Binding.Key(KeyboardKey.S), again.KeyFor(DesktopAction.WalkBack)); // untouched actions keep their defaults
        Assert.Equal(3.5f, s.MicGains["USB mic"]);
    }

    [Theory]
    [InlineData("{\"Version\": 2, \"MouseSensitivity\": 100, \"MasterVolume\": -3, \"FrameCap\": 5, \"FieldOfView\": 400, \"NoSuchKey\": 1}", false)]
    [InlineData("{\"Width\": 1600, \"Height\": 900}", false)] // the first version: upgraded, its size kept
    [InlineData("{\"Version\": 99}", true)] // from a newer game
    [InlineData("{\"Version\": 2, \"MouseSensitivity\": \"fast\"}", true)]
    [InlineData("[1, 2, 3]", true)]
    public void SettingsFile_BadInput_IsClampedOrKeptAside(string json, bool keptAside)
    {
        var dir = Directory.CreateTempSubdirectory("manor-player-settings").FullName;
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), json);
        var warnings = new List<string>();
        var s = DesktopSettings.Load(dir, warnings.Add);
        Assert.Equal(keptAside, File.Exists(Path.Combine(dir, DesktopSettings.FileName + ".corrupt")));
        Assert.Equal(keptAside ? 1 : 0, warnings.Count);
        Assert.InRange(s.MouseSensitivity, 0.1f, 5f);
        Assert.InRange(s.MasterVolume, 0f, 1f);
        Assert.InRange(s.FieldOfView, 50f, 110f);
        Assert.True(s.FrameCap == 0 || s.FrameCap >= 30);
        if (json.Contains("1600")) Assert.Equal((1600, 900, DesktopSettings.CurrentVersion), (s.Width, s.Height, s.Version));
        if (json.Contains("100,")) Assert.Equal((5f, 0f, 30), (s.MouseSensitivity, s.MasterVolume, s.FrameCap));
    }

    static float[] Noise(int n, float amplitude, int seed)
    {
        var r = new Random(seed);
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = (float)(r.NextDouble() * 2 - 1) * amplitude + 0.3f * amplitude * MathF.Sin(i * 0.02f); // hiss and a fan's hum
        return a;
    }

    static float[] Cry(int n, float amplitude, int rate)
    {
        var a = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            phase += (600 + 120 * Math.Sin(t * Math.Tau * 5)) / rate;
            a[i] = (float)(Math.Sin(phase * Math.Tau) * amplitude * Math.Min(1, t / 0.1));
        }
        return a;
    }

    static float[] ThroughWav(float[] samples, int rate, string name)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("manor-calibration").FullName, name + ".wav");
        WavFile.Write(AudioClip.Create(name, samples, 1, rate), path);
        return WavFile.Read(path).Data.ToArray();
    }

    [Theory]
    [InlineData(0.002f, 0.05f)]  // a quiet room and a timid microphone: the gain goes up
    [InlineData(0.02f, 0.9f)]    // a noisy room and a hot microphone: the gain comes down
    [InlineData(0.0f, 0.1f)]     // a dead-silent room
    public void Calibration_OnRecordedRoomAndScream_GivesAGainThatSeparatesThem(float room, float scream)
    {
        const int rate = 16000;
        var roomWav = ThroughWav(Noise(rate * 3, room, 1), rate, "room");
        var screamWav = ThroughWav(Cry(rate * 2, scream, rate), rate, "scream");
        var r = MicCalibration.Calibrate(roomWav, screamWav, threshold: 5f);
        Assert.True(r.Separated, r.Message);
        Assert.True(r.RoomLevel < 5f && r.ScreamLevel > 5f, $"room {r.RoomLevel}, scream {r.ScreamLevel} at gain {r.Gain}");
        // Every block of the room stays under the threshold at that gain, and most of the scream's are over it.
        Assert.All(MicCalibration.BlockLevels(roomWav), l => Assert.True(l * r.Gain < 5f));
        Assert.True(MicCalibration.BlockLevels(screamWav).Count(l => l * r.Gain > 5f) > 0.8 * (screamWav.Length / 256));
    }

    [Fact]
    public void Calibration_RefusesAScreamNoLouderThanTheRoom_OrSilence()
    {
        var room = Noise(16000 * 3, 0.05f, 2);
        Assert.False(MicCalibration.Calibrate(room, Noise(16000 * 2, 0.06f, 3)).Separated);
        Assert.False(MicCalibration.Calibrate(room, new float[32000]).Separated);
    }

    [Fact]
    public void SettingsModel_RebindsTheNextInput_AndEscapeCancels()
    {
        var b = new InputBindings();
        int changes = 0;
        var rows = InputBindings.Actions.Select(a => (SettingRow)new BindingRow(b, a)).ToList();
        var m = new SettingsModel(new[] { new SettingsPage("p", "Controls", rows) }, b, () => changes++);
        m.Navigate(SettingsModel.Nav.Down); // walk back
        m.Navigate(SettingsModel.Nav.Activate);
        Assert.NotNull(m.Rebinding);
        m.Navigate(SettingsModel.Nav.Back); // Escape while waiting cancels, and does not close
        Assert.Null(m.Rebinding);
        Assert.False(m.Closed);
        m.Navigate(SettingsModel.Nav.Activate);
        m.Offer(Binding.Key(KeyboardKey.W));
        Assert.Equal(Binding.Key(KeyboardKey.W), b.KeyFor(DesktopAction.WalkBack));
        Assert.Equal(Binding.Key(KeyboardKey.S), b.KeyFor(DesktopAction.WalkForward));
        Assert.Contains("Walk forward", m.Notice);
        Assert.Equal(1, changes);
        m.Navigate(SettingsModel.Nav.Back);
        Assert.True(m.Closed);
    }

    [Fact]
    public void ReachByLooking_SendsTheHandToTheTarget_ClosesOnArrival_AndReturnsOnRelease()
    {
        var rig = new DesktopRig { EyeHeight = 1.6f };
        const float dt = 1f / 72f;
        var target = new Vector3(0.05f, 1.3f, 0.6f); // on a table just ahead, below the eyes
        rig.ReachTarget = target;
        var grip = new DesktopInputState { MouseLeft = true };
        var first = rig.Update(grip, dt);
        Assert.False(first.Right.GripClosed); // on its way, not closed yet
        EmulatedControllers c = first;
        int frames = 1;
        while (!c.Right.GripClosed && frames < 200) { c = rig.Update(grip, dt); frames++; }
        Assert.True(c.Right.GripClosed, "the hand never closed");
        Assert.True(Vector3.Distance(c.Right.Position, target) < 0.05f, $"closed at {c.Right.Position}, target {target}");
        // The crosshair moving off the thing does not make a held hand let go.
        rig.ReachTarget = null;
        Assert.True(rig.Update(grip, dt).Right.GripClosed);
        // Letting go: the hand opens and goes back to rest.
        for (int i = 0; i < 120; i++) c = rig.Update(default, dt);
        Assert.False(c.Right.GripClosed);
        var rest = new Vector3(DesktopRig.RestOffset.X, 1.6f + DesktopRig.RestOffset.Y, DesktopRig.RestOffset.Z);
        Assert.True(Vector3.Distance(c.Right.Position, rest) < 0.02f, $"the hand did not return to rest: {c.Right.Position}");
        // With nothing under the crosshair the grip closes at once, where the hand is.
        var fresh = new DesktopRig { EyeHeight = 1.6f };
        Assert.True(fresh.Update(grip, dt).Right.GripClosed);
    }
}
