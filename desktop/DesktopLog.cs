/*
 * Formats each log entry once as a text line and writes it to the console, the file or both.
 * Attach subscribes Write to a log's event, so entries keep arriving until Detach; call Detach
 * before Dispose, which only closes the file.
 */
using Manor.Engine;

namespace Manor.Desktop;

/// <summary>Sends a log's lines to the console and to a file in the data folder.</summary>
public sealed class DesktopLog : IDisposable
{
    public const string FileName = "manor.log";
    readonly StreamWriter? file;
    public string? FilePath { get; }

    public DesktopLog(string dataDir, bool console = true)
    {
        Console = console;
        try
        {
            FilePath = Path.Combine(dataDir, FileName);
            // Create empties an earlier log, FileShare.Read lets other programs read it meanwhile,
            // and AutoFlush leaves no line waiting in the writer's buffer.
            file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"warning: cannot write the log file in '{dataDir}': {e.Message}");
            // The path was set before the open failed, so it is cleared again.
            FilePath = null;
        }
    }

    public bool Console { get; set; }

    public void Attach(Log log) => log.Written += Write;
    public void Detach(Log log) => log.Written -= Write;

    public void Write(LogEntry e)
    {
        string line = e.Level switch
        {
            LogLevel.Warning => $"[{e.Frame}] warning: {e.Text}",
            LogLevel.Error => $"[{e.Frame}] error: {e.Text}",
            LogLevel.Debug => $"[{e.Frame}] debug: {e.Text}",
            _ => $"[{e.Frame}] {e.Text}",
        };
        if (Console)
        {
            if (e.Level is LogLevel.Info or LogLevel.Debug) System.Console.WriteLine(line);
            else System.Console.Error.WriteLine(line);
        }
        file?.WriteLine(line);
    }

    public void Dispose() => file?.Dispose();
}
