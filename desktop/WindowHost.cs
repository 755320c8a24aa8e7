using System.Diagnostics;
using System.Numerics;
using Manor.Desktop.Input;
using Manor.Desktop.Rendering;
using Manor.Desktop.Sound;
using Manor.Engine;
using Manor.Engine.Platform;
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
    readonly PressLatch latch = new();
    InputBindings bindings;
    SettingsScreen? settingsScreen;
    Captions? captions;
    WorldGame? worldGame;
    bool windowOpen;
    /// <summary>Eye height of a standing player; the seated offset is added to it.</summary>
    public const float StandingEyeHeight = 1.6f;

    public WindowHost(DesktopOptions options, string dataDir, Log log)
    {
        this.options = options;
        this.dataDir = dataDir;
        this.log = log;
        settings = DesktopSettings.Load(dataDir, log.Warning);
        bindings = InputBindings.Load(settings.Bindings, log.Warning);
        ApplyControls();
    }

    public DesktopSettings Settings => settings;
    public InputBindings Bindings => bindings;
    public SettingsScreen? SettingsScreen => settingsScreen;

    /// <summary>The look, the eye height and the frame cap from the settings (at start and whenever they change).</summary>
    void ApplyControls()
    {
        rig.MouseDegreesPerPixel = DesktopRig.StandardDegreesPerPixel * settings.MouseSensitivity;
        rig.InvertLook = settings.InvertLook;
        rig.EyeHeight = StandingEyeHeight + settings.SeatedHeightOffset;
    }

    /// <summary>Applies every setting at once (the settings screen calls this on each change) and saves them.</summary>
    void ApplySettings()
    {
        ApplyControls();
        settings.Bindings = bindings.Save();
        if (windowOpen)
        {
            int cap = options.FpsCap > 0 ? options.FpsCap : settings.FrameCap;
            Raylib.SetTargetFPS(cap);
            if (settings.Fullscreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
            else if (!settings.Fullscreen && (Raylib.GetScreenWidth() != settings.Width || Raylib.GetScreenHeight() != settings.Height))
                Raylib.SetWindowSize(settings.Width, settings.Height);
        }
        if (worldGame != null)
        {
            var w = worldGame.World;
            w.GetModule<Manor.Engine.Xr.XrInput>().DefaultEyeHeight = rig.EyeHeight;
            worldGame.FieldOfView = settings.FieldOfView;
            var audio = w.GetModule<Manor.Engine.Audio.AudioSystem>();
            audio.MasterVolume = settings.MasterVolume;
            audio.SetCategoryVolume(Manor.Engine.Audio.AudioCategory.Music, settings.MusicVolume);
            audio.SetCategoryVolume(Manor.Engine.Audio.AudioCategory.Effects, settings.EffectsVolume);
            audio.SetCategoryVolume(Manor.Engine.Audio.AudioCategory.Voice, settings.VoiceVolume);
            w.GetModule<Manor.Engine.Rendering.Accessibility>().ReducedFlicker = settings.ReducedFlicker;
        }
        if (captions != null) captions.Enabled = settings.Captions;
        RememberWindow();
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
        else if (settings.FrameCap > 0) Raylib.SetTargetFPS(settings.FrameCap);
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
        worldGame = game as WorldGame;
        if (worldGame != null)
        {
            settingsScreen = new SettingsScreen(settings, bindings, worldGame.World, worldGame.Microphone, text!, ApplySettings);
            captions = new Captions(worldGame.World);
            if (worldGame.Microphone is { } m) m.GainFor = d => settings.MicGains.TryGetValue(d, out var g) ? g : 1f;
            ApplySettings();
        }
        bool captured = false;
        if (options.Frames == 0) { Raylib.DisableCursor(); captured = true; }
        overlay.Texts = game as ITextSource;
        overlay.Message(HintText, 0, 6f);
        bool focused = true;
        string? shownStatus = null;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && Stop?.Requested != true)
        {
            float dt = Raylib.GetFrameTime();
            if (frames == 0 || !(dt > 0f)) dt = 1f / 60f;
            double now = clock.Elapsed.TotalSeconds;
            // Every key pressed since the last frame, even one already released: a quick tap is never lost.
            RaylibInput.BeginFrame(latch);
            HandleWindowKeys(ref captured, now);
            // Losing the window pauses the game; coming back shows the controls hint again.
            bool hasFocus = Raylib.IsWindowFocused();
            if (focused && !hasFocus) worldGame?.RequestPause();
            if (!focused && hasFocus) overlay.Message(HintText, now, 5f);
            focused = hasFocus;
            if (worldGame != null && PlatformServices.Of(worldGame.World).TakeSettingsRequest()) OpenSettings(now);
            // Microphone trouble is told once, when it is found (at start, or when the game first listens).
            if (game.StartMessage != shownStatus)
            {
                shownStatus = game.StartMessage;
                if (shownStatus != null) overlay.Message(shownStatus, now, 8f);
            }

            EmulatedControllers controllers;
            if (settingsScreen is { IsOpen: true } screen)
            {
                // The screen takes every input while it is open; the game gets none.
                // The key that opened the screen is not also its first input.
                if (!settingsJustOpened) screen.HandleInput(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), latch);
                settingsJustOpened = false;
                screen.Update(dt);
                if (!screen.IsOpen)
                {
                    var head = worldGame?.World.GetModule<Manor.Engine.Xr.XrInput>().Rig?.CenterEyeAnchor?.Position;
                    log.Info(FormattableString.Invariant($"Settings saved: mouse sensitivity {settings.MouseSensitivity:0.0}, walk forward on {bindings.KeyFor(DesktopAction.WalkForward).Label} (head at {head})"));
                    if (options.Frames == 0) { Raylib.DisableCursor(); captured = true; }
                }
                controllers = rig.Update(default, dt);
            }
            else
            {
                var input = RaylibInput.Sample(captured, bindings, latch);
                if (worldGame != null) rig.ReachTarget = worldGame.FindReachTarget();
                controllers = rig.Update(input, dt);
            }
            game.Step(dt, controllers);
            captions?.Update(now);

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
            overlay.Crosshair = settingsScreen is not { IsOpen: true } && controllers.Mode == HandMode.Head ? rig.ReachTarget != null : null;
            overlay.Motion = settings.ComfortVignette ? Math.Max(controllers.LeftThumbstick.Length(), MathF.Abs(controllers.RightThumbstick.X)) : 0f;
            overlay.Captions = captions?.Lines;
            overlay.Draw(w, h, now, dt);
            if (settingsScreen is { IsOpen: true } open) open.Draw(w, h);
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

    bool settingsJustOpened;

    bool Tapped(KeyboardKey k) => latch.WasPressed((int)k) || Raylib.IsKeyPressed(k);

    const string HintText = "F1: controls   F2: settings";

    void OpenSettings(double now)
    {
        if (settingsScreen == null || settingsScreen.IsOpen) return;
        worldGame?.RequestPause();
        settingsScreen.Open(now);
        settingsJustOpened = true;
        log.Info("Settings opened");
    }

    void HandleWindowKeys(ref bool captured, double now)
    {
        if (Tapped(KeyboardKey.F1)) overlay!.ShowHelp = !overlay.ShowHelp;
        if (Tapped(KeyboardKey.F2) && settingsScreen is { IsOpen: false }) { OpenSettings(now); captured = false; return; }
        if (Tapped(KeyboardKey.F11)) ToggleFullscreen();
        if (Tapped(KeyboardKey.F12))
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
        if (!captured && options.Frames == 0 && settingsScreen is not { IsOpen: true } && Raylib.IsWindowFocused() && Raylib.IsMouseButtonPressed(MouseButton.Left))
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
        settingsScreen?.Dispose();
        captions?.Dispose();
        audio.Dispose();
        renderer?.Dispose();
        text?.Dispose();
        shaders?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}
