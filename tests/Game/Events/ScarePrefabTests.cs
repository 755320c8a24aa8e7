/*
 * Drives real prefab content through a ScareKit world and checks the outcome in transforms,
 * Animator flags, sounds and log entries. Each test builds its prefab with the kit, steps the
 * world so the new components get running, triggers the scare, then steps a measured time and
 * looks at the result. The trigger is a timeline's Play, an Animator bool, a thrown body or the
 * player's gaze. Simulated time moves only when the kit is stepped, at 72 frames a second, so the
 * waits are tied to the lengths of the shipped timelines and animations.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Timeline;
using Manor.Game.Events;

namespace Manor.Tests.Game.Events;

/// <summary>The shipped scare prefabs, built on their own: what a player would see each one do.</summary>
public class ScarePrefabTests
{
    [Fact]
    public void Face_Laughs_ComingOutOfTheDark_AndGoesAgain()
    {
        using var kit = new ScareKit();
        var face = kit.Prefab("prefabs/scares/face", new Vector3(0, 1.6f, 5), 180f);
        var lol = face.Transform.Find("Lol")!;
        var voice = face.GetComponent<AudioSource>()!;
        kit.Step();
        Assert.False(lol.GameObject.ActiveSelf);
        // Started by hand, since no trigger volume is built here. The checks then fall at about
        // 0.5, 1.1 and 5.1 seconds of simulated time, the last one after the face has been hidden
        // again.
        face.GetComponent<TimelinePlayer>()!.Play();
        kit.Seconds(0.5f);
        Assert.True(lol.GameObject.ActiveSelf);
        Assert.True(lol.GameObject.GetComponent<Animator>()!.GetBool("lol"));
        float z0 = lol.LocalPosition.Z;
        kit.Seconds(0.6f);
        Assert.True(lol.LocalPosition.Z > z0 + 0.3f, "the face comes out of the doorway");
        Assert.True(voice.IsPlaying);
        Assert.Equal("laugh", voice.oneShots[0].Clip.Name);
        kit.Seconds(4f);
        Assert.False(lol.GameObject.ActiveSelf);
        Assert.True(kit.Log.WarningCount == 0, string.Join("\n", kit.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text)));
    }

    [Fact]
    public void Face_Scream_LungesAtThePlayer_Swollen_AndScreams()
    {
        using var kit = new ScareKit();
        var face = kit.Prefab("prefabs/scares/face", new Vector3(0, 1.6f, 5), 180f);
        var tl = face.GetComponent<TimelinePlayer>()!;
        // The same prefab plays a different timeline here, so the asset is swapped before the
        // first step and before Play.
        tl.Asset = kit.World.Assets.Load<TimelineAsset>("timelines/face_scream.json");
        var scare = face.Transform.Find("Scare")!;
        kit.Step();
        tl.Play();
        kit.Seconds(0.45f);
        Assert.True(scare.GameObject.ActiveSelf);
        Assert.True(scare.GameObject.GetComponent<Animator>()!.GetBool("scare"));
        Assert.True(scare.LocalPosition.Z > 0.5f && scare.LocalScale.Y > 1.5f, $"lunged: {scare.LocalPosition}, {scare.LocalScale}");
        Assert.Equal("scream_sting", face.GetComponent<AudioSource>()!.oneShots[0].Clip.Name);
        Assert.True(kit.Log.WarningCount == 0, string.Join("\n", kit.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text)));
    }

    [Fact]
    public void CorridorShells_CloseIn_AndStretch_WhenTheirParametersRise()
    {
        using var kit = new ScareKit();
        var shrink = kit.Prefab("prefabs/scares/corridor_shrink_shell", new Vector3(0, 0, 10));
        var stretch = kit.Prefab("prefabs/scares/corridor_stretch_shell", new Vector3(0, 0, 20));
        kit.Step();
        shrink.GetComponent<Animator>()!.SetBool("Start", true);
        var sa = stretch.GetComponent<Animator>()!;
        // Both flags go up in the same frame, and the three seconds must cover both stretches. The
        // range below accepts only the final Z scale, about a quarter longer than unscaled.
        sa.SetBool("A", true); sa.SetBool("B", true);
        kit.Seconds(3f);
        Assert.True(shrink.Transform.Find("Wall_S")!.LocalPosition.Z > -0.3f); // drawn in from -1.35
        Assert.True(shrink.Transform.Find("Ceiling")!.LocalPosition.Y < 2.4f);
        Assert.InRange(stretch.Transform.LocalScale.Z, 1.2f, 1.28f); // A then B, each played through
        Assert.True(kit.Log.WarningCount == 0, string.Join("\n", kit.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text)));
    }

    [Fact]
    public void SpinnerChair_Whirls_ThenWindsDown()
    {
        using var kit = new ScareKit();
        var chair = kit.Prefab("prefabs/scares/spinner_chair", new Vector3(0, 0, 5));
        var anim = chair.GetComponent<Animator>()!;
        kit.Step();
        anim.SetBool("Active", true);
        var seen = new HashSet<int>();
        // Sorts the yaw into 45 degree sectors, eight to a full turn, so 100 degrees falls in
        // sector 2. Sixty frames are about 0.83 seconds, and sampling each frame keeps a fast spin
        // from skipping many sectors.
        for (int i = 0; i < 60; i++) { kit.Step(); seen.Add((int)(chair.Transform.LocalEulerAngles.Y / 45f)); }
        Assert.True(seen.Count >= 6, "it turns all the way round");
        anim.SetBool("End", true);
        kit.Seconds(2f);
        var y = chair.Transform.LocalEulerAngles.Y;
        kit.Seconds(0.5f);
        // Two yaw readings half a second apart agree to two decimals, which shows the chair has
        // come to rest and not merely slowed.
        Assert.Equal(y, chair.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Cobweb_IsTornAwayByAThrownBox()
    {
        using var kit = new ScareKit();
        var web = kit.Prefab("prefabs/scares/cobweb", new Vector3(0, 0, 5));
        var box = new GameObject(kit.World, "Book");
        box.Transform.Position = new Vector3(0, 1.5f, 2);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.3f, 0.05f);
        var rb = box.AddComponent<Rigidbody>();
        // Without gravity the box keeps its height of 1.5 m. At 6 m/s it covers the 3 m to the web
        // in half a second, well inside the one second stepped.
        rb.UseGravity = false;
        kit.Step();
        rb.Velocity = new Vector3(0, 0, 6);
        kit.Seconds(1f);
        Assert.True(web.IsDestroyed);
    }

    [Theory]
    [InlineData("prefabs/scares/gaze_eyes", "Eyes")]
    [InlineData("prefabs/scares/gaze_hands", "Hands")]
    public void GazeTargets_FireTheirTimelineWhenLookedAt_FromAManagersVolume(string key, string shown)
    {
        using var kit = new ScareKit();
        var target = kit.Prefab(key, new Vector3(0, 1.6f, 6), 180f);
        var m = kit.Volume<RayCast_EventManager>(Vector3.Zero, "GazeVolume");
        m.GameObject.Layer = 2;
        // The ray sees only layers 0 and 10. The volume is moved to layer 2 and the player is on
        // layer 8, so neither box can stop the gaze before it reaches the target.
        m.rayMask = LayerMask.Of(0, 10);
        // Standing at the origin puts the head at 1.6 m looking along +z, straight at the target 6
        // m ahead, so no turning is needed.
        kit.WalkIn();
        kit.Seconds(0.3f);
        Assert.True(target.Transform.Find(shown)!.GameObject.ActiveSelf);
        Assert.False(target.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(target.GetComponent<AudioSource>()!.IsPlaying);
    }
}
