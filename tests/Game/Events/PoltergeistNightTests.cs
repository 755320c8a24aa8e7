/*
 * Plays the real story scene from a seed and checks that its random placements depend on that seed
 * and on nothing else. Visit runs the scene for a fixed number of frames while jumping to the
 * corridor and the cellar, then Read collects the drawn values into a Night, whose value equality
 * compares whole visits. One test compares nights between seeds and matches the numbers with the
 * objects standing in the scene; the other records a visit and replays it from the file. Read is
 * valid only after Visit has run past the placements' waits.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Xr;
using Manor.Game.Events;
using Manor.Game.Flow;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Events;

/// <summary>
/// The night's draws in the shipped manor: the corridor (the ghost girl's spot, direction and door, the broken door
/// of the pair) and the cellar (the maze and the bat window), drawn from the session's seed once the parts have
/// loaded and their waits have passed.
/// </summary>
public class PoltergeistNightTests
{
    /// <summary>
    /// Goes to ScenePlay as the scene to play and, as text, into the recording's header.
    /// </summary>
    const int Story = 3;

    /// <summary>What a player would find different from one night to the next.</summary>
    record Night(int GirlSpot, int GirlDirection, int GirlDoor, int BrokenDoor, int Maze, int BatWindow, Vector3 BatRig);

    /// <summary>
    /// Fails unless the scene holds exactly one such component. Inactive ones count too, because
    /// the draws switch objects off.
    /// </summary>
    static T Only<T>(ScenePlay run) where T : Component =>
        Assert.Single(run.World.FindAll<T>(includeInactive: true));

    /// <summary>An object by name, active or not.</summary>
    static GameObject Any(ScenePlay run, string name) =>
        run.World.FindAll<Component>(includeInactive: true).FirstOrDefault(c => c.GameObject.Name == name)?.GameObject
        ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    static Night Read(ScenePlay run)
    {
        var girl = Only<Vey_Girls_Cross_RND>(run);
        var bats = Only<Vey_Placement_Trigger_RND>(run);
        return new Night(girl.RND, girl.LR, Only<Vey_Girls_OpenDoor_Scare_RND>(run).RND, Only<Broken_door_RND>(run).RND,
            Only<Vey_Labyrint_RND>(run).RND, bats.Randomint, bats.Batrig!.Position);
    }

    /// <summary>The story with the corridor and the cellar streamed in, past every placement's wait.</summary>
    static ScenePlay Visit(int seed, Action<ScenePlay, int>? everyFrame = null, ReplayInput? replay = null)
    {
        // A replay's own seed wins over the argument, so Visit(99, replay) with a header seed of
        // 23 plays night 23.
        var run = new ScenePlay(Story, seed: replay?.Header.Seed ?? seed);
        if (replay != null) run.Xr.Source = replay;
        for (int frame = 0; frame < 420; frame++)
        {
            // The two jumps are frames apart, and the 413 frames left after the second one let the
            // parts load and the waits run out.
            if (frame == 2) Assert.True(Vey_Spawn_Point.JumpTo(run.World, "corridor", out var e1), e1);
            if (frame == 6) Assert.True(Vey_Spawn_Point.JumpTo(run.World, "cellar", out var e2), e2);
            // Called before the step, so input set for a frame takes effect in that same frame;
            // recording relies on this too.
            everyFrame?.Invoke(run, frame);
            run.Step();
        }
        return run;
    }

    [Fact]
    public void TwoSeeds_TwoNights_AndTheSameSeed_TheSameNight()
    {
        // Seed 1 appears twice: entries 0 and 2 must match, while entry 1 must differ.
        var nights = new[] { 1, 2, 1 }.Select(seed =>
        {
            using var run = Visit(seed);
            var night = Read(run);
            // what the draws did is what a player finds
            var standing = run.World.FindAll<Manor.Engine.Physics.BoxCollider>(includeInactive: true).Select(c => c.GameObject)
                .Where(g => g.Transform.Parent?.Name.StartsWith("Maze_Layout_", StringComparison.Ordinal) == true && g.ActiveInHierarchy)
                .Select(g => g.Transform.Parent!.Name).Distinct();
            // Layout names count from 1 and the draw from 0, so Maze 0 means Maze_Layout_1. Names
            // are made distinct first, since one layout has many colliders.
            Assert.Equal("Maze_Layout_" + (night.Maze + 1), Assert.Single(standing));
            var windows = Only<Vey_Placement_Trigger_RND>(run).Static_window;
            Assert.Equal(new[] { "Cellar_Plain_Window_1", "Cellar_Plain_Window_2" }, windows.Select(w => w!.Name));
            // The drawn window is the one switched off: with BatWindow 0, window 0 is hidden and
            // window 1 stays.
            for (int i = 0; i < 2; i++) Assert.Equal(i != night.BatWindow, windows[i]!.ActiveSelf);
            Assert.Equal("Bat_Window_1", Only<Vey_Placement_Trigger_RND>(run).Batrig!.Name);
            var pair = Only<Broken_door_RND>(run);
            Assert.Equal(("Corridor_BrokenPair_LeftStands", "Corridor_BrokenPair_RightStands"), (pair.doorLeft!.Name, pair.doorRight!.Name));
            Assert.Equal(night.BrokenDoor == 1, pair.doorLeft.ActiveSelf);
            Assert.Equal(night.BrokenDoor == 0, pair.doorRight.ActiveSelf);
            Assert.Equal(run.Object("Corridor_GhostGirl_Cross_" + (night.GirlSpot + 1)).Transform.Position, run.Object("Corridor_GhostGirl_Cross").Transform.Position);
            // Side doors are numbered from 4 here, so a GirlDoor of 0 hides Corridor_SideDoor_4,
            // and the scare door asserted next is shown.
            Assert.False(run.World.FindAll<Vey_Story_Door>(includeInactive: true).Single(d => d.GameObject.Name == "Corridor_SideDoor_" + (night.GirlDoor + 4)).GameObject.ActiveSelf);
            Assert.True(run.Object("Corridor_GhostGirl_Door/ScareDoor").ActiveSelf);
            Assert.Equal(0, run.World.Log.WarningCount);
            Assert.Equal(0, run.World.Log.ErrorCount);
            return night;
        }).ToArray();
        Assert.Equal(nights[0], nights[2]);
        Assert.NotEqual(nights[0], nights[1]);
        // Stricter than the inequality above, which a different direction or side door alone would
        // satisfy.
        Assert.True(nights[0].Maze != nights[1].Maze || nights[0].BatWindow != nights[1].BatWindow || nights[0].GirlSpot != nights[1].GirlSpot || nights[0].BrokenDoor != nights[1].BrokenDoor,
            $"the two seeds drew the same places: {nights[0]} and {nights[1]}");
    }

    [Fact]
    public void ARecording_ReplaysItsOwnNight_FromTheSeedItCarries()
    {
        var dir = Directory.CreateTempSubdirectory("manor-night").FullName;
        try
        {
            var file = Path.Combine(dir, "night.vmir");
            Night recorded;
            Vector3 look;
            // The recorder's block closes before the file is loaded below, so the replay reads a
            // finished recording.
            using (var rec = InputRecorder.Create(file, new RecordingHeader(23, Story.ToString(), ScenePlay.DefaultFrame)))
            {
                // the player looks slowly round and squeezes the trigger now and then
                using var run = Visit(23, (r, frame) =>
                {
                    if (frame == 0) r.Xr.Recorder = rec;
                    // The yaw grows by 0.7° a frame and reaches about 293° at frame 419, so a
                    // replay that slips by frames ends up looking elsewhere.
                    r.Head(new Vector3(0, 1.6f, 0), Mathx.Euler(5, frame * 0.7f, 0));
                    if (frame % 60 == 30) r.Input.Tap(ControllerSide.Right, XrButton.IndexTrigger);
                });
                // Detached before the recorder is disposed at the end of the block.
                run.Xr.Recorder = null;
                recorded = Read(run);
                look = run.Object(HeadRay.HeadName).Transform.Forward;
            }
            using var replay = ReplayInput.Load(file);
            Assert.Equal(23, replay.Header.Seed);
            // 99 differs from the recorded 23 on purpose: an equal night then proves that the seed
            // came from the file.
            using var again = Visit(seed: 99, replay: replay);
            Assert.Equal(recorded, Read(again));
            Assert.True(Vector3.Distance(look, again.Object(HeadRay.HeadName).Transform.Forward) < 1e-4f, $"the replay looked where the recording did: {look}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
