/*
 * Exercises the relay that passes a deep link from a second launch to the game already running on
 * the same data folder. Listen owns the folder's endpoint until disposed, TrySend reports whether
 * a listener took the link, and Parse reads the line format. Each socket test uses its own new
 * folder, so they cannot meet each other's listeners.
 */
using System.Collections.Concurrent;
using Manor.Desktop;
using Manor.Engine.Platform;

namespace Manor.Tests.Desktop;

public class DeepLinkRelayTests
{
    /// <summary>
    /// Only 8 hex digits are kept, as Unix socket paths are limited to about a hundred bytes.
    /// </summary>
    static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "manor-ipc-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    [Fact]
    public void SecondLaunch_HandsItsLinkToTheRunningGame_OverAPrivateSocket()
    {
        var data = NewFolder();
        // The link may arrive on another thread, so the test waits up to 5 seconds for it.
        var got = new BlockingCollection<LaunchDetails>();
        using (var listener = DeepLinkRelay.Listen(data, got.Add, out var reason))
        {
            Assert.True(listener != null, reason);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DeepLinkRelay.SocketPath(data)));
            Assert.Null(DeepLinkRelay.Listen(data, _ => { }, out var busy)); // one owner per data folder
            Assert.NotNull(busy);

            Assert.True(DeepLinkRelay.TrySend(data, "TheGauntlet", "Competition"));
            Assert.True(got.TryTake(out var link, TimeSpan.FromSeconds(5)));
            Assert.Equal(LaunchDetails.Deeplink("TheGauntlet", "Competition"), link);
        }
        Assert.False(DeepLinkRelay.TrySend(data, "TheGauntlet", null)); // nobody listens any more
    }

    [Fact]
    public void StaleSocketFile_IsReplaced()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = NewFolder();
        Directory.CreateDirectory(Path.Combine(data, DeepLinkRelay.FolderName));
        // An ordinary file occupies the socket's path, so Listen must clear it before binding.
        File.WriteAllText(DeepLinkRelay.SocketPath(data), "left by a crash");
        using var listener = DeepLinkRelay.Listen(data, _ => { }, out var reason);
        Assert.True(listener != null, reason);
        Assert.True(DeepLinkRelay.TrySend(data, "Thedarkness", ""));
    }

    /// <summary>
    /// A tab parts destination from message. Without one the message is empty, and without a
    /// destination Parse returns null, which makes both expected values null.
    /// </summary>
    [Theory]
    [InlineData("TheGauntlet\tNormal", "TheGauntlet", "Normal")]
    [InlineData("Thedarkness", "Thedarkness", "")]
    [InlineData("\tNormal", null, null)]
    [InlineData("", null, null)]
    public void Parse_ReadsOneLinkLine(string line, string? destination, string? message)
    {
        var d = DeepLinkRelay.Parse(line);
        Assert.Equal(destination, d?.DestinationApiName);
        Assert.Equal(message, d?.DeeplinkMessage);
    }
}
