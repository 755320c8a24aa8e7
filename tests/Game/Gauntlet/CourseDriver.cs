using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Xr;
using Manor.Game.Gauntlet;
using Manor.Game.Obstacles;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Gauntlet;

/// <summary>How a scripted player runs the course.</summary>
public enum RunStyle
{
    /// <summary>Runs with the stick the whole way, never swinging the arms.</summary>
    Steady,
    /// <summary>Swings the arms the whole way while running with the stick.</summary>
    Swinging,
    /// <summary>Runs with the stick, and stops for two seconds in front of every obstacle's trigger.</summary>
    StopAtEveryObstacle,
}

/// <summary>What a scripted run of the whole course came to.</summary>
internal sealed record CourseRun(float RunTime, float ScreamTime, int RunBand, string RunRank, int ScreamBand, string[] Medals, string Fired, int Frames);

/// <summary>
/// A player who runs the shipped gauntlet from the gate to the result screen, headless at 72 frames per second,
/// with a looping WAV as the microphone (20 s of which 4 s are a scream). The player looks down the course and
/// dodges as a player does: a few metres ahead it sweeps a body-sized sphere down each lane and steers for the
/// lane that stays clear longest, and under a row of hanging planks it keeps to the one marked by its clue.
/// </summary>
internal sealed class CourseDriver : IDisposable
{
    public const float Dt = 1f / 72f;
    readonly float frame;
    const float ScreamAt = 8f, ScreamFor = 4f, Loop = 20f;

    readonly ScenePlay run;
    readonly string wav;
    readonly (Transform root, string kind, float width)[] rooms;
    readonly Vey_Plank_Manager[] plankManagers;
    readonly PhysicsWorld physics;
    float laneX;
    int laneFrame;

    /// <param name="frame">the fixed frame and physics step (the course is tuned for 1/72 s)</param>
    public CourseDriver(int seed, float frame = Dt)
    {
        this.frame = frame;
        run = new ScenePlay(6, frame: frame);
        // the layout is drawn from the world's seeded random numbers: the same seed lays out the same course
        run.World.Random.Reseed(seed);
        var reload = run.Scenes.LoadSceneNow(6);
        Assert.False(reload.Failed, reload.FailureMessage);
        wav = Path.Combine(Path.GetTempPath(), "manor-course-" + Guid.NewGuid().ToString("N") + ".wav");
        const int rate = 16000;
        var data = new float[(int)(Loop * rate)];
        for (int i = (int)(ScreamAt * rate); i < (int)((ScreamAt + ScreamFor) * rate); i++) data[i] = (i / 20) % 2 == 0 ? 0.25f : -0.25f;
        WavFile.Write(AudioClip.Create("screams", data, 1, rate), wav, asFloat: true);
        var mic = HeadlessMicrophoneBackend.FromWav(wav);
        mic.LoopInput = true;
        World.GetModule<AudioSystem>().Microphone.Backend = mic;
        physics = World.GetModule<PhysicsWorld>();
        rooms = World.ActiveScene.RootObjects.Where(g => g.Name.StartsWith("Room_", StringComparison.Ordinal))
            .Select(g => (g.Transform, g.Name[(g.Name.LastIndexOf('_') + 1)..], g.Name.EndsWith("_Barred", StringComparison.Ordinal) ? 4f : 3f))
            .OrderByDescending(r => r.Transform.Position.Z).ToArray();
        plankManagers = World.FindAll<Vey_Plank_Manager>().ToArray();
    }

    int PerSecond => (int)MathF.Round(1f / frame);
    public World World => run.World;
    public ScenePlay Run => run;
    public int RoomCount => rooms.Length;
    Vector3 Rig => run.Xr.Rig!.Transform.Position;

    /// <summary>Runs from the gate to the result screen; null when the player got stuck.</summary>
    public CourseRun RunCourse(RunStyle style, int maxSeconds = 900)
    {
        var gate = run.The<Vey_Gauntlet_run_Controller>();
        var manager = run.The<Gauntlet_Manager>();
        Assert.True(World.StepUntil(() => gate.canwalk, PerSecond * 15, frame), "the start sequence never released the run");
        var stops = StopPoints();
        int nextStop = 0, holdFrames = 0;
        float phase = 0f, lastZ = Rig.Z;
        int stuckFrames = 0, frames = 0;
        bool started = false;
        while (frames++ < maxSeconds * PerSecond)
        {
            var at = Rig;
            if (manager.gauntlet_metrics) started = true;
            else if (started) break; // crossed the finish
            Vector2 stick = new(0f, 1f);
            if (style == RunStyle.StopAtEveryObstacle && nextStop < stops.Length && at.Z <= stops[nextStop])
            {
                holdFrames = 2 * PerSecond;
                nextStop++;
            }
            if (holdFrames > 0)
            {
                holdFrames--;
                stick = Vector2.Zero;
            }
            else stick.X = Math.Clamp((at.X - Lane(at)) * 3f, -1f, 1f); // facing down the course (-z), the stick's right is -x
            run.Input.SetThumbstick(ControllerSide.Left, stick);
            if (style == RunStyle.Swinging)
            {
                phase += frame * 3f;
                float s = MathF.Sin(phase * MathF.Tau) * 0.35f;
                run.Input.SetHandPosition(ControllerSide.Right, new Vector3(0.2f, 1.35f + s, 0.35f));
                run.Input.SetHandPosition(ControllerSide.Left, new Vector3(-0.2f, 1.35f - s, 0.35f));
            }
            World.Step(frame);
            if (holdFrames == 0 && started)
            {
                stuckFrames = Rig.Z < lastZ - 0.001f ? 0 : stuckFrames + 1;
                Assert.True(stuckFrames < PerSecond * 5, $"the player got stuck at {Rig} in {RoomAt(Rig.Z)?.root.Name}, steering for x = {laneX}");
            }
            lastZ = Rig.Z;
        }
        Assert.False(manager.gauntlet_metrics, $"the run did not finish in {maxSeconds} s (at {Rig})");
        run.Input.SetThumbstick(ControllerSide.Left, Vector2.Zero);
        World.Step(PerSecond * 8, frame); // the end sequence starts the result screen
        var score = run.The<Gauntlet_Score>();
        var prefs = World.GetModule<Preferences>();
        var local = run.Store.LocalBackend!;
        var medals = new[] { ("004", "gold"), ("005", "silver"), ("006", "bronze") }
            .Where(m => local.GetAchievementProgress(new[] { m.Item1 }).Data.Single().IsUnlocked).Select(m => m.Item2).ToArray();
        return new CourseRun(prefs.GetFloat("Playtime"), prefs.GetFloat("Screamtime"), score.ptimeindex, score.ptimeName, score.stimeindex, medals, Fired(), frames);
    }

    (Transform root, string kind, float width)? RoomAt(float z)
    {
        foreach (var r in rooms)
        {
            float local = z - r.root.Position.Z;
            if (local <= 0f && local > -16f) return r;
        }
        return null;
    }

    /// <summary>The lane to steer for: the one that stays clear longest a little ahead, re-chosen every 4 frames.</summary>
    float Lane(Vector3 at)
    {
        if (World.Time.FrameCount - laneFrame < 4) return laneX;
        laneFrame = World.Time.FrameCount;
        float look = at.Z - 1.5f;
        var room = RoomAt(look) ?? RoomAt(at.Z);
        if (room is not { } r) return laneX = 0f;
        if (r.kind == "Planks" && Quiet(r.root, look) is { } quiet) return laneX = quiet;
        float half = r.width / 2f - 0.32f, best = float.NegativeInfinity, pick = laneX;
        int mask = ~(1 << 8);
        for (float x = -half; x <= half + 1e-3f; x += half / 4f)
        {
            float free = MathF.Min(Clear(x, 0.55f, at.Z, mask), Clear(x, 1.45f, at.Z, mask));
            float score = MathF.Min(free, 8f) - 0.25f * MathF.Abs(x - at.X) - 0.1f * MathF.Abs(x);
            if (score > best) { best = score; pick = x; }
        }
        return laneX = pick;
    }

    // How far a body-sized sphere at this lane and height travels down the course before it meets something.
    float Clear(float x, float y, float z, int mask) =>
        physics.SphereCast(new Vector3(x, y, z + 0.3f), 0.27f, -Vector3.UnitZ, out var hit, 8f, mask, QueryTriggers.Ignore) ? hit.Distance : 8f;

    /// <summary>Under a row of hanging planks: the lane of the quiet one, which its clue marks.</summary>
    float? Quiet(Transform room, float z)
    {
        var manager = room.Find("Planks")?.GameObject.GetComponent<Vey_Plank_Manager>();
        if (manager == null) return null;
        float local = z - room.Position.Z;
        if (local > -7.5f) return -1f + manager.RND;
        if (local > -13.5f) return -1f + manager.RNDB;
        return null;
    }

    /// <summary>The world z, 1.5 m before each obstacle's trigger, at which a cautious player stops.</summary>
    float[] StopPoints()
    {
        var triggers = new List<float>();
        foreach (var (root, kind, _) in rooms)
        {
            foreach (var t in root.Children)
            {
                if (t.Name is "Trigger" or "Trigger_0" or "Trigger_1" or "Trigger_2" or "EntryA_0" or "EntryB_0" or "Slam_0")
                    triggers.Add(t.Position.Z + 2f);
                if (kind == "Tables" && t.Name.StartsWith("Table_", StringComparison.Ordinal)) triggers.Add(t.Position.Z + 3f);
            }
        }
        return triggers.OrderByDescending(z => z).ToArray();
    }

    /// <summary>Every obstacle that fired, in a short line per kind.</summary>
    public string Fired()
    {
        var lines = new List<string>();
        int Count<T>(Func<T, bool> fired) where T : class => World.FindAll<T>().Count(fired);
        lines.Add($"blockers {Count<Vey_Dodge_Blocker_System>(b => !b.firstime)}/{Count<Vey_Dodge_Blocker_System>(_ => true)}");
        lines.Add($"mirrored blockers {Count<Vey_Dodge_Blocker_Flipable_System>(b => !b.firstime)}/{Count<Vey_Dodge_Blocker_Flipable_System>(_ => true)}");
        lines.Add($"ladders {Count<Vey_Ladder_Blocker_System>(b => !b.firstime)}/{Count<Vey_Ladder_Blocker_System>(_ => true)}");
        var doorTriggers = World.FindAll<Vey_Door_Dodge_Trigger>().ToArray();
        lines.Add($"side doors burst {doorTriggers.Count(t => !t.firstime && t.myDoor!.Fires && !t.myDoor.Girl)}/{doorTriggers.Length}, girl {(World.FindFirst<Vey_Door_Dodge_Pick_Girl>()!.FindDoor ? "not placed" : "placed")}");
        lines.Add($"slammed doors {Count<Vey_Door_Blocker_spawn>(s => s.Door!.ActiveSelf)}");
        var shelves = World.FindAll<Vey_Shelf_Blooker_Trigger>().ToArray();
        lines.Add($"shelves {shelves.Count(t => !t.firstime && t.myShelf!.Fires)}/{shelves.Length}");
        var planks = World.FindAll<Vey_Plank_Trigger>(includeInactive: true).ToArray();
        lines.Add($"planks dropped {planks.Where(p => !p.Exittrigger).Count(p => p.firstime)} ahead, {planks.Where(p => p.Exittrigger).Count(p => p.firstime)} behind");
        lines.Add($"blocking planks {Count<Plank_Blocker_trigger>(p => p.blockerblend)}/{Count<Plank_Blocker_trigger>(_ => true)}");
        return string.Join("; ", lines);
    }

    public void Dispose()
    {
        run.Dispose();
        try { File.Delete(wav); } catch (IOException) { }
    }
}
