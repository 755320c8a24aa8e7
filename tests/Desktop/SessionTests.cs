/*
 * Turns a command line into options, creates a windowless session from them, steps it once and
 * checks that the deep link and headset choice reached the store service and the XR state.
 */
using Manor.Desktop;
using Manor.Engine.Platform;
using Manor.Engine.Xr;

namespace Manor.Tests.Desktop;

public class SessionTests
{
    /// <summary>
    /// The link splits at its colon: "TheGauntlet:Competition" gives destination "TheGauntlet" and
    /// message "Competition", while a link without a colon must give an empty message, not null.
    /// </summary>
    [Theory]
    [InlineData("TheGauntlet:Competition", "quest", "TheGauntlet", "Competition", HeadsetType.FirstGeneration)]
    [InlineData("Thedarkness", "quest2", "Thedarkness", "", HeadsetType.SecondGeneration)]
    public void CommandLine_SetsLaunchDetailsAndHeadset(string link, string headset, string dest, string message, HeadsetType type)
    {
        var dir = Directory.CreateTempSubdirectory("manor-session").FullName;
        var o = DesktopOptions.Parse(new[] { "--headless", "--deeplink", link, "--headset", headset, "--data-dir", dir });
        using var session = Session.Create(o, window: false, TextWriter.Null);
        Assert.Null(session.StartError);
        session.StepHeadless();
        var launch = session.World.GetModule<StoreService>().GetLaunchDetails();
        Assert.Equal(dest, launch.DestinationApiName);
        Assert.Equal(message, launch.DeeplinkMessage);
        Assert.Equal(type, session.Xr.HeadsetType);
        Assert.NotNull(session.Xr.Rig); // placeholder scenes get a rig to see from
        Assert.True(File.Exists(Path.Combine(dir, DesktopLog.FileName)));
    }
}
