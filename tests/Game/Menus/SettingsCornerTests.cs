/*
 * Works the four settings levers with a scripted hand and follows each choice through to its
 * effects: the stored preference, the player controller or quality level, and the lamps and labels
 * that display it. Most tests first step past the levers' initial deaf period, then use Move to
 * take a knob, swing it and let go. Restart tests open a second play on the same data directory.
 * The quality lever differs from the others, as it stores and applies its choice on release and
 * not on contact.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Menus;
using Manor.Tests.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Menus;

/// <summary>The main menu's settings corner, worked with scripted controllers, across restarts.</summary>
public class SettingsCornerTests
{
    static readonly ControllerSide R = ControllerSide.Right;
    const string Corner = "SettingsCorner";
    const int Settle = 72 * 3 + 10; // the levers ignore contacts for their first 3 s

    static KinoraElevatorHandle Lever(ScenePlay t, string name) => t.Get<KinoraElevatorHandle>($"{Corner}/{name}/Arm/Knob");

    /// <summary>Where a settings lever's knob is at a ratio: its arm turns about x from -35 to +35 degrees.</summary>
    static Vector3 KnobAt(KinoraElevatorHandle lever, float ratio)
    {
        var arm = lever.Handle.Transform;
        // Ratio 0 gives -35 degrees, 0.5 gives upright and 1 gives +35. The knob sits 0.25 along
        // the arm, and the parent's transform turns the rotated offset into a world position for
        // the hand.
        var rot = Mathx.AngleAxis(-35f + 70f * ratio, Mathx.Right);
        return arm.Parent!.TransformPoint(arm.LocalPosition + Vector3.Transform(new Vector3(0, 0.25f, 0), rot));
    }

    /// <summary>Takes a lever's knob, moves it slowly to a ratio and lets go.</summary>
    static void Move(ScenePlay t, KinoraElevatorHandle lever, float to, bool release = true)
    {
        // The path starts at the lever's present ratio so that the hand does not jump. It covers
        // the distance in 60 equal steps: from 0 to 1, frame 30 has the hand at 0.5.
        float from = lever.currentRatio;
        t.Take(R, lever);
        for (int i = 1; i <= 60; i++) { t.Hand(R, KnobAt(lever, from + (to - from) * i / 60f)); t.Step(); }
        // Gives the lever 20 frames to reach the hand before the grip opens, so that it is let go
        // at the target and not on the way there.
        t.Step(20);
        if (!release) return;
        t.Grip(R, 0f);
        t.Away(R);
        t.Step(20);
    }

    /// <summary>
    /// A lamp counts as lit by the red channel of its own material's emission, so a lamp whose lit
    /// colour had little red would read as dark here.
    /// </summary>
    static bool Lit(ScenePlay t, string lamp) =>
        t.Get<button_Lamp_State>($"{Corner}/{lamp}").instancedMaterial!.GetColor(button_Lamp_State.EmissiveProperty).R > 0.5f;

    static PlayerController Controller(ScenePlay t) => t.World.FindFirst<PlayerController>()!;

    [Fact]
    public void FreshStore_SmoothTurningAt0_3_AndA45DegreeRatchet_WithLeversAndLampsToMatch()
    {
        using var t = new ScenePlay(1, saves: true);
        t.Step(5);
        var pc = Controller(t);
        Assert.False(pc.SnapRotation);
        Assert.Equal(0.3f, pc.RotationAmount);
        Assert.Equal(45f, pc.RotationRatchet);
        // The angle lever runs the other way from the rest: its level 1 stands for 45 degrees,
        // which is stored as 0, so a fresh store shows it at 1.
        Assert.Equal((0, 0, 1), (Lever(t, "Lever_Turn").CurrentLevel, Lever(t, "Lever_Speed").CurrentLevel, Lever(t, "Lever_Angle").CurrentLevel));
        Assert.Equal((true, false, true, false), (Lit(t, "Lamp_A"), Lit(t, "Lamp_B"), Lit(t, "Lamp_C"), Lit(t, "Lamp_D")));
        Assert.True(t.Object($"{Corner}/Text_Speed").ActiveSelf);
        Assert.False(t.Object($"{Corner}/Text_Degree").ActiveSelf);
        Assert.True(t.Get<Animator>($"{Corner}/Dial_Turn").GetBool("LeftorRight"));
        // the quality lever keeps its scene position and the engine the headset's level
        Assert.Equal(0, Lever(t, "Lever_Quality").CurrentLevel);
        Assert.Equal(1, t.World.Rendering().Quality.CurrentLevel);
        Assert.False(t.World.GetModule<Preferences>().HasKey(Lever_PC_Settings.QualityKey));
    }

    /// <summary>
    /// Each row gives the lever, the ratio to move it to, the preference key and the value expected
    /// there. The angle lever goes to 0 to store 1, since it is inverted, and the quality lever has
    /// three positions stored as 1 to 3.
    /// </summary>
    public static TheoryData<string, float, string, int> Choices => new()
    {
        { "Lever_Turn", 1f, Custom_Management.SnapRotationKey, 1 },
        { "Lever_Speed", 1f, Custom_Management.RotationSpeedKey, 1 },
        { "Lever_Angle", 0f, Custom_Management.RotationDegreesKey, 1 },
        { "Lever_Quality", 1f, Lever_PC_Settings.QualityKey, 3 },
        { "Lever_Quality", 0.5f, Lever_PC_Settings.QualityKey, 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void EachLeversChoice_IsAppliedAtOnce_AndSurvivesARestart(string lever, float ratio, string key, int stored)
    {
        // A directory with a unique name keeps parallel or earlier runs from supplying stored
        // values.
        string data = Path.Combine(Path.GetTempPath(), "manor-settings-" + Guid.NewGuid().ToString("N"));
        // The first play has to be disposed before the second opens the same directory, hence the
        // inner block; only what reached the disk can pass from one to the other.
        using (var t = new ScenePlay(1, dataDir: data))
        {
            t.Step(Settle);
            Move(t, Lever(t, lever), ratio);
            // The default of -1 is not a value any lever stores, so a missing key cannot pass for
            // a choice.
            Assert.Equal(stored, t.World.GetModule<Preferences>().GetInt(key, -1));
            AssertApplied(t, key, stored);
        }
        try
        {
            using var again = new ScenePlay(1, dataDir: data);
            again.Step(5);
            Assert.Equal(stored, again.World.GetModule<Preferences>().GetInt(key, -1));
            if (key != Lever_PC_Settings.QualityKey) AssertApplied(again, key, stored); // quality waits for the headset's choice at start
            // Turns the stored value back into a lever level: quality counts from 1, so 3 becomes
            // level 2; the angle is inverted, so 1 becomes level 0; turn and speed use the stored
            // value as it is.
            int level = key == Lever_PC_Settings.QualityKey ? stored - 1 : key == Custom_Management.RotationDegreesKey ? 1 - stored : stored;
            Assert.Equal(level, Lever(again, lever).CurrentLevel);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Checks the effect in the running game and not the preference, so a value that was stored but
    /// not applied fails. Keys other than the three turning ones fall to the quality level.
    /// </summary>
    static void AssertApplied(ScenePlay t, string key, int stored)
    {
        var pc = Controller(t);
        switch (key)
        {
            case Custom_Management.SnapRotationKey: Assert.Equal(stored == 1, pc.SnapRotation); break;
            case Custom_Management.RotationSpeedKey: Assert.Equal(stored == 1 ? 0.1f : 0.3f, pc.RotationAmount); break;
            case Custom_Management.RotationDegreesKey: Assert.Equal(stored == 1 ? 90f : 45f, pc.RotationRatchet); break;
            default: Assert.Equal(stored, t.World.Rendering().Quality.CurrentLevel); break;
        }
    }

    [Fact]
    public void SnapMode_ShowsTheAngleLabelAndLamps_AndSmoothModeBringsTheStoredSpeedBack()
    {
        using var t = new ScenePlay(1, saves: true);
        t.Step(Settle);
        Move(t, Lever(t, "Lever_Speed"), 1f); // slow
        // Lamps C and D are shared: in smooth mode they show the speed, in snap mode the angle.
        // Slow speed lights D now, and the 45 degree angle also lights D after the switch, so the
        // pair looks the same for two different reasons.
        Assert.Equal((false, true), (Lit(t, "Lamp_C"), Lit(t, "Lamp_D")));
        Move(t, Lever(t, "Lever_Turn"), 1f); // snap
        Assert.True(Controller(t).SnapRotation);
        Assert.False(t.Object($"{Corner}/Text_Speed").ActiveSelf);
        Assert.True(t.Object($"{Corner}/Text_Degree").ActiveSelf);
        Assert.Equal((false, true), (Lit(t, "Lamp_C"), Lit(t, "Lamp_D"))); // lamp D: 45 degrees, the stored angle
        Assert.True(t.Get<Animator>($"{Corner}/Legend").GetBool("legend"));
        // the speed lever still works in snap mode
        Move(t, Lever(t, "Lever_Speed"), 0f);
        Assert.Equal(0.3f, Controller(t).RotationAmount);
        // The speed was changed while the lamps were showing the angle, so this switch proves that
        // smooth mode reads the stored speed afresh: C lights for 0.3, although D was lit the last
        // time speed was shown.
        Move(t, Lever(t, "Lever_Turn"), 0f); // smooth again: the speed lamps show normal
        Assert.False(Controller(t).SnapRotation);
        Assert.Equal((true, false), (Lit(t, "Lamp_C"), Lit(t, "Lamp_D")));
        Assert.True(t.Object($"{Corner}/Text_Speed").ActiveSelf);
    }

    [Fact]
    public void ContactsInTheFirstThreeSeconds_ChangeNothing()
    {
        using var t = new ScenePlay(1, saves: true);
        var prefs = t.World.GetModule<Preferences>();
        // There is no settling wait here on purpose. Each Move takes at least 100 frames, so two
        // of them only just fit into the 216 frames of the first three seconds; the time check
        // below guards that margin.
        Move(t, Lever(t, "Lever_Turn"), 1f);
        Move(t, Lever(t, "Lever_Quality"), 1f);
        Assert.True(t.World.Time.Time < 3f);
        // The lever itself did move, so the absence of stored values comes from ignored contacts
        // and not from a hand that missed.
        Assert.Equal(1, Lever(t, "Lever_Turn").CurrentLevel);
        Assert.False(prefs.HasKey(Custom_Management.SnapRotationKey));
        Assert.False(prefs.HasKey(Lever_PC_Settings.QualityKey));
        Assert.False(Controller(t).SnapRotation);
        Assert.False(Lit(t, "Lamp_Q3"));
    }

    [Fact]
    public void QualityReleasedBeforeAnyContact_StoresAndSetsNothing()
    {
        using var t = new ScenePlay(1, saves: true);
        t.Step(Settle);
        var q = t.World.Rendering().Quality;
        // Taken before the lever is touched, because the level in force comes from the headset's
        // setup and the test must show that it is left alone.
        int before = q.CurrentLevel;
        var lever = Lever(t, "Lever_Quality");
        t.Take(R, lever); // a fresh store: no position met yet
        t.Grip(R, 0f);
        t.Step(5);
        // QualityID is still 0 as no contact has set it. Since valid choices run from 1 to 3, the
        // release must end in a warning and neither store nor apply the 0.
        Assert.Equal(0, t.Get<Lever_PC_Settings>($"{Corner}/Lever_Quality/Arm/Knob").QualityID);
        Assert.False(t.World.GetModule<Preferences>().HasKey(Lever_PC_Settings.QualityKey));
        Assert.Equal(before, q.CurrentLevel);
        Assert.Contains(t.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("quality 0"));
    }

    [Fact]
    public void QualityOnRelease_LightsTheLampsAtOnce_ButStoresOnlyWhenLetGo()
    {
        using var t = new ScenePlay(1, saves: true);
        t.Step(Settle);
        var lever = Lever(t, "Lever_Quality");
        // Holding on to the knob separates the two stages: contact has already changed the lamps,
        // while the key appears only after the grip opens below.
        Move(t, lever, 1f, release: false);
        Assert.True(Lit(t, "Lamp_Q3"));
        Assert.False(Lit(t, "Lamp_Q1"));
        Assert.False(t.World.GetModule<Preferences>().HasKey(Lever_PC_Settings.QualityKey));
        t.Grip(R, 0f);
        t.Step(3);
        Assert.Equal(3, t.World.GetModule<Preferences>().GetInt(Lever_PC_Settings.QualityKey, 0));
        Assert.Equal(3, t.World.Rendering().Quality.CurrentLevel);
        Assert.Contains(t.World.Log.Entries, e => e.Text == "triggered 3");
    }
}
