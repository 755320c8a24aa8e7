namespace Manor.Engine.Platform;

/// <summary>The answer to a store request: either an error (with its text) or the data.</summary>
public sealed class StoreMessage<T>
{
    StoreMessage(T data, string? error) { Data = data; Error = error; }

    public bool IsError => Error != null;
    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; }
    /// <summary>The result; the type's default on an error.</summary>
    public T Data { get; }

    public static StoreMessage<T> Ok(T data) => new(data, null);
    public static StoreMessage<T> Fail(string error) => new(default!, string.IsNullOrEmpty(error) ? "unknown error" : error);

    public override string ToString() => IsError ? $"error: {Error}" : $"ok: {Data}";
}

/// <summary>A store user: a stable 64-bit id and a public name (which may be absent).</summary>
public sealed record StoreUser(ulong Id, string? Name);

public enum LaunchType { Normal, Deeplink }

/// <summary>How the game was launched (or re-targeted while running): the destination's API name and the
/// deep-link message, both empty for a normal launch.</summary>
public sealed record LaunchDetails(LaunchType LaunchType, string DestinationApiName, string DeeplinkMessage)
{
    public static readonly LaunchDetails Normal = new(LaunchType.Normal, "", "");

    /// <summary>A deep-link launch to a destination with an optional message.</summary>
    public static LaunchDetails Deeplink(string destination, string? message = null) =>
        new(LaunchType.Deeplink, destination ?? "", message ?? "");
}

/// <summary>What to publish as rich presence; an empty destination is allowed.</summary>
public sealed class RichPresenceOptions
{
    public string? DestinationApiName { get; set; }
}

/// <summary>The published rich presence of the current user.</summary>
public sealed record RichPresence(string? DestinationApiName, DateTimeOffset SetAt);

public enum LeaderboardSortOrder { HigherIsBetter, LowerIsBetter }

public enum LeaderboardStartAt
{
    Top,
    /// <summary>The window of entries centred on the current user; empty when the user has no entry.</summary>
    CenteredOnViewer,
    /// <summary>Centred on the current user, or from the top when the user has no entry.</summary>
    CenteredOnViewerOrTop,
}

/// <summary>Which entries a read considers; the local store keeps no friends list, so every entry counts.</summary>
public enum LeaderboardFilter { None }

/// <summary>One leaderboard row: its rank (1 is best), the score and its user, and when the score was set.</summary>
public sealed record LeaderboardEntry(int Rank, long Score, StoreUser User, DateTimeOffset Timestamp);

/// <summary>Whether a write changed the stored entry, and the score the board now holds for the user.</summary>
public sealed record LeaderboardWriteResult(bool DidUpdate, long StoredScore);

public enum AchievementType { Simple, Count, Bitfield }

/// <summary>An achievement: simple (unlocked at once), count (unlocked when the count reaches Target) or bitfield
/// (BitfieldLength fields; unlocked when Target of them are set).</summary>
public sealed record AchievementDefinition(string Name, AchievementType Type, long Target = 1, int BitfieldLength = 0);

/// <summary>A user's progress on one achievement; UnlockTime is in Unix seconds, 0 while locked.</summary>
public sealed record AchievementProgress(string Name, bool IsUnlocked, long UnlockTime, long Count, string Bitfield);

/// <summary>The answer to an unlock or progress update: whether this request unlocked it.</summary>
public sealed record AchievementUpdate(string Name, bool JustUnlocked);
