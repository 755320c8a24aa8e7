using System.Diagnostics;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Manor.Fuzz;

/// <summary>
/// bench --kill-test [--kills N] [--seed S]: starts a child that writes preferences and leaderboard entries on one
/// data folder as fast as it can, confirming each write on its output once it returned, and kills it (SIGKILL) at a
/// random time; N times (1,000 by default). After every kill: the store database passes PRAGMA integrity_check,
/// prefs.json parses and holds at least the last confirmed save, and every confirmed board entry is on the board.
/// Exit code 1 on any failure.
/// </summary>
public static class KillTest
{
    const string Board = "Gauntlet_Time";

    public static int Run(string[] args)
    {
        int kills = FuzzRun.Arg(args, "--kills", 1000), seed = FuzzRun.Arg(args, "--seed", 24);
        var rng = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("manor-kill").FullName;
        var confirmedEntries = new HashSet<long>();
        long confirmedPrefs = -1, next = 0;
        int integrityFailures = 0, parseFailures = 0, lostEntries = 0, lostPrefs = 0, childFailures = 0;
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (!Environment.ProcessPath!.EndsWith("Manor.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(KillTest).Assembly.Location);
            foreach (var a in new[] { "--kill-child", dir, next.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            // Wait for the first confirmed write, then let it run a random while (0 to 60 ms) and kill it mid-write.
            string? line = p.StandardOutput.ReadLine();
            Note(line);
            Thread.Sleep(rng.Next(0, 60));
            try { p.Kill(); } catch (InvalidOperationException) { }
            while ((line = p.StandardOutput.ReadLine()) != null) Note(line);
            p.WaitForExit();
            if (err.Result.Length > 0 && childFailures++ < 3) Console.WriteLine("child: " + err.Result.Trim());

            // After the kill, as the next launch finds it.
            if (!StoreSound(dir, out var entries)) integrityFailures++;
            foreach (var e in confirmedEntries) if (!entries.Contains(e)) { lostEntries++; break; }
            var prefs = Path.Combine(dir, Preferences.FileName);
            if (File.Exists(prefs))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
                    long saved = doc.RootElement.GetProperty("values").GetProperty("writes").GetProperty("int").GetInt64();
                    if (saved < confirmedPrefs) lostPrefs++;
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { parseFailures++; }
            }
            else if (confirmedPrefs >= 0) lostPrefs++;
            if ((k + 1) % 100 == 0) Console.WriteLine($"  {k + 1} kills, {confirmedEntries.Count} entries and {confirmedPrefs + 1} preference saves confirmed ({sw.Elapsed.TotalSeconds:0} s)");
        }
        // The next run clears what the killed ones left half-written.
        using (var w = new World()) PlatformServices.Configure(w, dir);
        int temps = Directory.GetFiles(dir, ".*.tmp").Length;
        Console.WriteLine($"kill test: {kills} kills in {sw.Elapsed.TotalSeconds:0} s; {confirmedEntries.Count} board entries and {confirmedPrefs + 1} preference saves confirmed; " +
                          $"{integrityFailures} databases failing integrity_check, {parseFailures} preference files not parsing, {lostEntries} kills losing a confirmed entry, " +
                          $"{lostPrefs} losing a confirmed preference save, {temps} temporary files left after the next start, {childFailures} child errors");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return integrityFailures + parseFailures + lostEntries + lostPrefs + temps + childFailures == 0 ? 0 : 1;

        void Note(string? l)
        {
            if (l == null) return;
            if (l.StartsWith("entry ", StringComparison.Ordinal)) { long i = long.Parse(l[6..]); confirmedEntries.Add(i + 1000); next = Math.Max(next, i + 1); }
            else if (l.StartsWith("prefs ", StringComparison.Ordinal)) { confirmedPrefs = Math.Max(confirmedPrefs, long.Parse(l[6..])); next = Math.Max(next, confirmedPrefs + 1); }
        }
    }

    static bool StoreSound(string dir, out HashSet<long> users)
    {
        users = new HashSet<long>();
        var db = Path.Combine(dir, LocalStoreBackend.FileName);
        if (!File.Exists(db)) return true;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        using (var q = c.CreateCommand())
        {
            q.CommandText = "PRAGMA integrity_check";
            if (!string.Equals(Convert.ToString(q.ExecuteScalar()), "ok", StringComparison.Ordinal)) return false;
        }
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT e.user_id FROM leaderboard_entries e JOIN leaderboards b ON b.id = e.board_id WHERE b.name = $b";
            q.Parameters.AddWithValue("$b", Board);
            using var r = q.ExecuteReader();
            while (r.Read()) users.Add(r.GetInt64(0));
        }
        return true;
    }

    /// <summary>The child: writes until killed, one line per write that returned.</summary>
    public static int Child(string dir, long start)
    {
        using var world = new World();
        PlatformServices.Configure(world, dir);
        var prefs = world.GetModule<Preferences>();
        using var store = new LocalStoreBackend(Path.Combine(dir, LocalStoreBackend.FileName), world.Log, "Player");
        store.DefineLeaderboard(Board, LeaderboardSortOrder.LowerIsBetter);
        var output = Console.Out;
        for (long i = start; ; i++)
        {
            ulong user = (ulong)(i + 1000);
            store.AddUser(user, "Ghost " + i);
            if (!store.WriteLeaderboardEntryAs(user, Board, 60_000 + i, false).IsError) output.WriteLine($"entry {i}");
            prefs.SetInt("writes", (int)i);
            prefs.SetString("last", "run " + i);
            prefs.SetFloat("Playtime", i * 0.5f);
            if (prefs.Save()) output.WriteLine($"prefs {i}");
            output.Flush();
        }
    }
}
