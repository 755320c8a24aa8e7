namespace Manor.Desktop;

/// <summary>
/// One game per data folder: the windowed game holds "manor.lock" in its data folder exclusively for its whole
/// life; headless runs hold it shared, so they may run side by side but never beside a windowed game (and a
/// windowed game never starts beside them). The operating system releases the lock when the process ends,
/// however it ends, so a lock file left behind by a crash never blocks the next launch.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "manor.lock";
    public const string HeldMessage = "another game is running on this data folder";
    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock, or returns null when another game holds it (reason says so) or it cannot be made.</summary>
    public static DataFolderLock? TryTake(string dataFolder, bool exclusive, out string? reason)
    {
        reason = null;
        try
        {
            var fs = new FileStream(Path.Combine(dataFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                exclusive ? FileShare.None : FileShare.ReadWrite);
            return new DataFolderLock(fs);
        }
        catch (UnauthorizedAccessException e) { reason = e.Message; return null; }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            reason = HeldMessage;
            return null;
        }
        catch (IOException e) { reason = e.Message; return null; }
    }

    public void Dispose() => stream.Dispose();
}
