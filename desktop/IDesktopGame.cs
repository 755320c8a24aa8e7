using Manor.Desktop.Input;
using Manor.Desktop.Rendering;

namespace Manor.Desktop;

/// <summary>What the window runs: a frame step fed by the emulated controllers, then what to draw and hear.</summary>
public interface IDesktopGame : IDisposable
{
    /// <summary>One frame of the game (input already mapped), dt seconds long.</summary>
    void Step(float dt, in EmulatedControllers controllers);
    /// <summary>Gathers what the main camera sees (aspect: the window's width over height).</summary>
    void Fill(RenderFrame frame, float aspect);
    /// <summary>Mixes the next block of output sound (interleaved stereo at 48 kHz).</summary>
    void RenderAudio(Span<float> interleavedStereo);
    /// <summary>Haptic pulses requested since the last call (hand, strength, seconds).</summary>
    void DrainHaptics(List<(bool right, float strength, float seconds)> into);
    /// <summary>True while the game listens to the microphone (the overlay shows a meter).</summary>
    bool Listening { get; }
    /// <summary>The microphone's loudness on the game's scale (mean absolute sample x 100).</summary>
    float MicLevel { get; }
    /// <summary>A message for the player about the microphone (none found, silent), or null.</summary>
    string? StartMessage { get; }
    /// <summary>The game's world, for the settings screen and the captions (null for the draw benchmark).</summary>
    Manor.Engine.World? World => null;
    /// <summary>The game asked to quit.</summary>
    bool QuitRequested { get; }
}
