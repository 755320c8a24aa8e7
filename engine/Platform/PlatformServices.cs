namespace Manor.Engine.Platform;

/// <summary>
/// Where a world's platform services keep their files. The host configures the data folder once, before the
/// first scene loads:
/// <code>PlatformServices.Configure(world, DataFolder.Resolve(dataDirArgument));</code>
/// Until then (and in tests that never configure it) the preferences, the store database and the analytics events
/// live in memory only, so nothing touches the player's real saves. The modules resolve their folder on first use;
/// a later Configure with another folder is refused with an error, because the services have already chosen.
/// </summary>
public sealed class PlatformServices : EngineModule
{
    string? dataFolder;
    bool resolved;

    public override int Order => ModuleOrder.PlatformServices;

    /// <summary>The configured data folder, or null when the services run in memory.</summary>
    public string? DataFolder => dataFolder;

    /// <summary>True once a service has looked up the folder (from then on it cannot change).</summary>
    public bool IsInUse => resolved;

    /// <summary>Sets the data folder (created if needed). Returns false, with an error in the log, when the
    /// services already use another folder or the path is empty.</summary>
    public bool Configure(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            World.Log.Error("Platform data folder not set: the path is empty");
            return false;
        }
        string full = Path.GetFullPath(path);
        if (dataFolder != null && string.Equals(dataFolder, full, StringComparison.Ordinal)) return true;
        if (resolved)
        {
            World.Log.Error($"Platform data folder not changed to '{full}': the services already use " +
                            (dataFolder == null ? "memory only" : $"'{dataFolder}'") + "; configure it before their first use");
            return false;
        }
        try { Manor.Engine.Platform.DataFolder.Ensure(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Platform data folder '{full}' cannot be created ({e.Message}); saves are kept in memory");
            return false;
        }
        dataFolder = full;
        // A run killed while writing leaves its temporary file behind; nothing else ever removes it.
        int stale = Manor.Engine.Platform.DataFolder.RemoveStaleTemporaryFiles(full);
        if (stale > 0) World.Log.Info($"Removed {stale} temporary file{(stale == 1 ? "" : "s")} left in '{full}' by an earlier run");
        return true;
    }

    /// <summary>Configures the world's platform services with a data folder; see <see cref="Configure(string)"/>.</summary>
    public static PlatformServices Configure(World world, string path)
    {
        var p = world.GetModule<PlatformServices>();
        p.Configure(path);
        return p;
    }

    /// <summary>The full path of a file in the data folder, or null in memory-only mode. Fixes the folder.</summary>
    internal string? FilePath(string fileName)
    {
        resolved = true;
        return dataFolder == null ? null : Path.Combine(dataFolder, fileName);
    }

    public static PlatformServices Of(World world) => world.GetModule<PlatformServices>();

    bool settingsRequested;

    /// <summary>Asks the program to show its settings screen (the pause menu's settings line does).</summary>
    public void RequestSettings() => settingsRequested = true;

    /// <summary>True once after <see cref="RequestSettings"/>: the program takes the request.</summary>
    public bool TakeSettingsRequest()
    {
        bool r = settingsRequested;
        settingsRequested = false;
        return r;
    }
}
