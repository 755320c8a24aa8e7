using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Manor.Desktop;

/// <summary>
/// The calling thread's processor time, in <see cref="Stopwatch"/> ticks (Linux): what a measurement of main-thread
/// work reads on a shared machine, where the wall clock also counts the time the thread was not running.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    const int ThreadCpuClock = 3;

    public static readonly bool Works = Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ThreadCpuClock, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static long Ticks()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return (long)((t.Seconds * 1_000_000_000.0 + t.Nanoseconds) * Stopwatch.Frequency / 1e9);
    }
}
