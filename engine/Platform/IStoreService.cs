namespace Manor.Engine.Platform;

/// <summary>
/// The headset store's platform service as the game sees it. Every request answers through its callback with an
/// error or the data, on the main thread, in the frame's end phase after the request (never inside the request
/// itself). Requests other than <see cref="Initialize"/> answer with an error until the service is initialized.
/// </summary>
public interface IStoreService
{
    bool IsInitialized { get; }

    /// <summary>Initializes the service; asking again is harmless and answers each request once.</summary>
    void Initialize(Action<StoreMessage<bool>>? callback = null);

    void GetLoggedInUser(Action<StoreMessage<StoreUser>> callback);

    /// <summary>How the game was launched, or the latest launch intent the host pushed.</summary>
    LaunchDetails GetLaunchDetails();

    /// <summary>Registers for launch-intent changes: called (in a frame's end) whenever a new deep link targets
    /// the running game; read the details from the message or from <see cref="GetLaunchDetails"/>.</summary>
    void AddLaunchIntentChangedListener(Action<StoreMessage<LaunchDetails>> listener);
    void RemoveLaunchIntentChangedListener(Action<StoreMessage<LaunchDetails>> listener);

    void SetRichPresence(RichPresenceOptions options, Action<StoreMessage<bool>>? callback = null);
    void ClearRichPresence(Action<StoreMessage<bool>>? callback = null);

    /// <summary>Writes the current user's score. Unless forceUpdate is set, a stored score that is as good or
    /// better (by the board's sort order) is kept.</summary>
    void WriteLeaderboardEntry(string leaderboardName, long score, bool forceUpdate,
        Action<StoreMessage<LeaderboardWriteResult>>? callback = null);

    /// <summary>Up to count entries ranked after afterRank (0 = from the top), best first.</summary>
    void GetLeaderboardEntriesAfterRank(string leaderboardName, int count, int afterRank,
        Action<StoreMessage<IReadOnlyList<LeaderboardEntry>>> callback);

    /// <summary>Up to count entries from the top or centred on the current user, best first.</summary>
    void GetLeaderboardEntries(string leaderboardName, int count, LeaderboardFilter filter, LeaderboardStartAt startAt,
        Action<StoreMessage<IReadOnlyList<LeaderboardEntry>>> callback);

    void UnlockAchievement(string apiName, Action<StoreMessage<AchievementUpdate>>? callback = null);
    void AddAchievementCount(string apiName, long count, Action<StoreMessage<AchievementUpdate>>? callback = null);
    /// <summary>Sets bitfield fields: a string of '0' and '1', one per field, OR-ed into the stored fields.</summary>
    void AddAchievementFields(string apiName, string fields, Action<StoreMessage<AchievementUpdate>>? callback = null);

    /// <summary>The current user's progress on each named (defined) achievement, in the order asked.</summary>
    void GetAchievementProgress(IReadOnlyList<string> apiNames, Action<StoreMessage<IReadOnlyList<AchievementProgress>>> callback);
    void GetAchievementDefinitions(IReadOnlyList<string> apiNames, Action<StoreMessage<IReadOnlyList<AchievementDefinition>>> callback);
}

/// <summary>
/// Where store requests are carried out, synchronously; the <see cref="StoreService"/> module turns the answers
/// into callbacks delivered in the frame's end. <see cref="LocalStoreBackend"/> keeps everything in a local
/// database; tests may supply their own.
/// </summary>
public interface IStoreBackend : IDisposable
{
    /// <summary>
    /// True for a backend that may wait (on a network): the service then carries out its requests one at a time,
    /// in order, on a worker thread of its own, so no frame ever waits for it. Its answers still reach their
    /// callbacks on the main thread, in a frame's end.
    /// </summary>
    bool RunsOffMainThread => false;

    StoreMessage<bool> Initialize();
    StoreMessage<StoreUser> GetLoggedInUser();
    StoreMessage<bool> SetRichPresence(RichPresenceOptions options);
    StoreMessage<bool> ClearRichPresence();
    /// <summary>The published presence (null when cleared); for tests and debugging displays.</summary>
    StoreMessage<RichPresence?> GetRichPresence();
    StoreMessage<LeaderboardWriteResult> WriteLeaderboardEntry(string leaderboardName, long score, bool forceUpdate);
    StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntriesAfterRank(string leaderboardName, int count, int afterRank);
    StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntries(string leaderboardName, int count, LeaderboardFilter filter, LeaderboardStartAt startAt);
    StoreMessage<AchievementUpdate> UnlockAchievement(string apiName);
    StoreMessage<AchievementUpdate> AddAchievementCount(string apiName, long count);
    StoreMessage<AchievementUpdate> AddAchievementFields(string apiName, string fields);
    StoreMessage<IReadOnlyList<AchievementProgress>> GetAchievementProgress(IReadOnlyList<string> apiNames);
    StoreMessage<IReadOnlyList<AchievementDefinition>> GetAchievementDefinitions(IReadOnlyList<string> apiNames);
}
