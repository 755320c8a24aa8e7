using System.Diagnostics;
using System.Numerics;
using Manor.Desktop.Input;
using Manor.Desktop.Rendering;
using Manor.Desktop.Sound;
using Manor.Engine;
using Raylib_cs;

namespace Manor.Desktop;

/// <summary>
/// The window and its loop: sample input, map it to the controllers, step the game, draw the main camera through
/// the image step, draw the overlay, feed the sound card. F1 help, F11 full screen, F12 screenshot.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly DesktopOptions options;
    readonly string dataDir;
    readonly Log log;
    readonly DesktopSettings settings;
    GpuShaders? shaders;
    TextRenderer? text;
    SceneRenderer? renderer;
    Overlay? overlay;
    readonly AudioOutput audio = new();
    readonly DesktopRig rig = new();
    readonly RenderFrame frame = new();
    readonly List<(bool right, float strength, float seconds)> haptics = new();
    bool windowOpen;

    public WindowHost(DesktopOptions options, string dataDir, Log log)
    {
        this.options = options;
        this.dataDir = dataDir;
        this.log = log;
        settings = DesktopSettings.Load(dataDir, log.Warning);
    }

    /// <summary>Ends the loop like closing the window when requested (SIGTERM, SIGINT).</summary>
    public StopSignal? Stop { get; init; }

    public SceneStats LastStats => renderer?.Stats ?? default;
    public SceneRenderer? Renderer => renderer;

    /// <summary>Opens the window, compiles the shaders and loads the font; false when the window could not open.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync && !options.NoVsync && options.FpsCap == 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, "Vey Manor");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the menu button, not quit
        Raylib.SetWindowMinSize(320, 200);
        if (options.FpsCap > 0) Raylib.SetTargetFPS(options.FpsCap);
        if (settings.Fullscreen) ToggleFullscreen();

        var sw = Stopwatch.StartNew();
        shaders = new GpuShaders();
        shaders.WarmUp();
        log.Info($"Compiled {shaders.CompiledCount} shader variants in {sw.ElapsedMilliseconds} ms");
        text = new TextRenderer();
        var fonts = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        text.Load(Path.Combine(fonts, "DejaVuSans.ttf"), log.Warning, Path.Combine(fonts, "DroidSansFallback.ttf"), TranslatedTexts());
        renderer = new SceneRenderer(shaders, text);
        overlay = new Overlay(text);
        return true;
    }

    /// <summary>Every text of the shipped translations, so the fallback font holds their characters.</summary>
    static IEnumerable<string> TranslatedTexts()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "lang");
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*.json"))
        {
            string s;
            try { s = File.ReadAllText(f); } catch (IOException) { continue; }
            yield return s;
        }
    }

    public void OpenAudio() => audio.Open(log.Warning);

    public AudioOutput Audio => audio;
    public Overlay Overlay => overlay!;
    public DesktopRig Rig => rig;

    /// <summary>Runs until the window closes, the game quits, or the frame count is reached; returns the exit code.</summary>
    public int Run(IDesktopGame game)
    {
        if (!windowOpen || renderer == null || overlay == null) return 1;
        bool captured = false;
        if (options.Frames == 0) { Raylib.DisableCursor(); captured = true; }
        overlay.Texts = game as ITextSource;
        overlay.Message("F1: controls", 0, 6f);
        string? shownStatus = null;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && Stop?.Requested != true)
        {
            float dt = Raylib.GetFrameTime();
            if (frames == 0 || !(dt > 0f)) dt = 1f / 60f;
            double now = clock.Elapsed.TotalSeconds;
            HandleWindowKeys(ref captured, now);
            // Microphone trouble is told once, when it is found (at start, or when the game first listens).
            if (game.StartMessage != shownStatus)
            {
                shownStatus = game.StartMessage;
                if (shownStatus != null) overlay.Message(shownStatus, now, 8f);
            }

            var input = RaylibInput.Sample(captured);
            var controllers = rig.Update(input, dt);
            game.Step(dt, controllers);

            haptics.Clear();
            game.DrainHaptics(haptics);
            foreach (var (right, strength, seconds) in haptics)
                if (!RaylibInput.Rumble(right ? 0 : strength, right ? strength : 0, seconds)) overlay.Haptic(right, strength, seconds);

            frame.Clear();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            try
            {
                game.Fill(frame, (float)Math.Max(1, w) / Math.Max(1, h));
                renderer.Render(frame, w, h);
            }
            catch (Exception e)
            {
                // A frame that cannot be drawn is logged once per kind of failure and shown as black; the game goes on.
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                if (drawFailures.Add(e.GetType().Name + e.Message)) log.Error($"Drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            overlay.MicLevel = game.Listening ? game.MicLevel : null;
            overlay.Draw(w, h, now, dt);
            if (pendingShot != null)
            {
                // Taken from the back buffer before it is shown, so it holds exactly this frame.
                SaveScreenshot(pendingShot);
                overlay.Message("Screenshot saved: " + Path.GetFileName(pendingShot), now);
                pendingShot = null;
            }
            frames++;
            if (frames == 1) log.Info($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after launch");
            bool last = options.Frames > 0 && frames >= options.Frames;
            if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot);
            Raylib.EndDrawing();
            audio.Pump(game.RenderAudio);
            if (last || game.QuitRequested) break;
        }
        RememberWindow();
        return 0;
    }

    void HandleWindowKeys(ref bool captured, double now)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) overlay!.ShowHelp = !overlay.ShowHelp;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var path = Path.Combine(dataDir, "screenshots", $"manor-{DateTime.Now:yyyyMMdd-HHmmss}.png");
            pendingShot = path;
        }
        if (Raylib.IsWindowResized() && !Raylib.IsWindowFullscreen())
        {
            settings.Width = Raylib.GetScreenWidth();
            settings.Height = Raylib.GetScreenHeight();
        }
        // Leaving the window lets the cursor go; clicking into it captures the cursor again.
        if (captured && !Raylib.IsWindowFocused()) { Raylib.EnableCursor(); captured = false; }
        if (!captured && options.Frames == 0 && Raylib.IsWindowFocused() && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Raylib.DisableCursor(); captured = true;
        }
    }

    string? pendingShot;
    readonly HashSet<string> drawFailures = new();

    void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            settings.Width = Raylib.GetScreenWidth();
            settings.Height = Raylib.GetScreenHeight();
            int mon = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
            Raylib.ToggleFullscreen();
            settings.Fullscreen = true;
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(settings.Width, settings.Height);
            settings.Fullscreen = false;
        }
    }

    /// <summary>Saves what is on the back buffer now as a PNG (call before the frame is shown).</summary>
    public void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive(); // what was queued this frame must reach the back buffer first
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) log.Info($"Screenshot saved to {full}");
            else log.Warning($"Could not save the screenshot to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Could not save the screenshot to '{path}': {e.Message}");
        }
    }

    void RememberWindow()
    {
        try { settings.Save(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"Could not save the window settings: {e.Message}"); }
    }

    /// <summary>Draws one frame of a prepared render frame with no game step (used by the draw benchmark).</summary>
    public void DrawOnly(RenderFrame f)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        renderer!.Render(f, w, h);
        Raylib.EndDrawing();
    }

    /// <summary>Draws a prepared frame into the current BeginDrawing pass.</summary>
    public void RenderOnly(RenderFrame f, int w, int h) => renderer!.Render(f, w, h);

    public void Dispose()
    {
        audio.Dispose();
        renderer?.Dispose();
        text?.Dispose();
        shaders?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}
