/*
 * Runs the built game under a virtual display through a bash script that types keys into its
 * window, then judges the run by what it left behind. The script waits for the first frame,
 * changes the sensitivity and a key binding in the settings screen, and walks with the new key.
 * The test then checks the captured output for messages and head positions, and reloads the
 * settings from the same data directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Manor.Desktop;
using Manor.Desktop.Input;

namespace Manor.Tests.Desktop;

/// <summary>The settings screen in the real window, driven by real X input events (xdotool) under Xvfb.</summary>
[Collection(WindowCollection.Name)]
public class SettingsWindowTests
{
    static readonly string? Xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// The game ends by itself after 1800 frames, at least 30 seconds at the 60 fps cap, which has
    /// to outlast the roughly 10 seconds of typing. `wait` then hands over its exit code, which the
    /// last line appends to out.txt for the test to find.
    /// </summary>
    const string Script = """
        set -u
        D="$1"; DLL="$2"
        LIBGL_ALWAYS_SOFTWARE=1 dotnet "$DLL" --scene 2 --frames 1800 --fps-cap 60 --data-dir "$D" > "$D/out.txt" 2>&1 &
        P=$!
        for i in $(seq 600); do grep -q "First frame drawn" "$D/out.txt" 2>/dev/null && break; sleep 0.1; done
        W=$(xdotool search --sync --name "Vey Manor" | head -1)
        xdotool windowfocus --sync "$W" 2>/dev/null || true
        sleep 1.5
        xdotool key F2; sleep 0.8                 # the settings screen opens over the paused tutorial
        xdotool key Tab; sleep 0.4                # the controls page
        xdotool key Right Right Right; sleep 0.4  # mouse sensitivity 1.0 -> 1.3
        xdotool key Down Down Return; sleep 0.6   # walk forward: waiting for an input
        xdotool key Up; sleep 0.4                 # ... the up arrow
        xdotool key Escape; sleep 0.8             # close: applied and saved
        xdotool key Escape; sleep 0.8             # a quick tap: out of the pause menu
        xdotool keydown Up; sleep 2.5; xdotool keyup Up; sleep 0.5
        xdotool key Escape; sleep 1.0             # a quick tap pauses again
        wait $P
        echo "exit $?" >> "$D/out.txt"
        """;

    [XvfbFact]
    public void SettingsScreen_ChangesSensitivityAndABinding_TheBindingWorks_AndATapOfEscapePauses()
    {
        if (Xdotool == null) return; // without xdotool there is no way to type into the window
        var dir = Directory.CreateTempSubdirectory("manor-settings-window").FullName;
        var script = Path.Combine(dir, "drive.sh");
        File.WriteAllText(script, Script);
        var dll = Path.Combine(AppContext.BaseDirectory, "Manor.Desktop.dll");
        var psi = new ProcessStartInfo(XvfbRun.Path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // `-a` lets xvfb-run pick a free display number; dir and dll arrive in the script as $1
        // and $2.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script, dir, dll }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained in the background, because a full one would block the child
            // and it would never exit.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) p.Kill(true);
        }
        var output = File.ReadAllText(Path.Combine(dir, "out.txt"));
        Assert.Contains("exit 0", output);
        Assert.Contains("Settings opened", output);
        // The head position logged on saving is the starting point for measuring the walk.
        var saved = Regex.Match(output, @"Settings saved: mouse sensitivity ([0-9.]+), walk forward on (\w+) \(head at <([^>]*)>\)");
        Assert.True(saved.Success, output);
        Assert.Equal("1.3", saved.Groups[1].Value);
        Assert.Equal("Up", saved.Groups[2].Value);
        // Holding the newly bound key walked the player forward after the menus were closed.
        var closed = Regex.Match(output, @"Window closed after \d+ frames, head at <([^>]*)>");
        Assert.True(closed.Success, output);
        var before = Parse(saved.Groups[3].Value);
        var after = Parse(closed.Groups[1].Value);
        // Height is left out, so only movement across the floor counts.
        Assert.True(Vector2.Distance(new(before.X, before.Z), new(after.X, after.Z)) > 0.2f, $"the player did not walk: {before} -> {after}\n{output}");
        // The quick taps of Escape: out of the pause menu, then into it again.
        int unpause = output.IndexOf("unpause", StringComparison.Ordinal);
        Assert.True(unpause > saved.Index, output);
        // The search starts 7 characters on, past "unpause" itself; if no "Pause" follows, IndexOf
        // gives -1 and the check fails.
        Assert.True(output.IndexOf("Pause", unpause + 7, StringComparison.Ordinal) > unpause, output);
        // Both choices are in the settings file for the next start.
        var s = DesktopSettings.Load(dir);
        Assert.Equal(1.3f, s.MouseSensitivity, 3);
        Assert.Equal(Binding.Key(Raylib_cs.KeyboardKey.Up), InputBindings.Load(s.Bindings).KeyFor(DesktopAction.WalkForward));
    }

    static Vector3 Parse(string v)
    {
        // The invariant culture keeps the point as decimal separator on every locale, as the comma
        // separates the components.
        var f = v.Split(',').Select(x => float.Parse(x.Trim(), CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(f[0], f[1], f[2]);
    }
}
