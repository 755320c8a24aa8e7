using System.Globalization;

namespace Manor.Engine.Platform;

/// <summary>Helpers shared by the services that save files: keeping a broken file aside for inspection.</summary>
internal static class SaveFiles
{
    /// <summary>
    /// Renames a broken file to "name.corrupt-yyyyMMddTHHmmssZ" (with a counter when that exists already) and
    /// returns the new path, or null when it could not be moved (then it is deleted if possible, so the service
    /// can start afresh).
    /// </summary>
    public static string? KeepAside(string path, Action<string>? warn = null)
    {
        if (!File.Exists(path)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = path + ".corrupt-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Could not keep '{path}' aside ({e.Message})");
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }
}
