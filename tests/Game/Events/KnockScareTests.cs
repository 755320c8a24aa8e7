/*
 * Checks what follows knocks at the front door: knocked3times opens it and plays a creak,
 * Vine_knock raises the ivy's flags, and knocker_HIT sounds the knock itself. The first two watch
 * a KnockCount that the tests set, so frames must be stepped before they respond, while
 * knocker_HIT is reached through KnockedEvent. Gate wires up a door for the gate tests. The last
 * class loads the porch ivy prefab and runs door, vines and shrinking as one sequence.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Events;
using Manor.Game.Interaction;

namespace Manor.Tests.Game.Events;

public class KnockScareTests
{
    /// <summary>A knocker whose count the test sets (its knocks themselves are the devices' tests' business).</summary>
    static KinoraKnocker Knocker(ScareKit kit) => new GameObject(kit.World, "Knocker").AddComponent<KinoraKnocker>();

    /// <summary>
    /// Sets the count by reflection, so no hand or hit is simulated. The property must keep a
    /// setter, or SetValue throws.
    /// </summary>
    static void Knocks(KinoraKnocker k, int n) => typeof(KinoraKnocker).GetProperty(nameof(KinoraKnocker.KnockCount))!.SetValue(k, n);

    /// <summary>
    /// Builds the gate on its trigger volume, so it can be set off by the count or by walking in.
    /// The clip's length decides how long the source stays busy after a creak.
    /// </summary>
    static (knocked3times gate, Manor.Engine.Animation.Animator anim, Manor.Engine.Audio.AudioSource sound, GameObject door) Gate(ScareKit kit, KinoraKnocker k, float clipSeconds = 1f)
    {
        var anim = kit.Animator("FrontDoor", false, "Open");
        var sound = kit.Source(name: "DoorSound");
        var door = new GameObject(kit.World, "Entrance");
        var g = kit.Volume<knocked3times>();
        g.KnockerScript = k; g.gateanim = anim; g.gatesound = sound; g.gateclip = ScareKit.Clip("creak", clipSeconds); g.entranceDoor = door;
        return (g, anim, sound, door);
    }

    [Fact]
    public void ThirdKnock_OpensAndCreaksOnce_LoggingOncePerChange_AndShowdoorBringsTheEntranceOut()
    {
        using var kit = new ScareKit();
        kit.Log.DebugEnabled = true;
        var k = Knocker(kit);
        var (g, anim, sound, door) = Gate(kit, k);
        kit.Step();
        // Gate left the entrance active, so the component itself must have hidden it during the
        // first step.
        Assert.False(door.ActiveSelf);
        Knocks(k, 2);
        kit.Step(10);
        Assert.False(anim.GetBool("Open"));
        Knocks(k, 3);
        int plays = 0;
        // Counts changes from silent to playing across a step, so one long creak counts once and a
        // restart after silence would count again.
        for (int i = 0; i < 200; i++) { bool was = sound.IsPlaying; kit.Step(); if (!was && sound.IsPlaying) plays++; }
        Assert.True(anim.GetBool("Open"));
        Assert.True(g.A_active);
        Assert.Equal(1, plays); // 200 frames past the 1 s clip: it creaked once, not again when it fell silent
        Assert.Equal(1, kit.Log.Count("3Times_made"));
        Assert.True(kit.Log.Contains("3Times_made", LogLevel.Debug));
        Knocks(k, 4);
        kit.Step(10);
        // The count of 2 logged nothing and 200 frames at 3 logged once, so this second entry
        // comes from the change to 4, although the door was already open.
        Assert.Equal(2, kit.Log.Count("3Times_made"));
        g.Showdoor();
        Assert.True(door.ActiveSelf);
    }

    [Fact]
    public void ThirdKnock_WhileTheDoorsSourceIsBusy_WaitsForItThenCreaks()
    {
        using var kit = new ScareKit();
        var k = Knocker(kit);
        var (g, anim, sound, _) = Gate(kit, k);
        sound.Clip = ScareKit.Clip("rattle", 0.5f);
        sound.Play();
        Knocks(k, 3);
        kit.Step(5);
        Assert.True(anim.GetBool("Open"));
        // The door opens at once, but A_active stays false until the creak has played: the 0.5 s
        // rattle is still sounding after 5 frames and has ended after a further 0.6 s.
        Assert.False(g.A_active);
        Assert.Equal(0, ScareKit.OneShots(sound));
        kit.Seconds(0.6f);
        Assert.True(g.A_active);
        Assert.Equal(1, ScareKit.OneShots(sound));
    }

    [Fact]
    public void WalkingInAfterThreeKnocks_ReplaysTheCreakOnce_WhenTheSourceIsFree_AndNeverAgain()
    {
        using var kit = new ScareKit();
        var k = Knocker(kit);
        var (g, anim, sound, _) = Gate(kit, k, clipSeconds: 0.2f);
        Knocks(k, 3);
        kit.Step(3);
        Assert.Equal(1, ScareKit.OneShots(sound));
        kit.Seconds(0.5f); // the creak has finished: the source is free
        Assert.False(sound.IsPlaying);
        kit.WalkIn();
        Assert.True(sound.IsPlaying);
        // The gate's collider is gone after the replay, so the later entries have nothing to
        // trigger.
        Assert.Null(g.GetComponent<BoxCollider>());
        kit.Seconds(0.5f);
        kit.Enter(2);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void WalkingUpWithoutKnocking_OpensTheDoorToo()
    {
        using var kit = new ScareKit();
        // The count is never set here, so the door can open only through the gate's volume.
        var (_, anim, sound, _) = Gate(kit, Knocker(kit));
        kit.WalkIn();
        Assert.True(anim.GetBool("Open"));
        Assert.Equal(1, ScareKit.OneShots(sound));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "ivyA")]
    [InlineData(2, "ivyA ivyB")]
    [InlineData(3, "ivyA ivyB ivyC")]
    [InlineData(4, "ivyA ivyB ivyC")]
    public void Vines_AnswerEachKnock_AndKeepWhatTheyRaised(int knocks, string raised)
    {
        using var kit = new ScareKit();
        var k = Knocker(kit);
        var anim = kit.Animator("Ivy", false, "ivyA", "ivyB", "ivyC");
        var v = new GameObject(kit.World, "Vines").AddComponent<Vine_knock>();
        v.KnockerScript = k; v.vineanim = anim;
        // Goes through the counts one by one, with two frames each, so the vines see each knock.
        // The fourth must neither raise a new flag nor lower an old one.
        for (int i = 1; i <= knocks; i++) { Knocks(k, i); kit.Step(2); }
        kit.Step();
        var up = new[] { "ivyA", "ivyB", "ivyC" }.Where(anim.GetBool);
        Assert.Equal(raised, string.Join(" ", up));
    }

    [Fact]
    public void KnockerHit_PlaysItsClipOnItsOwnSource_OnEveryKnockEvent()
    {
        using var kit = new ScareKit();
        var k = Knocker(kit);
        kit.Source(k.GameObject);
        var hit = k.GameObject.AddComponent<knocker_HIT>();
        hit.knockerHitClip = ScareKit.Clip("knock", 0.3f);
        // The component and method are bound by name, which the compiler cannot check, so a rename
        // must be repeated here.
        k.KnockedEvent.Listeners.Add(new SceneEventListener { Target = k.GameObject, ComponentType = "knocker_HIT", Method = "KnockerHited" });
        kit.Step();
        k.KnockedEvent.Invoke(k, 1);
        k.KnockedEvent.Invoke(k, 2);
        // The test never assigns knockerHitSource; the component must have found the source on its
        // own object.
        Assert.Equal(2, ScareKit.OneShots(hit.knockerHitSource!));
        Assert.Equal(0, kit.Log.WarningCount);
    }
}

/// <summary>
/// Runs the shipped prefab with its own child objects and settings; only the knocker, door animator
/// and door sound are supplied by the test.
/// </summary>
public class PorchIvyPrefabTests
{
    [Fact]
    public void ThreeKnocks_ShudderTheIvyBack_OpenTheDoor_ThenTheIvyShrinksAwayAroundThePlayer()
    {
        using var kit = new ScareKit();
        var ivy = kit.Prefab("prefabs/scares/porch_ivy", new Vector3(0, 0, 2), name: "Porch_Ivy");
        var knocker = new GameObject(kit.World, "Knocker").AddComponent<Manor.Game.Interaction.KinoraKnocker>();
        var door = kit.Animator("Door", false, "Open");
        var doorSound = kit.Source(door.GameObject);
        var gate = ivy.GetComponent<knocked3times>()!;
        gate.KnockerScript = knocker; gate.gateanim = door; gate.gatesound = doorSound;
        ivy.GetComponent<Vine_knock>()!.KnockerScript = knocker;
        var vines = ivy.Transform.Find("Vines")!;
        var vine = vines.Find("Vine_1")!.GameObject.GetComponent<Manor.Engine.Rendering.MeshRenderer>()!;
        var zone = ivy.Transform.Find("ShrinkZone")!.GameObject;
        kit.WalkTo(new Vector3(0, 0, 0.8f)); // on the porch, at the knocker
        Assert.False(zone.ActiveSelf);

        // The name is a plain string here, so renaming KnockCount makes this lookup return null
        // and the test fails at run time.
        var count = typeof(Manor.Game.Interaction.KinoraKnocker).GetProperty("KnockCount")!;
        for (int n = 1; n <= 3; n++)
        {
            float before = vines.LocalScale.Y;
            count.SetValue(knocker, n);
            // Gives each shudder time to finish before the scale is compared. The height is read
            // anew for each knock, so each of the three must take off more than 0.05.
            kit.Seconds(1.2f);
            Assert.True(vines.LocalScale.Y < before - 0.05f, $"knock {n} pulls the ivy back");
            Assert.Equal(n == 3, door.GetBool("Open"));
        }
        Assert.True(zone.ActiveSelf); // the third shudder's end called Showdoor
        // The player has stood still since before the zone became active, so shrinking must begin
        // without a new step into it.
        Assert.True(ivy.GetComponent<Vey_VINES_Manager>()!.shrink);
        kit.Seconds(4f);
        Assert.Equal(1f, vine.Material.GetFloat("_SHRINK"), 3);
        Assert.True(kit.Log.WarningCount == 0, string.Join("\n", kit.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text)));
    }
}
