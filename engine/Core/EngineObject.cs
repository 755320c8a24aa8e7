namespace Manor.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed reference stays a valid C#
/// reference; ask <see cref="Exists"/> (or <see cref="IsDestroyed"/>) before using one that may be stale.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    public abstract string Name { get; set; }
    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
