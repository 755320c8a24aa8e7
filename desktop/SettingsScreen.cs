/*
 * Turns the program's settings, key bindings, microphone choice and language into pages of rows,
 * where each row carries delegates that read and write the live value. The constructor builds
 * those pages once and hands them to a SettingsModel, which keeps the selected page and row, the
 * rebinding state and the notice. Between Open and Close the owner calls HandleInput, Update and
 * Draw; the first turns devices into model calls, the second advances a calibration and stores its
 * gain, the third paints the model. HandleMouse and Draw compute the same layout separately, so a
 * change to one must be made in the other. The nested Calibrator owns a native capture device,
 * which Close, Dispose and a change of microphone all release.
 */
using System.Numerics;
using Manor.Desktop.Input;
using Manor.Desktop.Rendering;
using Manor.Desktop.Sound;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Manor.Desktop;

/// <summary>
/// The settings screen over the paused game: display, controls (with the rebinding list), sound, microphone (the
/// device, its live level against the scream threshold, calibration), comfort and accessibility, language. Opened
/// with F2 or from the pause menu; worked with the mouse, the keyboard (arrows, Enter, Escape, Tab) or a gamepad
/// (d-pad, A, B, bumpers). Every change is applied at once and saved when the screen closes.
/// </summary>
public sealed class SettingsScreen : IDisposable
{
    /// <summary>
    /// Loudness on the 0 to 50 scale of the meter. It is both the target given to the calibration
    /// and the line drawn on the meter, whose bar turns red only above it, not at it.
    /// </summary>
    public const float Threshold = 5f;
    readonly DesktopSettings settings;
    readonly InputBindings bindings;
    readonly World world;
    /// <summary>
    /// Null when there is no microphone backend: the device list is then empty and the meter reads
    /// 0 outside a calibration.
    /// </summary>
    readonly DesktopMicrophoneBackend? mic;
    readonly TextRenderer text;
    readonly Action apply;
    readonly SettingsModel model;
    readonly Calibrator calibrator;
    /// <summary>
    /// Replaced as a whole by Open. The microphone row reads the field through a lambda, so it sees
    /// the new list without the pages being rebuilt.
    /// </summary>
    List<string> micDevices = new();
    int micChoice;
    /// <summary>
    /// The position here is the choice index of the window size row. A saved size that is not
    /// listed gives -1 from FindIndex, which the row lifts to 0, so it shows as 1280 x 720.
    /// </summary>
    static readonly (int w, int h)[] Resolutions = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (1024, 768) };

    public bool IsOpen { get; private set; }
    public SettingsModel Model => model;

    public SettingsScreen(DesktopSettings settings, InputBindings bindings, World world, DesktopMicrophoneBackend? mic, TextRenderer text, Action apply)
    {
        this.settings = settings;
        this.bindings = bindings;
        this.world = world;
        this.mic = mic;
        this.text = text;
        this.apply = apply;
        calibrator = new Calibrator();
        // BuildPages reads world at once and passes bindings to the rows, so those fields must be
        // set before this line. The model field is still null while the pages are built.
        model = new SettingsModel(BuildPages(), bindings, apply);
    }

    /// <summary>
    /// Falls back to the English text when the key is missing or its translation is empty, so a
    /// label is not left blank by an unfinished language.
    /// </summary>
    string T(string key, string english) => Localization.Of(world).TryGetText(key, out var t) && t.Length > 0 ? t : english;

    /// <summary>
    /// The render quality object and the localization are looked up once here and captured; the
    /// values themselves are read again on each call of a row's getter.
    /// </summary>
    IReadOnlyList<SettingsPage> BuildPages()
    {
        var quality = world.GetModule<RenderSystem>().Quality;
        var loc = Localization.Of(world);
        // Choice rows work in list positions, so stored values are mapped both ways. Quality is
        // stored as 1 to 3 and shown as 0 to 2: picking High gives index 2 and stores 3. A frame
        // cap of 0 means Off, and a stored cap outside the list, such as 100, also shows as Off.
        var display = new List<SettingRow>
        {
            new ToggleRow("settings.fullscreen", "Full screen", () => settings.Fullscreen, v => { settings.Fullscreen = v; }),
            new ChoiceRow("settings.resolution", "Window size", () => Resolutions.Select(r => $"{r.w} x {r.h}").ToList(),
                () => Math.Max(0, Array.FindIndex(Resolutions, r => r.w == settings.Width && r.h == settings.Height)),
                i => { settings.Width = Resolutions[i].w; settings.Height = Resolutions[i].h; }),
            new ToggleRow("settings.vsync", "V-sync", () => settings.VSync, v => settings.VSync = v),
            new ChoiceRow("settings.framecap", "Frame cap", () => new[] { "Off", "30", "60", "72", "90", "120", "144" },
                () => settings.FrameCap switch { 30 => 1, 60 => 2, 72 => 3, 90 => 4, 120 => 5, 144 => 6, _ => 0 },
                i => settings.FrameCap = i switch { 1 => 30, 2 => 60, 3 => 72, 4 => 90, 5 => 120, 6 => 144, _ => 0 }),
            new SliderRow("settings.fov", "Field of view", 50, 110, 5, "0", () => settings.FieldOfView, v => settings.FieldOfView = v),
            new ChoiceRow("settings.quality", "Graphics quality", () => new[] { "Low", "Medium", "High" },
                () => Math.Clamp(world.GetModule<Preferences>().GetInt("qualityId", quality.CurrentLevel) - 1, 0, 2),
                i => { world.GetModule<Preferences>().SetInt("qualityId", i + 1); quality.SetQualityLevel(i + 1, applyExpensiveChanges: true); }),
        };
        var controls = new List<SettingRow>
        {
            new SliderRow("settings.sensitivity", "Mouse sensitivity", 0.1f, 5f, 0.1f, "0.0", () => settings.MouseSensitivity, v => settings.MouseSensitivity = v),
            new ToggleRow("settings.invert", "Invert look", () => settings.InvertLook, v => settings.InvertLook = v),
        };
        foreach (var a in InputBindings.Actions) controls.Add(new BindingRow(bindings, a));
        // The lambda reads the model field when the button is pressed, by which time the
        // constructor has set it.
        controls.Add(new ButtonRow("settings.resetbindings", "Reset controls to defaults", () => { bindings.ResetToDefaults(); model?.Tell("Controls reset to their defaults"); }));
        var sound = new List<SettingRow>
        {
            new SliderRow("settings.master", "Master volume", 0, 1, 0.05f, "0%", () => settings.MasterVolume, v => settings.MasterVolume = v),
            new SliderRow("settings.music", "Music", 0, 1, 0.05f, "0%", () => settings.MusicVolume, v => settings.MusicVolume = v),
            new SliderRow("settings.effects", "Effects", 0, 1, 0.05f, "0%", () => settings.EffectsVolume, v => settings.EffectsVolume = v),
            new SliderRow("settings.voice", "Voices", 0, 1, 0.05f, "0%", () => settings.VoiceVolume, v => settings.VoiceVolume = v),
        };
        // Gains are kept per device name, so each microphone has its own. With no device the gain
        // slider shows 1 and moving it stores nothing.
        var microphone = new List<SettingRow>
        {
            new ChoiceRow("settings.micdevice", "Microphone", () => micDevices, () => micChoice, i => { micChoice = i; ChooseMic(); }),
            new ButtonRow("settings.calibrate", "Calibrate (3 s of quiet, then scream for 2 s)", StartCalibration, () => calibrator.StatusText),
            new SliderRow("settings.micgain", "Microphone gain", MicCalibration.MinGain, 10f, 0.05f, "0.00",
                () => CurrentGain, v => { if (CurrentDevice is { } d) settings.MicGains[d] = v; }),
        };
        var comfort = new List<SettingRow>
        {
            new ToggleRow("settings.captions", "Captions", () => settings.Captions, v => settings.Captions = v),
            new ToggleRow("settings.vignette", "Comfort vignette when turning and walking", () => settings.ComfortVignette, v => settings.ComfortVignette = v),
            new SliderRow("settings.seated", "Seated height offset (m)", -0.8f, 0.8f, 0.05f, "0.00", () => settings.SeatedHeightOffset, v => settings.SeatedHeightOffset = v),
            new ToggleRow("settings.flicker", "Reduced flicker", () => settings.ReducedFlicker, v => settings.ReducedFlicker = v),
        };
        // Positions count enabled languages only, so getter and setter apply the same filter. The
        // setter checks the index in case the list has become shorter, and a current language that
        // is not enabled shows as the first entry.
        var language = new List<SettingRow>
        {
            new ChoiceRow("settings.language", "Language", () => loc.Languages.Where(l => l.Enabled).Select(l => l.Name).ToList(),
                () => Math.Max(0, loc.Languages.Where(l => l.Enabled).ToList().FindIndex(l => l.Code == loc.CurrentLanguageCode)),
                i => { var list = loc.Languages.Where(l => l.Enabled).ToList(); if (i < list.Count) loc.SetLanguage(list[i].Code); }),
        };
        // The order here is the tab order, and a click on a tab selects by this position. Draw
        // compares the key of the microphone page to decide whether to show the meter, so the two
        // strings must stay equal.
        return new[]
        {
            new SettingsPage("settings.page.display", "Display", display),
            new SettingsPage("settings.page.controls", "Controls", controls),
            new SettingsPage("settings.page.sound", "Sound", sound),
            new SettingsPage("settings.page.mic", "Microphone", microphone),
            new SettingsPage("settings.page.comfort", "Comfort", comfort),
            new SettingsPage("settings.page.language", "Language", language),
        };
    }

    /// <summary>
    /// An empty list gives null, because 0 &lt; 0 is false; callers use that as their test for
    /// having no device.
    /// </summary>
    string? CurrentDevice => micChoice < micDevices.Count ? micDevices[micChoice] : null;
    float CurrentGain => CurrentDevice is { } d && settings.MicGains.TryGetValue(d, out var g) ? g : 1f;

    void ChooseMic()
    {
        if (CurrentDevice is { } d && mic != null) mic.Prefer(d);
        // A running calibration listens to the previous device, but Update stores its gain under
        // the current one, so it has to end here.
        calibrator.Stop();
    }

    public void Open(double now)
    {
        IsOpen = true;
        model.Open();
        // A copy taken at opening, so the row's positions stay stable while the screen is up.
        micDevices = mic?.Devices.ToList() ?? new List<string>();
        micChoice = 0; // the backend lists the device it uses first
        Raylib.EnableCursor();
    }

    public void Close()
    {
        // Makes a second call harmless, so apply runs once for each closing.
        if (!IsOpen) return;
        IsOpen = false;
        calibrator.Stop();
        apply();
    }

    void StartCalibration()
    {
        if (CurrentDevice is not { } d || d == DesktopMicrophoneBackend.StandInDevice)
        {
            model.Tell("There is no microphone to calibrate");
            return;
        }
        // On success the button row already shows StatusText as its value; only a failure needs
        // the notice. Pressing the button during a run starts that run again.
        if (!calibrator.Start(d)) model.Tell(calibrator.StatusText);
    }

    /// <summary>Reads this frame's keys, mouse and pad for the screen (the game gets none of them meanwhile).</summary>
    public void HandleInput(int w, int h, PressLatch keys)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Keys in the order they were pressed, each press once, so quick sequences (or a slow frame) lose nothing.
        foreach (int key in keys.Pressed)
        {
            // Checked again for each key, because an accepted binding can end the rebinding
            // halfway through the list; later presses in the same frame then navigate.
            if (model.Rebinding != null)
            {
                // Escape goes to the model as Back instead of being offered, so it cannot be bound
                // from here. Arrows, Enter and Tab can.
                if (key == (int)KeyboardKey.Escape) model.Navigate(SettingsModel.Nav.Back);
                else model.Offer(new Binding(BindingKind.Key, key));
                continue;
            }
            if (KeyNav((KeyboardKey)key, shift) is { } nav) model.Navigate(nav);
            // Leaves at once so that presses queued after the closing one do not act on a closed
            // screen.
            if (model.Closed) { Close(); return; }
        }
        if (model.Rebinding != null)
        {
            // Skipped for one call while the guard is set. A click that activates a binding row in
            // call N sets it, call N+1 ignores the mouse and clears it, and from N+2 a mouse
            // button can be bound.
            foreach (var b in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra })
                if (Raylib.IsMouseButtonPressed(b) && !rebindClickGuard) { model.Offer(Binding.Mouse(b)); return; }
            rebindClickGuard = false;
            if (Raylib.IsGamepadAvailable(RaylibInput.Gamepad))
            {
                // Raylib reports the last button pressed without saying on which pad, so the
                // second test confirms that it went down this frame on the pad the game uses. Zero
                // is the unknown button and is skipped.
                int pb = Raylib.GetGamepadButtonPressed();
                if (pb > 0 && Raylib.IsGamepadButtonPressed(RaylibInput.Gamepad, (GamepadButton)pb)) model.Offer(new Binding(BindingKind.Pad, pb));
            }
            // While a binding is awaited nothing below may run, or the same button press would
            // also move the selection.
            return;
        }
        // A held arrow repeats.
        foreach (var k in new[] { KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right })
            if (Raylib.IsKeyPressedRepeat(k) && KeyNav(k, shift) is { } nav) model.Navigate(nav);
        // Pad buttons act on the press only; a held d-pad does not repeat as the arrow keys do.
        if (PadPressed(GamepadButton.LeftFaceUp)) model.Navigate(SettingsModel.Nav.Up);
        if (PadPressed(GamepadButton.LeftFaceDown)) model.Navigate(SettingsModel.Nav.Down);
        if (PadPressed(GamepadButton.LeftFaceLeft)) model.Navigate(SettingsModel.Nav.Left);
        if (PadPressed(GamepadButton.LeftFaceRight)) model.Navigate(SettingsModel.Nav.Right);
        if (PadPressed(GamepadButton.RightTrigger1)) model.Navigate(SettingsModel.Nav.NextPage);
        if (PadPressed(GamepadButton.LeftTrigger1)) model.Navigate(SettingsModel.Nav.PreviousPage);
        if (PadPressed(GamepadButton.RightFaceDown)) model.Navigate(SettingsModel.Nav.Activate);
        if (PadPressed(GamepadButton.RightFaceRight) || PadPressed(GamepadButton.MiddleRight)) model.Navigate(SettingsModel.Nav.Back);
        HandleMouse(w, h);
        // Covers Back from the repeat, pad and mouse steps above; Back from a key press has
        // already returned in the loop.
        if (model.Closed) Close();
    }

    /// <summary>
    /// Null means the key does nothing on this screen. F2 gives Back, the same as Escape.
    /// </summary>
    static SettingsModel.Nav? KeyNav(KeyboardKey k, bool shift) => k switch
    {
        KeyboardKey.Up => SettingsModel.Nav.Up,
        KeyboardKey.Down => SettingsModel.Nav.Down,
        KeyboardKey.Left => SettingsModel.Nav.Left,
        KeyboardKey.Right => SettingsModel.Nav.Right,
        KeyboardKey.Tab => shift ? SettingsModel.Nav.PreviousPage : SettingsModel.Nav.NextPage,
        KeyboardKey.Enter or KeyboardKey.KpEnter => SettingsModel.Nav.Activate,
        KeyboardKey.Escape or KeyboardKey.F2 => SettingsModel.Nav.Back,
        _ => null,
    };

    bool rebindClickGuard;
    static bool PadPressed(GamepadButton b) => Raylib.IsGamepadAvailable(RaylibInput.Gamepad) && Raylib.IsGamepadButtonPressed(RaylibInput.Gamepad, b);

    // Layout, shared by drawing and the mouse.
    const int RowHeight = 34, TabHeight = 40;
    /// <summary>
    /// Share of the panel width taken by a slider's bar. Drawing and dragging both use it, so the
    /// bar and the pointer agree.
    /// </summary>
    const float SliderWidth = 0.27f;
    (int x, int y, int w, int h) Panel(int sw, int sh)
    {
        // Leaves at least 20 pixels on each side and stops growing at 980 x 660. A 1280 x 720
        // window gives a panel of full size at (150, 30).
        int w = Math.Min(sw - 40, 980), h = Math.Min(sh - 40, 660);
        return ((sw - w) / 2, (sh - h) / 2, w, h);
    }

    /// <summary>
    /// The scroll position is derived from the selected row, not stored. With 20 rows and 14
    /// visible, rows 0 to 13 give 0, row 17 gives 4, and the limit is 6. A page that fits gives 0.
    /// </summary>
    int FirstVisibleRow(int visible) => Math.Clamp(model.Row - visible + 1, 0, Math.Max(0, model.Current.Rows.Count - visible));

    void HandleMouse(int sw, int sh)
    {
        var (px, py, pw, ph) = Panel(sw, sh);
        var m = Raylib.GetMousePosition();
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        int tabW = pw / model.Pages.Count;
        if (click && m.Y >= py + 50 && m.Y < py + 50 + TabHeight && m.X >= px && m.X < px + pw)
        {
            model.SelectPage((int)((m.X - px) / tabW));
            return;
        }
        // Rows start 102 pixels below the panel top, and 70 are kept at the bottom for the notice
        // and the hint. A panel 660 high gives 488 / 34, so 14 whole rows.
        int top = py + 50 + TabHeight + 12, visible = (ph - (top - py) - 70) / RowHeight;
        int first = FirstVisibleRow(visible);
        if (m.X < px || m.X >= px + pw || m.Y < top || m.Y >= top + visible * RowHeight) return;
        int row = first + (int)((m.Y - top) / RowHeight);
        if (row >= model.Current.Rows.Count) return;
        var r = model.Current.Rows[row];
        float valueX = px + pw * 0.55f;
        // Tests held, not click, so a drag keeps changing the value while the pointer stays on the
        // row. On a panel 980 wide the bar is about 265 pixels, so a pointer 132 pixels in gives
        // about 0.5. Past the bar's end the fraction exceeds 1.
        if (r is SliderRow s && held && m.X >= valueX)
        {
            model.Select(row);
            s.SetFraction((m.X - valueX) / (pw * SliderWidth));
            apply();
            return;
        }
        // Hovering selects a row only when the mouse has moved; a resting pointer would otherwise
        // pull the selection back from the keyboard or pad every frame.
        if (!click) { if (Raylib.GetMouseDelta() != Vector2.Zero) model.Select(row); return; }
        if (r is ChoiceRow or ToggleRow && m.X >= valueX)
        {
            model.Select(row);
            // The first fifth of the panel width, counted from the value's left edge, steps back
            // and the rest steps forward. A click on the label instead falls through to Activate.
            model.Navigate(m.X < valueX + pw * 0.2f ? SettingsModel.Nav.Left : SettingsModel.Nav.Right);
            return;
        }
        if (r is BindingRow) rebindClickGuard = true; // the click that starts rebinding is not the binding
        model.Activate(row);
    }

    /// <summary>Per frame while open: the calibration's listening, and the live level.</summary>
    public void Update(float dt)
    {
        // Null on every frame except the one that completes a run, so the block below runs once
        // per calibration.
        var result = calibrator.Update(dt);
        if (result is { } r)
        {
            // The gain is stored only when the calibration told the scream from the room;
            // otherwise the old gain stays and the message alone is shown.
            if (r.Separated && CurrentDevice is { } d) settings.MicGains[d] = r.Gain;
            model.Tell(r.Message);
            apply();
        }
    }

    public void Draw(int sw, int sh)
    {
        var (px, py, pw, ph) = Panel(sw, sh);
        Raylib.DrawRectangle(0, 0, sw, sh, new Color(0, 0, 0, 150));
        Raylib.DrawRectangle(px, py, pw, ph, new Color(16, 12, 12, 235));
        Raylib.DrawRectangleLines(px, py, pw, ph, new Color(140, 110, 80, 255));
        text.DrawScreen(T("settings.title", "Settings"), new Vector2(px + 18, py + 12), 28, new Color(240, 220, 180, 255));
        int tabW = pw / model.Pages.Count;
        for (int i = 0; i < model.Pages.Count; i++)
        {
            var page = model.Pages[i];
            bool on = i == model.Page;
            Raylib.DrawRectangle(px + i * tabW + 2, py + 50, tabW - 4, TabHeight, on ? new Color(90, 60, 40, 255) : new Color(40, 30, 26, 255));
            var label = T(page.Key, page.Title);
            var size = text.Measure(label, 20);
            text.DrawScreen(label, new Vector2(px + i * tabW + (tabW - size.X) / 2, py + 60), 20, on ? Color.White : new Color(200, 190, 170, 255));
        }
        int top = py + 50 + TabHeight + 12, visible = (ph - (top - py) - 70) / RowHeight;
        int first = FirstVisibleRow(visible);
        var rows = model.Current.Rows;
        for (int i = first; i < rows.Count && i < first + visible; i++)
        {
            var r = rows[i];
            int y = top + (i - first) * RowHeight;
            bool sel = i == model.Row;
            if (sel) Raylib.DrawRectangle(px + 8, y - 2, pw - 16, RowHeight - 2, new Color(70, 45, 30, 255));
            text.DrawScreen(T(r.Key, r.Label), new Vector2(px + 20, y + 5), 20, Color.White);
            float vx = px + pw * 0.55f;
            if (r is SliderRow s)
            {
                int bw = (int)(pw * SliderWidth);
                Raylib.DrawRectangle((int)vx, y + 11, bw, 10, new Color(50, 40, 36, 255));
                // The bar is clamped because a stored value may lie outside the slider's range,
                // while the text beside it shows the row's own value.
                Raylib.DrawRectangle((int)vx, y + 11, (int)(bw * Math.Clamp(s.Fraction, 0f, 1f)), 10, new Color(200, 140, 80, 255));
                text.DrawScreen(s.Value, new Vector2(vx + bw + 10, y + 5), 18, new Color(220, 210, 190, 255));
            }
            else
            {
                // The row waiting for a new binding shows dots. The arrows around choices and
                // toggles mark the sides that step back and forward.
                string v = r == model.Rebinding ? "..." : r is ChoiceRow or ToggleRow ? $"<  {r.Value}  >" : r.Value;
                text.DrawScreen(v, new Vector2(vx, y + 5), 20, new Color(220, 210, 190, 255));
            }
        }
        if (model.Current.Key == "settings.page.mic") DrawMeter(px + pw - 60, top, ph - (top - py) - 90);
        if (model.Notice != null) text.DrawScreen(model.Notice, new Vector2(px + 20, py + ph - 60), 18, new Color(250, 200, 120, 255));
        text.DrawScreen(T("settings.hint", "Arrows / d-pad: choose and change   Enter / A: select   Tab / bumpers: page   Escape / B: close"),
            new Vector2(px + 20, py + ph - 30), 15, new Color(170, 160, 150, 255));
    }

    /// <summary>The live level (the room's and the scream's from calibration marked), with the threshold drawn on it.</summary>
    void DrawMeter(int x, int y, int h)
    {
        float gain = CurrentGain;
        // The calibrator measures before gain, so its level is multiplied here to be comparable
        // with the threshold. The backend's level is used as it comes.
        float level = calibrator.Listening ? calibrator.Level * gain : (mic?.Level ?? 0f);
        const float scale = 50f;
        Raylib.DrawRectangle(x, y, 24, h, new Color(20, 20, 20, 220));
        float frac = Math.Clamp(level / scale, 0f, 1f);
        var col = level > Threshold ? new Color(220, 60, 40, 255) : new Color(90, 160, 90, 255);
        Raylib.DrawRectangle(x, y + (int)(h * (1 - frac)), 24, (int)(h * frac), col);
        // Screen y grows downwards, hence the 1 minus. With a threshold of 5 on a scale of 50 the
        // line sits 90 % of the way down.
        int ty = y + (int)(h * (1 - Threshold / scale));
        Raylib.DrawLine(x - 6, ty, x + 30, ty, Color.White);
        text.DrawScreen(T("settings.threshold", "scream"), new Vector2(x - 70, ty - 9), 14, Color.White);
        // Last is cleared when a run starts, so the two marks disappear during a new calibration
        // and return with its result.
        if (calibrator.Last is { } r)
        {
            int ry = y + (int)(h * (1 - Math.Clamp(r.RoomLevel / scale, 0f, 1f)));
            int cy = y + (int)(h * (1 - Math.Clamp(r.ScreamLevel / scale, 0f, 1f)));
            Raylib.DrawLine(x - 4, ry, x + 28, ry, new Color(120, 200, 255, 255));
            Raylib.DrawLine(x - 4, cy, x + 28, cy, new Color(255, 120, 120, 255));
            text.DrawScreen(T("settings.room", "room"), new Vector2(x + 30, ry - 8), 13, new Color(120, 200, 255, 255));
            text.DrawScreen(T("settings.yours", "you"), new Vector2(x + 30, cy - 8), 13, new Color(255, 120, 120, 255));
        }
    }

    public void Dispose() => calibrator.Stop();

    /// <summary>Listens to a capture device of its own for the calibration: 3 s of the room, then 2 s of scream.</summary>
    sealed class Calibrator
    {
        public const float RoomSeconds = 3f, ScreamSeconds = 2f;
        const int Rate = 16000;
        /// <summary>
        /// A native handle owned by this class; zero means no run is in progress, and Listening and
        /// Update rely on that.
        /// </summary>
        IntPtr device;
        readonly List<float> room = new(), scream = new();
        /// <summary>
        /// Reused for every read. A backlog of 10000 samples is taken as 4096, 4096 and 1808.
        /// </summary>
        readonly short[] buffer = new short[4096];
        float elapsed;
        public bool Listening => device != IntPtr.Zero;
        public float Level { get; private set; }
        public MicCalibration.Result? Last { get; private set; }
        public string StatusText { get; private set; } = "";

        public bool Start(string name)
        {
            // Releases the device of an earlier run first; its handle would be lost when the field
            // is overwritten.
            Stop();
            if (!OpenAlCapture.EnsureLoaded(out var err)) { StatusText = "Microphone capture unavailable: " + err; return false; }
            // The second Rate is the size of the capture buffer in samples, one second's worth, so
            // Update has to be called more often than that to keep all the sound.
            device = OpenAlCapture.Open(name, Rate, Rate);
            if (device == IntPtr.Zero) { StatusText = "The microphone could not be opened for calibration"; return false; }
            OpenAlCapture.alcCaptureStart(device);
            room.Clear(); scream.Clear(); elapsed = 0f; Last = null;
            StatusText = "Stay quiet...";
            return true;
        }

        public unsafe MicCalibration.Result? Update(float dt)
        {
            if (device == IntPtr.Zero) return null;
            elapsed += dt;
            // The count is taken once, so the loop ends even while the device goes on recording;
            // newer samples wait for the next call.
            int n = OpenAlCapture.AvailableSamples(device);
            while (n > 0)
            {
                int take = Math.Min(n, buffer.Length);
                // Pins the array so that the garbage collector cannot move it while native code
                // writes into it.
                fixed (short* p = buffer) OpenAlCapture.alcCaptureSamples(device, p, take);
                // The phase follows the summed frame times, not the sample count. If elapsed goes
                // from 2.99 to 3.01, everything read in that frame counts as scream.
                var into = elapsed < RoomSeconds ? room : scream;
                double sum = 0;
                // Scales 16-bit samples to the range from -1 to just under 1: -16384 becomes -0.5.
                for (int i = 0; i < take; i++) { float v = buffer[i] / 32768f; into.Add(v); sum += Math.Abs(v); }
                // Mean absolute value times 100, so an average of 0.05 reads as 5, exactly the
                // threshold. Each chunk overwrites the last, so the meter follows the newest one.
                Level = (float)(sum / take * 100.0);
                n -= take;
            }
            StatusText = elapsed < RoomSeconds ? $"Stay quiet... {RoomSeconds - elapsed:0.0}" : $"SCREAM! {RoomSeconds + ScreamSeconds - elapsed:0.0}";
            if (elapsed < RoomSeconds + ScreamSeconds) return null;
            // Closes the device before the calculation, so it is released even if that throws. The
            // collected samples stay in the lists until the next Start.
            Stop();
            var r = MicCalibration.Calibrate(room.ToArray(), scream.ToArray(), Threshold);
            Last = r;
            StatusText = r.Separated ? $"gain {r.Gain:0.00}" : "not calibrated";
            return r;
        }

        public void Stop()
        {
            // Lets every caller stop without asking whether a run is in progress. Setting the
            // handle to zero at the end keeps a second call from closing the same device twice.
            if (device == IntPtr.Zero) return;
            OpenAlCapture.alcCaptureStop(device);
            OpenAlCapture.alcCaptureCloseDevice(device);
            device = IntPtr.Zero;
        }
    }
}
