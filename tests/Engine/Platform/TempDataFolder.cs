using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Tests.Engine.Platform;

/// <summary>A fresh data folder per test, removed afterwards; makes worlds whose platform services use it.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "manor-platform-" + Guid.NewGuid().ToString("N"));

    public TempDataFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A world whose platform services save into this folder.</summary>
    public World NewWorld()
    {
        var w = new World();
        PlatformServices.Configure(w, Path);
        return w;
    }

    public string[] FilesMatching(string pattern) =>
        Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Where the repository's shipped content lives, found from the test binaries.</summary>
public static class RepoContent
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (System.IO.File.Exists(System.IO.Path.Combine(d.FullName, "Manor.slnx")))
                    return System.IO.Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("repository root (Manor.slnx) not found above " + AppContext.BaseDirectory);
        }
    }
}
