using System.Runtime.InteropServices;

namespace Manor.Desktop;

/// <summary>
/// Turns SIGTERM and SIGINT (Ctrl+C) into a request to stop: the frame loop sees <see cref="Requested"/> and ends
/// the way closing the window does, so saves are flushed and the deep-link socket is removed, and the program
/// exits with code 0.
/// </summary>
public sealed class StopSignal : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    volatile bool requested;

    public StopSignal()
    {
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => requested;

    /// <summary>What a signal does; also called by tests.</summary>
    public void Request() => requested = true;

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends the program, after it has saved
        requested = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
