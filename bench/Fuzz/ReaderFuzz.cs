/*
 * Generates damaged inputs for six file readers and sorts what each reader does with them into the
 * four outcomes. Run draws a sound input from Seed, damages it with Mutate or Resealed, and hands
 * it to Feed, which picks the method that drives the real reader. Those methods return Accepted or
 * ClearError and throw for the rest, which Run catches and counts as a crash; a hang is seen only
 * by Run's time limit. The constructor loads the scene and prefab files and builds the store
 * database once, and the cases share these along with a scratch folder that Dispose deletes.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Microsoft.Data.Sqlite;

namespace Manor.Fuzz;

/// <summary>How one fuzzed input went.</summary>
public enum FuzzOutcome { Accepted, ClearError, Crash, Hang }

/// <summary>What a fuzz run found: counts per outcome and the first few crashes and hangs, with their case.</summary>
public sealed class FuzzReport
{
    public string Reader { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>
    /// Each case adds one to Cases and one to exactly one of the four outcomes, so those four sum
    /// to Cases.
    /// </summary>
    public int Cases, Accepted, ClearErrors, Crashes, Hangs;
    /// <summary>Databases a run left failing the full integrity check (the store reader only).</summary>
    public int LeftBroken;
    public double Seconds;
    /// <summary>
    /// Run stops adding at ten entries, while the counts above go on.
    /// </summary>
    public readonly List<string> Failures = new();

    public override string ToString() =>
        $"{Reader,-11} seed {Seed}: {Cases} cases, {Accepted} accepted, {ClearErrors} clear errors, {Crashes} crashes, {Hangs} hangs" +
        (Reader == "store" ? $", {LeftBroken} left failing integrity_check" : "") + $" ({Seconds:0.0} s)";
}

/// <summary>
/// Feeds every reader of untrusted files (recordings, WAV files, scene and prefab files, preferences, the store
/// database) with mutations of sound files: bits flipped, bytes set to edge values, numbers swapped for huge,
/// tiny or non-finite ones, ranges cut, repeated or inserted. Each case must end in an accepted file or a clear
/// error (the reader's own exception or its logged message); anything else thrown is a crash. Seeded, so a
/// failure comes back with its seed and case number. With a time limit each case runs on its own thread and one
/// that takes longer is counted as a hang (the tests run without one: they time nothing).
/// </summary>
public sealed class ReaderFuzz : IDisposable
{
    /// <summary>
    /// These names are the keys of the switches in Seed and Feed, so a new reader needs an arm in
    /// both. A name that Seed does not know throws out of Run and is not counted as a crash.
    /// </summary>
    public static readonly string[] Readers = { "recording", "wav", "scene", "prefab", "prefs", "store" };

    readonly string contentRoot;
    readonly ComponentRegistry registry;
    readonly string scratch;
    /// <summary>
    /// Raw bytes, read once. Mutate works on a copy, so cases cannot damage each other's seeds; the
    /// same holds for storeSeed.
    /// </summary>
    readonly List<(string name, byte[] bytes)> scenes = new(), prefabs = new();
    readonly byte[] storeSeed;
    /// <summary>
    /// Counts store cases over the whole life of this object, not per run; FeedStore takes its
    /// folder number from it.
    /// </summary>
    int storeCase;

    public ReaderFuzz(string contentRoot, ComponentRegistry registry)
    {
        this.contentRoot = contentRoot;
        this.registry = registry;
        scratch = Directory.CreateTempSubdirectory("manor-fuzz").FullName;
        // Sorted by ordinal, because the seeded generator picks files by index: in directory order
        // the same seed could pick another file on another machine.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(contentRoot, "scenes"), "*.json").Order(StringComparer.Ordinal))
            scenes.Add(("scenes/" + Path.GetFileName(f), File.ReadAllBytes(f)));
        var pf = Path.Combine(contentRoot, "prefabs");
        if (Directory.Exists(pf))
            foreach (var f in Directory.EnumerateFiles(pf, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                prefabs.Add((Path.GetRelativePath(contentRoot, f).Replace('\\', '/'), File.ReadAllBytes(f)));
        // Comes after scratch is set, since MakeStore writes its database there.
        storeSeed = MakeStore();
    }

    public FuzzReport Run(string reader, int cases, int seed, TimeSpan? limit = null)
    {
        var report = new FuzzReport { Reader = reader, Seed = seed };
        var rng = new Random(seed);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            // Everything random is drawn here, on the calling thread and before the reader runs,
            // so the inputs depend on reader, seed and seed files but not on timing or the limit.
            // The generator runs on from case to case: to get case 500 again, the draws of cases 0
            // to 499 must be made first. About half the recordings are resealed, as a plain
            // mutation is mostly stopped by the checksums.
            var input = reader == "recording" && rng.Next(2) == 0 ? Resealed(rng, Recording(rng)) : Mutate(rng, Seed(reader, rng));
            FuzzOutcome outcome;
            string detail = "";
            if (limit is { } l)
            {
                Exception? thrown = null;
                FuzzOutcome result = FuzzOutcome.Crash;
                // The 16 MiB stack leaves room for deeply nested input, and a background thread
                // that hangs cannot keep the process alive at exit.
                var t = new Thread(() =>
                {
                    // Caught on the thread itself, since an exception that escapes a thread ends
                    // the process and with it the run.
                    try { result = Feed(reader, input, report); }
                    catch (Exception e) { thrown = e; }
                }, 16 << 20) { IsBackground = true };
                t.Start();
                // A thread that runs over the limit is not stopped, only left behind; its result
                // and exception are not looked at. After a Join that succeeds both are complete
                // and can be read.
                if (!t.Join(l)) { outcome = FuzzOutcome.Hang; detail = $"still running after {l.TotalSeconds:0} s"; }
                else if (thrown != null) { outcome = FuzzOutcome.Crash; detail = Describe(thrown); }
                else outcome = result;
            }
            else
            {
                try { outcome = Feed(reader, input, report); }
                catch (Exception e) { outcome = FuzzOutcome.Crash; detail = Describe(e); }
            }
            report.Cases++;
            switch (outcome)
            {
                case FuzzOutcome.Accepted: report.Accepted++; break;
                case FuzzOutcome.ClearError: report.ClearErrors++; break;
                case FuzzOutcome.Crash: report.Crashes++; break;
                case FuzzOutcome.Hang: report.Hangs++; break;
            }
            // The pattern takes in both outcomes before the && applies, so the cap of ten holds
            // for crashes and hangs alike.
            if (outcome is FuzzOutcome.Crash or FuzzOutcome.Hang && report.Failures.Count < 10)
                report.Failures.Add($"{reader} seed {seed} case {i}: {outcome}: {detail}");
        }
        report.Seconds = sw.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>
    /// Only the first stack line is kept, so a failure stays on one line unless its message has
    /// breaks.
    /// </summary>
    static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}";

    // ------------------------------------------------------------------ sound inputs

    byte[] Seed(string reader, Random rng) => reader switch
    {
        "recording" => Recording(rng),
        "wav" => Wav(rng),
        "scene" => scenes[rng.Next(scenes.Count)].bytes,
        "prefab" => prefabs[rng.Next(prefabs.Count)].bytes,
        "prefs" => Prefs(rng),
        "store" => storeSeed,
        _ => throw new ArgumentException($"no reader '{reader}'"),
    };

    /// <summary>
    /// Makes an intact recording of 1 to 39 frames; Resealed relies on there being at least one.
    /// </summary>
    static byte[] Recording(Random rng)
    {
        using var ms = new MemoryStream();
        using (var rec = new InputRecorder(ms, new RecordingHeader(rng.Next(), rng.Next(2) == 0 ? "1" : "Gauntlet", 1f / 72f), leaveOpen: true))
        {
            // One frame is changed step by step, so a field that is not drawn this time keeps its
            // last value and neighbouring frames differ in only some fields.
            var f = InputFrame.Empty;
            int frames = rng.Next(1, 40);
            for (int i = 0; i < frames; i++)
            {
                if (rng.Next(3) == 0) f.HeadPosition = new Vector3(0, 1.6f, i * 0.01f);
                if (rng.Next(3) == 0) f.Right.Position = new Vector3(0.2f, 1.3f, 0.3f + i * 0.01f);
                if (rng.Next(4) == 0) f.Left.Buttons ^= XrButton.X;
                if (rng.Next(4) == 0) f.Right.IndexTrigger = (float)rng.NextDouble();
                rec.Write(1f / 72f, in f);
            }
        }
        // The recorder is disposed by now, so whatever it writes on closing is in the bytes;
        // leaveOpen keeps the stream for this call.
        return ms.ToArray();
    }

    /// <summary>
    /// Builds a canonical 44-byte header and random samples. With 24 bits, two channels and 10
    /// frames, a block is 6 bytes, the data 60, the RIFF size 96 and the file 104 bytes.
    /// </summary>
    static byte[] Wav(Random rng)
    {
        // Format 1 is integer PCM and 3 is IEEE float. Random bytes read as floats may be huge or
        // NaN even before any mutation, which is what FeedWav's range check needs.
        var (format, bits) = rng.Next(6) switch { 0 => (1, 8), 1 => (1, 16), 2 => (1, 24), 3 => (1, 32), 4 => (3, 32), _ => (3, 64) };
        int channels = rng.Next(1, 3), rate = new[] { 8000, 22050, 44100, 48000 }[rng.Next(4)];
        int frames = rng.Next(1, 300), block = channels * bits / 8;
        var data = new byte[frames * block];
        rng.NextBytes(data);
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own eight bytes of tag and size, hence 36 and not 44.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * block));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)block);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    static byte[] Prefs(Random rng)
    {
        var sb = new StringBuilder("{\n  \"version\": 1,\n  \"values\": {\n");
        string[] keys = { "qualityId", "Playtime", "Screamtime", "loudnesssave", "SnapRotation", "RotationSpeed", "Language", "Best1" };
        // Takes the first n keys in order, 1 to 8 of them, so none is repeated and qualityId is
        // always present. The type is drawn apart from the key, so a key may hold another type
        // than its usual one.
        int n = rng.Next(1, keys.Length + 1);
        for (int i = 0; i < n; i++)
        {
            string value = rng.Next(3) switch
            {
                0 => $"\"int\": {rng.Next(-5, 100)}",
                1 => $"\"float\": {(rng.NextDouble() * 100).ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
                _ => "\"string\": \"" + new string('a', rng.Next(0, 12)) + "\"",
            };
            // The last entry gets no comma, as JSON allows none there; the text is valid until
            // Mutate has it.
            sb.Append($"    \"{keys[i]}\": {{ {value} }}").Append(i + 1 < n ? ",\n" : "\n");
        }
        return Encoding.UTF8.GetBytes(sb.Append("  }\n}\n").ToString());
    }

    /// <summary>
    /// Lets the real backend write the seed: a board, 20 users, one entry and a presence, so that
    /// mutations can land in used tables.
    /// </summary>
    byte[] MakeStore()
    {
        var dir = Path.Combine(scratch, "seed");
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, LocalStoreBackend.FileName);
        using (var s = new LocalStoreBackend(db, new Log(), "Player"))
        {
            s.DefineLeaderboard("Gauntlet_Time", LeaderboardSortOrder.LowerIsBetter);
            for (ulong u = 1; u <= 20; u++) s.AddUser(u, "Ghost " + u);
            s.WriteLeaderboardEntry("Gauntlet_Time", 61_000, false);
            s.SetRichPresence(new RichPresenceOptions { DestinationApiName = "TheGauntlet" });
        }
        // Read only after the backend is disposed, so its closing writes are in the file.
        return File.ReadAllBytes(db);
    }

    // ------------------------------------------------------------------ mutations

    static readonly string[] EdgeNumbers = { "1e999", "-1e999", "9.2e18", "3e38", "1e-45", "-0", "0", "2147483648", "-2147483649", "1e6", "1000001", "NaN", "1.5", "\"7\"", "null", "[]", "{}", "true" };
    /// <summary>
    /// Written as four little-endian bytes, a word works both as an integer and as a float:
    /// 0x80000000 is 2147483648 unsigned, the lowest signed int, and minus zero as a float.
    /// </summary>
    static readonly uint[] EdgeWords = { 0, 1, 0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, 15, 192001, 0x7FC00000 /* NaN */, 0x7F800000 /* +inf */, 0x7F7FFFFF /* 3.4e38 */, 1 /* 1e-45 */, 0x3F800000 /* 1.0 */, 0x41200000 /* 10.0 */ };

    /// <summary>
    /// Applies one to four changes in turn, each to the result of the last, so their positions
    /// shift with every cut or insertion.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] seed)
    {
        var b = new List<byte>(seed);
        int count = 1 + rng.Next(4);
        // Judged by the first byte alone: JSON seeds start with a brace and get two more draws, 7
        // and 8, which both fall to the number swap, making it two in nine.
        bool text = seed.Length > 0 && seed[0] == (byte)'{';
        for (int m = 0; m < count; m++)
        {
            // An earlier cut at position 0 can leave nothing to index, so this step puts one byte
            // back instead.
            if (b.Count == 0) { b.Add((byte)rng.Next(256)); continue; }
            int at = rng.Next(b.Count);
            switch (rng.Next(text ? 9 : 7))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)(rng.Next(2) == 0 ? 0 : 0xFF); break;
                // A cut at 0 gives an empty file, which the readers must also cope with.
                case 2: b.RemoveRange(at, b.Count - at); break; // cut short
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16))); break;
                case 4:
                {
                    int len = Math.Min(b.Count - at, 1 + rng.Next(64));
                    // GetRange copies first, so the insertion may land inside the range it came
                    // from.
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, len)); // a range repeated elsewhere
                    break;
                }
                case 5:
                {
                    var r = new byte[1 + rng.Next(8)];
                    rng.NextBytes(r);
                    b.InsertRange(at, r);
                    break;
                }
                case 6:
                {
                    // With fewer than four bytes left the step does nothing, so a case can reach
                    // its reader unchanged.
                    if (at + 4 > b.Count) break;
                    uint w = EdgeWords[rng.Next(EdgeWords.Length)];
                    for (int k = 0; k < 4; k++) b[at + k] = (byte)(w >> (8 * k));
                    break;
                }
                default:
                {
                    // Text: a number (or a value) swapped for an edge case.
                    int start = b.FindIndex(at, c => c is >= (byte)'0' and <= (byte)'9' or (byte)'-');
                    // The search goes only forward from the drawn position; with no digit or minus
                    // sign after it, this step changes nothing.
                    if (start < 0) break;
                    // The swap starts where the search hit, which may be inside a number: landing
                    // on the third digit of 61000 keeps 61 and puts the edge value behind it, as
                    // in 611e999. Digits inside keys and strings are hit too.
                    int end = start;
                    while (end < b.Count && (b[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'-' or (byte)'+')) end++;
                    b.RemoveRange(start, end - start);
                    b.InsertRange(start, Encoding.ASCII.GetBytes(EdgeNumbers[rng.Next(EdgeNumbers.Length)]));
                    break;
                }
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// A recording damaged inside its header or one frame's payload, with the checksums made right again: what a
    /// buggy writer (not a bad disk) would leave, so the decoding itself is tried, not just the checks.
    /// </summary>
    static byte[] Resealed(Random rng, byte[] file)
    {
        // The two bytes at 14 hold the length of the header's variable part. If that is 8, the
        // header ends at 24, its checksum fills 24 to 27 and the first frame starts at 28.
        int headerEnd = 16 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(14));
        var frames = new List<(int at, int len)>();
        // A frame is a kind byte, a two-byte length, the payload and a four-byte checksum. The
        // walk stops at the first other kind, so it needs an intact file straight from Recording,
        // with something after the last frame.
        for (int o = headerEnd + 4; file[o] == InputRecordingFormat.FrameKind; o += 3 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(o + 1)) + 4)
            frames.Add((o, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(o + 1))));
        int hits = 1 + rng.Next(3);
        for (int h = 0; h < hits; h++)
        {
            bool header = rng.Next(4) == 0;
            // Header hits fall on bytes 6 to 15, which include the length at 14; headerEnd was
            // worked out before, so the checksum still goes to its old place.
            var (start, len) = header ? (6, 10) : (frames[rng.Next(frames.Count)].at + 3, 0);
            // The start is three bytes into the frame, so its length field lies two bytes back.
            if (!header) len = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(start - 2));
            int at = start + rng.Next(len);
            // A whole word is written only if it fits in the chosen range: in the header, 12 fills
            // bytes 12 to 15, while 13 would run past the end and gets a bit flip.
            if (rng.Next(2) == 0 || at + 4 > start + len) file[at] ^= (byte)(1 << rng.Next(8));
            else BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), EdgeWords[rng.Next(EdgeWords.Length)]);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(headerEnd), InputRecordingFormat.Checksum(file.AsSpan(0, headerEnd)));
        for (int i = 0; i < frames.Count; i++)
        {
            var (at, len) = frames[i];
            // The frame checksum also takes the frame's index, so the list must stay in file
            // order.
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 3 + len), InputRecordingFormat.FrameChecksum(file.AsSpan(at + 3, len), i, InputRecordingFormat.Version));
        }
        return file;
    }

    // ------------------------------------------------------------------ the readers

    FuzzOutcome Feed(string reader, byte[] input, FuzzReport report) => reader switch
    {
        "recording" => FeedRecording(input),
        "wav" => FeedWav(input),
        "scene" => FeedScene(input, prefab: false),
        "prefab" => FeedScene(input, prefab: true),
        "prefs" => FeedPrefs(input),
        "store" => FeedStore(input, report),
        _ => throw new ArgumentException(reader),
    };

    /// <summary>
    /// Parses, then plays the recording as the game would. Only the reader's own exception with a
    /// message is a clear error; any other leaves this method and becomes a crash.
    /// </summary>
    static FuzzOutcome FeedRecording(byte[] input)
    {
        ReplayInput replay;
        try { replay = ReplayInput.Parse(input, "fuzz.vmir", acceptTruncated: true); }
        catch (InputRecordingException e) when (e.Message.Length > 0) { return FuzzOutcome.ClearError; }
        using (replay)
        {
            var f = InputFrame.Empty;
            // Two samples past the last frame try what the replay does after its end.
            for (int i = 0; i < replay.FrameCount + 2; i++)
            {
                // The negated comparison also catches NaN, which fails every comparison; IsFinite
                // adds positive infinity.
                if (!(replay.NextDelta >= 0f) || !float.IsFinite(replay.NextDelta)) throw new InvalidDataException($"a delta of {replay.NextDelta} reached the game");
                replay.Sample(i, replay.NextDelta, ref f);
                if (!Finite(f.HeadPosition) || !Finite(f.Left.Position) || !Finite(f.Right.Position) || !Finite(f.Right.LinearVelocity) ||
                    !float.IsFinite(f.Right.IndexTrigger) || !float.IsFinite(f.HeadRotation.W))
                    throw new InvalidDataException("a pose that is not a number reached the game");
            }
            // A file cut short has had its remaining frames checked above, yet counts as a clear
            // error because the reader reported the cut.
            return replay.WasTruncated ? FuzzOutcome.ClearError : FuzzOutcome.Accepted;
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Runs the same bytes through two readers. A clear error from the first ends the case, so the
    /// second sees only input that the first read to its end.
    /// </summary>
    static FuzzOutcome FeedWav(byte[] input)
    {
        int warnings = 0;
        // The microphone's streamed reader, resampled...
        try
        {
            using var w = WavStream.Open(new MemoryStream(input), "fuzz.wav", _ => warnings++);
            var buf = new float[512];
            int n;
            long total = 0;
            while ((n = w.Read(buf, 48000)) > 0)
            {
                // Negated so that NaN fails as well. This exception and the one below do not begin
                // with a quote, so the catch filter, which wants the reader's own quoted messages,
                // lets them through to be counted as crashes. Keep that difference when changing
                // the texts.
                for (int i = 0; i < n; i++)
                    if (!(buf[i] >= -1f && buf[i] <= 1f)) throw new InvalidDataException($"sample {buf[i]} left the reader");
                total += n;
                // Stops at 16,777,216 samples, about 350 s at 48 kHz, so an endless reader ends as
                // a crash even in a run without a time limit.
                if (total > 1 << 24) throw new InvalidDataException("the reader never ends");
            }
        }
        catch (InvalidDataException e) when (e.Message.StartsWith('\'')) { return FuzzOutcome.ClearError; }
        // ...and the clip reader of sound assets.
        try { WavFile.Read(input, "fuzz"); }
        catch (InvalidDataException e) when (e.Message.Length > 0) { return FuzzOutcome.ClearError; }
        // A file that was read with warnings was not taken silently, so it counts with the clear
        // errors.
        return warnings > 0 ? FuzzOutcome.ClearError : FuzzOutcome.Accepted;
    }

    /// <summary>
    /// Errors found while parsing end the case before a world is made; only a file without them is
    /// built, and the builder's errors are judged by the same Clear.
    /// </summary>
    FuzzOutcome FeedScene(byte[] input, bool prefab)
    {
        var file = prefab ? SceneFileReader.ReadPrefab(input, "prefabs/fuzz.json") : SceneFileReader.ReadScene(input, "scenes/fuzz.json");
        if (file.Errors.Count > 0) return Clear(file.Errors);
        using var world = new World(0);
        world.Assets.ContentRoot = contentRoot;
        var sm = world.GetModule<SceneManager>();
        sm.Registry = registry;
        var b = new SceneBuilder(world, registry, file, null, prefab ? "prefabs/fuzz.json" : null);
        b.Step(int.MaxValue);
        var errors = b.Errors.ToArray();
        b.Abort();
        return errors.Length > 0 ? Clear(errors) : FuzzOutcome.Accepted;
    }

    /// <summary>
    /// Returns ClearError only if every error has a message and none contains the "   at " that
    /// begins a .NET stack trace line; otherwise it throws, which makes the case a crash.
    /// </summary>
    static FuzzOutcome Clear(IEnumerable<SceneError> errors)
    {
        foreach (var e in errors)
            if (string.IsNullOrWhiteSpace(e.Message) || e.ToString().Contains("   at ", StringComparison.Ordinal))
                throw new InvalidDataException("an error without a plain message: " + e);
        return FuzzOutcome.ClearError;
    }

    FuzzOutcome FeedPrefs(byte[] input)
    {
        var dir = Path.Combine(scratch, "prefs");
        Directory.CreateDirectory(dir);
        // The folder is shared by all preference cases, so whatever the last one saved or left
        // there must go first.
        foreach (var f in Directory.EnumerateFiles(dir)) File.Delete(f);
        File.WriteAllBytes(Path.Combine(dir, Preferences.FileName), input);
        using var world = new World(0);
        PlatformServices.Configure(world, dir);
        var p = world.GetModule<Preferences>();
        int before = world.Log.WarningCount;
        // Reads each key as all three types, since the file may hold another type than the caller
        // asks for; a throw here is a crash.
        foreach (var key in p.Keys.ToArray()) { p.GetInt(key); p.GetFloat(key); p.GetString(key); }
        p.SetInt("qualityId", 2);
        // A damaged file must not block later saves, so a refused save counts as a crash.
        if (!p.Save()) throw new IOException("the preferences could not be saved after a bad file");
        return world.Log.WarningCount > before || world.Log.ErrorCount > 0 ? FuzzOutcome.ClearError : FuzzOutcome.Accepted;
    }

    FuzzOutcome FeedStore(byte[] input, FuzzReport report)
    {
        // The folders go round from store0 to store3, so the fifth case gets store0 again.
        var dir = Path.Combine(scratch, "store" + (storeCase++ % 4));
        // The whole folder goes, not just the database, so that no journal beside it is applied to
        // the new input.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, LocalStoreBackend.FileName);
        File.WriteAllBytes(db, input);
        var log = new Log();
        bool errorResult = false;
        bool inMemory;
        // The block closes the backend before the file is opened again for the check below.
        using (var s = new LocalStoreBackend(db, log, "Player"))
        {
            // A result is either an error, which is fine here, or a success that must carry data.
            // Only a rich presence may be null on success, as none may be set.
            void Note<T>(StoreMessage<T> m) { if (m.IsError) errorResult = true; else if (m.Data == null && typeof(T) != typeof(RichPresence)) throw new InvalidDataException("a success without data"); }
            Note(s.Initialize());
            Note(s.GetLoggedInUser());
            Note(s.WriteLeaderboardEntry("Gauntlet_Time", 59_000, false));
            Note(s.GetLeaderboardEntriesAfterRank("Gauntlet_Time", 10, 0));
            Note(s.SetRichPresence(new RichPresenceOptions { DestinationApiName = "TheGauntlet" }));
            Note(s.GetRichPresence());
            inMemory = s.IsInMemory;
        }
        // A backend that fell back to memory did not keep its data in this file, so there is
        // nothing of its work to check.
        if (!inMemory && File.Exists(db))
        {
            // Read-only, so the check cannot repair or create anything, and unpooled, so the file
            // handle is released with the connection and the folder can be deleted later.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "PRAGMA integrity_check";
            // Only counted in the report: the case keeps its outcome, and FuzzRun's exit code does
            // not look at it.
            if (!string.Equals(Convert.ToString(q.ExecuteScalar()), "ok", StringComparison.Ordinal)) report.LeftBroken++;
        }
        return log.WarningCount > 0 || log.ErrorCount > 0 || errorResult ? FuzzOutcome.ClearError : FuzzOutcome.Accepted;
    }

    public void Dispose()
    {
        // A thread left behind by a hang may still hold files here, so a failed delete is let go
        // and the folder stays.
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
