/*
 * Starts the program with unusable folders, pipes, cut recordings, a locked data folder and a dead
 * display, and checks the message and exit code of each. Where the environment or a signal
 * matters, the test starts a child process; otherwise Run calls the program in the test process
 * and captures both streams. Code 2 marks a launch that was refused, 1 a scene or store that
 * failed, and 0 a normal end. Fifo and Record make the awkward files that the tests hand over.
 */
using System.Diagnostics;
using Manor.Desktop;
using Manor.Engine.Platform;
using Manor.Engine.Xr;

namespace Manor.Tests.Desktop;

/// <summary>The program started the way a hostile tester would: bad folders, pipes, huge links, a busy data folder.</summary>
public class HostileLaunchTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Manor.Desktop.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    static string NewFolder() => Directory.CreateTempSubdirectory("manor-hostile").FullName;

    /// <summary>
    /// Makes a named pipe with the mkfifo command, so callers need a Unix system. Opening one to
    /// read blocks until a writer appears, so a program that opened it without looking first would
    /// hang.
    /// </summary>
    static string Fifo(string dir)
    {
        var path = Path.Combine(dir, "pipe");
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    public static TheoryData<string> UnusableDataFolders => new() { "/dev/null", "/etc/passwd", "/etc/passwd/sub" };

    [LinuxTheory]
    [MemberData(nameof(UnusableDataFolders))]
    public void UnusableDataFolder_IsAnError_ExitTwo(string folder)
    {
        var (code, stdout, stderr) = Run("--headless", "--data-dir", folder);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"error: the data folder '{folder}' cannot be used: ", line);
    }

    [LinuxTheory]
    [InlineData("--replay")]
    [InlineData("--mic-file")]
    [InlineData("--record")]
    public void APipeGivenAsAFile_IsRefusedWithOneLine_NotWaitedOn(string option)
    {
        var dir = NewFolder();
        var (code, _, stderr) = Run("--headless", option, Fifo(dir), "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains("is not a regular file", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [LinuxFact]
    public void WindowSettingsThatAreAPipe_GiveDefaults_WithAWarning_AndStayPut()
    {
        var dir = NewFolder();
        var pipe = Fifo(dir);
        // Renaming the pipe to the settings name puts it exactly where Load looks. The last
        // assertion checks that it is still a pipe, so Load neither replaced it nor moved it
        // aside.
        File.Move(pipe, Path.Combine(dir, DesktopSettings.FileName));
        var warnings = new List<string>();
        var s = DesktopSettings.Load(dir, warnings.Add);
        Assert.Equal(new DesktopSettings().Width, s.Width);
        Assert.Contains("not a regular file", Assert.Single(warnings));
        Assert.Equal(FileKind.Other, SafeFile.KindOf(Path.Combine(dir, DesktopSettings.FileName)));
    }

    [Fact]
    public void ADeepLinkTooLongToHandOver_IsRefusedWithOneLine()
    {
        // The size is that of the whole link: 12 bytes for "TheGauntlet:" plus 100000 for the x's
        // makes 100012.
        var (code, _, stderr) = Run("--deeplink", "TheGauntlet:" + new string('x', 100_000));
        Assert.Equal(2, code);
        Assert.Equal("error: option '--deeplink' is too long (100012 bytes; at most 1022)", stderr.TrimEnd());
    }

    [Fact]
    public void AStoreThatCannotAnswer_GivesErrorResults_AndTheHeadlessRunExitsOne()
    {
        var dir = NewFolder();
        Assert.Equal(0, Run("--headless", "--data-dir", dir).code);
        // A sound database whose users cannot be written: the store opens, then fails every request.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, LocalStoreBackend.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Emptying users makes the next launch insert its user again, and RAISE(ABORT) in the
            // trigger fails that insert. With the old row left in place, the trigger might not
            // fire.
            cmd.CommandText = "DELETE FROM rich_presence; DELETE FROM achievement_progress; DELETE FROM leaderboard_entries; DELETE FROM users; " +
                              "CREATE TRIGGER no_users BEFORE INSERT ON users BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            cmd.ExecuteNonQuery();
        }
        var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--data-dir", dir);
        Assert.DoesNotContain("NullReferenceException", stderr);
        Assert.Contains("error:  Failed to Get Core Service", stderr);
        // The [1-9] demands a count that is not zero: "0 errors" does not match, "10 errors" does.
        Assert.Matches(@"[1-9]\d* errors", stdout);
        Assert.Equal(1, code);
    }

    [Fact]
    public void AGameRunningOnTheDataFolder_KeepsASecondLaunchOut()
    {
        var dir = NewFolder();
        using (var held = DataFolderLock.TryTake(dir, exclusive: true, out _))
        {
            Assert.NotNull(held);
            // The lock conflicts even inside one process, so the test can play the running game by
            // holding it exclusively while Run asks for a shared one.
            var (code, _, stderr) = Run("--headless", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Equal($"error: {DataFolderLock.HeldMessage} ('{dir}')", stderr.TrimEnd());
        }
        // Headless runs share the folder with each other, and the lock goes with the game.
        using var shared = DataFolderLock.TryTake(dir, exclusive: false, out _);
        Assert.NotNull(shared);
        Assert.Equal(0, Run("--headless", "--data-dir", dir).code);
        Assert.Null(DataFolderLock.TryTake(dir, exclusive: true, out var reason));
        Assert.Equal(DataFolderLock.HeldMessage, reason);
    }

    /// <summary>
    /// Writes a recording of empty input frames, each 1/72 s long. With end false the recorder is
    /// only flushed, so the frames reach the file without the end record that Dispose writes.
    /// </summary>
    static string Record(string dir, RecordingHeader header, int frames, bool end = true)
    {
        var path = Path.Combine(dir, "run.vmir");
        var rec = InputRecorder.Create(path, header);
        for (int i = 0; i < frames; i++) rec.Write(1f / 72f, InputFrame.Empty);
        if (end) rec.Dispose();
        else rec.Flush(); // the file is left as a killed game leaves it
        return path;
    }

    [Fact]
    public void ARecordingThatStartsInNoScene_IsAnError_NotTheMainMenu()
    {
        var dir = NewFolder();
        var (code, _, stderr) = Run("--headless", "--replay", Record(dir, new RecordingHeader(1, "Nowhere", 1f / 72f), 5), "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Contains("starts in scene 'Nowhere', which names no scene of the build list", stderr);
    }

    [Fact]
    public void ARecordingCutShort_PlaysWithAWarningGivingItsFrames()
    {
        var dir = NewFolder();
        // The 100 frames asked for exceed the 12 recorded, so the run stops at the recording's end
        // and the summary says 12.
        var (code, stdout, stderr) = Run("--headless", "--replay", Record(dir, new RecordingHeader(1, "1", 1f / 72f), 12, end: false), "--frames", "100", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Contains("was cut short (it has no end record): playing the 12 frames it has", stderr);
        Assert.Contains("12 frames", stdout);
    }

    [LinuxFact]
    public void ADisplayThatDoesNotAnswer_IsOneLine_ExitTwo_NotACrash()
    {
        // Precondition: nothing on this machine may serve display :97, or the child would find a
        // display and the exit code would differ.
        Assert.NotNull(DisplayCheck.Unreachable(n => n == "DISPLAY" ? ":97" : null));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Manor.Desktop.dll"));
        foreach (var a in new[] { "--frames", "5", "--data-dir", NewFolder() }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":97";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is drained, since a child blocks once a
        // pipe that nobody reads is full.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("No display: the X display ':97' does not answer; run with --headless, or under a desktop session", stderr.Result.Trim());
    }

    [XvfbFact]
    public void SigTerm_FlushesSaves_RemovesTheSocket_AndExitsZero()
    {
        var dir = NewFolder();
        var psi = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Manor.Desktop.dll"), "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string? line;
        // Waits for a drawn frame, so the signal reaches a game that is fully up. If the program
        // ends first, ReadLine returns null and the next assertion fails.
        while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("First frame drawn", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        Assert.True(File.Exists(DeepLinkRelay.SocketPath(dir)), "the game listens for deep links");
        // p is the xvfb-run wrapper, so its id would send the signal to the wrong process; the
        // game's id has to be looked up. The wrapper passes on the game's exit code, which the
        // assertion on p.ExitCode relies on.
        int game = FindProcess(dir);
        using (var kill = Process.Start(new ProcessStartInfo("kill", $"-TERM {game}") { UseShellExecute = false })!) kill.WaitForExit();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        Assert.False(File.Exists(DeepLinkRelay.SocketPath(dir)), "the socket file stayed behind");
        Assert.Contains("Window closed after", File.ReadAllText(Path.Combine(dir, DesktopLog.FileName)));
    }

    /// <summary>The game's own process (xvfb-run's child) by its unique data folder on the command line.</summary>
    static int FindProcess(string dataDir)
    {
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int pid)) continue;
            string cmd;
            // A process may end between listing and reading, or belong to another user; either way
            // it is passed over.
            try { cmd = File.ReadAllText(Path.Combine(d, "cmdline")); } catch (IOException) { continue; } catch (UnauthorizedAccessException) { continue; }
            // The xvfb-run shell script also carries the program and data folder in its command
            // line, so it is ruled out by the shell at the start or by its own name.
            if (cmd.Contains("Manor.Desktop.dll", StringComparison.Ordinal) && cmd.Contains(dataDir, StringComparison.Ordinal) && !cmd.StartsWith("/bin/sh", StringComparison.Ordinal) && !cmd.Contains("xvfb-run", StringComparison.Ordinal))
                return pid;
        }
        throw new InvalidOperationException("the game's process was not found");
    }
}

