using System.Diagnostics;

namespace Manor.Engine.Scenes;

/// <summary>One frame's main-thread streaming work by kind, in <see cref="Stopwatch"/> ticks.</summary>
public struct StreamingCost
{
    public long HandOff, Build, WakeUp, Unload, Sweep;
    /// <summary>A single-mode load's synchronous build and wake-up (not part of <see cref="Total"/>).</summary>
    public long SingleLoad;

    public readonly long Total => HandOff + Build + WakeUp + Unload + Sweep;

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    public readonly double TotalMilliseconds => Milliseconds(Total);
}
