using Manor.Desktop;
using Manor.Engine.Platform;

namespace Manor.Tests.Desktop;

public class DeepLinkWiringTests
{
    [Theory]
    // A normal launch sends nothing and starts.
    [InlineData(new string[0], true, false, null)]
    // A link a running game takes ends the launch.
    [InlineData(new[] { "--deeplink", "TheGauntlet:Competition" }, true, true, "TheGauntlet|Competition")]
    // No game answered: the launch starts with the link as its launch details.
    [InlineData(new[] { "--deeplink", "Thedarkness" }, false, false, "Thedarkness|")]
    public void HandOff_SendsOnlyALink_AndEndsTheLaunchOnlyWhenAGameTookIt(string[] args, bool gameAnswers, bool handedOff, string? sent)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Null(o.Error);
        var calls = new List<string>();
        bool result = WindowRun.HandOffDeepLink(o, "/data", (folder, dest, msg) =>
        {
            Assert.Equal("/data", folder);
            calls.Add($"{dest}|{msg}");
            return gameAnswers;
        });
        Assert.Equal(handedOff, result);
        Assert.Equal(sent == null ? Array.Empty<string>() : new[] { sent }, calls);
    }

    [Fact]
    public void SecondLaunchWithALink_TakesTheRunningGameToItsDestination_OverTheDataFolder()
    {
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "manor-wire-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        try
        {
            var first = DesktopOptions.Parse(new[] { "--headless", "--scene", "1", "--data-dir", data });
            using var session = Session.Create(first, window: false, TextWriter.Null);
            Assert.Null(session.StartError);
            var second = DesktopOptions.Parse(new[] { "--deeplink", "TheGauntlet:Normal", "--data-dir", data });
            for (int i = 0; i < 3; i++) session.StepHeadless();
            Assert.Equal(1, session.World.ActiveScene.BuildIndex);

            using (var relay = WindowRun.ListenForDeepLinks(session.World, session.Host.DataFolder))
            {
                Assert.NotNull(relay);
                // Only one game owns a data folder's endpoint; a second one says so and goes on without it.
                Assert.Null(WindowRun.ListenForDeepLinks(session.World, session.Host.DataFolder));
                Assert.Contains(session.World.Log.Entries, e => e.Text.StartsWith("Deep links from later launches will not reach this game", StringComparison.Ordinal));

                Assert.True(WindowRun.HandOffDeepLink(second, DataFolder.Resolve(second.DataDir), DeepLinkRelay.TrySend));
                for (int i = 0; i < 6; i++) session.StepHeadless();
                Assert.Equal(LaunchDetails.Deeplink("TheGauntlet", "Normal"), StoreService.Of(session.World).GetLaunchDetails());
                Assert.Equal(6, session.World.ActiveScene.BuildIndex);
            }
            // The game stopped listening: the next such launch starts a game of its own.
            Assert.False(WindowRun.HandOffDeepLink(second, DataFolder.Resolve(second.DataDir), DeepLinkRelay.TrySend));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
