/*
 * Runs the animator state machine in a small world and checks it by the value its clips write to a
 * probe, as well as by the state it reports. Most tests call Machine, add the transitions or
 * layers they need, set parameters and then step the world, since parameter changes act on the
 * pose only during a step. The constant clips make the active state readable from the value: 1 is
 * Idle, 2 is Walk, and a number in between is a blend.
 */
using Manor.Engine;
using Manor.Engine.Animation;
using static Manor.Engine.Animation.AnimatorConditionMode;

namespace Manor.Tests.Engine.Animation;

public class AnimatorTests
{
    /// <summary>Idle holds Value 1, Walk holds 2; the transition under test goes Idle to Walk.</summary>
    static (World w, Animator a, Probe p, AnimatorState idle, AnimatorState walk) Machine(float fade = 0f)
    {
        var (w, go, p) = Anim.World();
        var c = new AnimatorController("test")
            .AddParameter("Go", AnimatorParameterType.Bool)
            .AddParameter("Hit", AnimatorParameterType.Trigger)
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Mode", AnimatorParameterType.Int);
        var layer = c.AddLayer("Base");
        // Idle is added first and no default state is named; the tests rely on the machine
        // starting there.
        var idle = layer.AddState("Idle", Anim.Hold("idle", 1f), tag: "Resting");
        var walk = layer.AddState("Walk", Anim.Hold("walk", 2f));
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return (w, a, p, idle, walk);
    }

    /// <summary>
    /// Greater and Less are strict, so a value equal to the threshold does not pass.
    /// </summary>
    [Theory]
    [InlineData(Greater, 0.5f, 0.6f, true)]
    [InlineData(Greater, 0.5f, 0.5f, false)]
    [InlineData(Less, 0.5f, 0.4f, true)]
    [InlineData(Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(NotEqual, 3f, 3f, false)]
    public void Transition_TakenOnlyWhenConditionHolds(AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var (w, a, p, idle, _) = Machine();
        // A duration of 0 switches without a fade, so the new state's value shows after the same
        // step.
        idle.AddTransition("Walk", 0f, new AnimatorCondition("Speed", mode, threshold));
        a.SetFloat("Speed", value);
        w.Step(Anim.Dt);
        Assert.Equal(taken ? 2f : 1f, p.Value);
        Assert.Equal(taken, a.GetCurrentStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void Transition_BoolIfAndIfNot_GoBackAndForth()
    {
        var (w, a, p, idle, walk) = Machine();
        idle.AddTransition("Walk", 0f, new AnimatorCondition("Go", If));
        // The reverse transition needs Go to be false, so the machine rests in Walk while the flag
        // is set. Unlike a trigger, the bool is still true after it was used.
        walk.AddTransition("Idle", 0f, new AnimatorCondition("Go", IfNot));
        a.SetBool("Go", true);
        w.Step(Anim.Dt);
        Assert.Equal(2f, p.Value);
        Assert.True(a.GetBool("Go"));
        a.SetBool("Go", false);
        w.Step(Anim.Dt);
        Assert.Equal(1f, p.Value);
    }

    [Fact]
    public void Transition_WithExitTime_WaitsForNormalizedTime()
    {
        var (w, a, p, idle, _) = Machine();
        // With a 0.5 s clip one step is 0.2 of normalized time: four steps give 0.8, and the fifth
        // reaches the end and lets the transition go.
        idle.Clip = Anim.Hold("idle", 1f, length: 0.5f);
        // There is no condition here, so the exit time alone holds the transition back.
        idle.AddTransition("Walk", 0f).HasExitTime = true;
        w.Step(4, Anim.Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0.8f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        w.Step(Anim.Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(2f, p.Value);
    }

    [Fact]
    public void Trigger_IsConsumedByTheTransitionThatUsesIt()
    {
        var (w, a, p, idle, walk) = Machine();
        idle.AddTransition("Walk", 0f, new AnimatorCondition("Hit", If));
        // Both directions wait for the same trigger. If it stayed set after the first transition,
        // the next step would lead back to Idle and the value to 1.
        walk.AddTransition("Idle", 0f, new AnimatorCondition("Hit", If));
        a.SetTrigger("Hit");
        w.Step(Anim.Dt);
        Assert.Equal(2f, p.Value);
        Assert.False(a.GetBool("Hit"));
        w.Step(3, Anim.Dt);
        Assert.Equal(2f, p.Value); // no bounce back: the trigger fired one transition

        a.SetTrigger("Hit");
        // Reset before any step has seen it, so the set trigger leaves no trace and Walk stays
        // active.
        a.ResetTrigger("Hit");
        w.Step(Anim.Dt);
        Assert.Equal(2f, p.Value);
    }

    [Fact]
    public void AnyState_TransitionFiresFromEveryState_WithoutRestartingItsTarget()
    {
        var (w, a, p, idle, walk) = Machine();
        // Layers is edited after the controller was assigned but before the first step, so the
        // added state takes part from the start.
        var layer = a.Controller!.Layers[0];
        // A ramp instead of a constant, because its value shows how long the state has run: 10
        // units per second.
        layer.AddState("Hurt", Anim.Ramp("hurt", 10f, length: 1f));
        layer.AddAnyStateTransition("Hurt", 0f, new AnimatorCondition("Mode", AnimatorConditionMode.Equals, 1f));
        idle.AddTransition("Walk", 0f, new AnimatorCondition("Go", If));
        a.SetBool("Go", true);
        w.Step(Anim.Dt);
        Assert.Equal(2f, p.Value);
        a.SetInteger("Mode", 1);
        w.Step(Anim.Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Hurt"));
        // Mode is still 1 during these steps. Were Hurt entered again each time, its clock would
        // return to 0 and the value would not reach 3.
        w.Step(3, Anim.Dt);
        // condition still holds, but the state is not restarted: it has run 0.3 s
        Assert.Equal(3f, p.Value, 3);
    }

    [Fact]
    public void CrossFade_BlendsBoundPropertiesOverFixedDuration()
    {
        var (w, a, p, idle, _) = Machine();
        idle.AddTransition("Walk", 0.4f, new AnimatorCondition("Go", If));
        w.Step(Anim.Dt);
        a.SetBool("Go", true);
        w.Step(Anim.Dt); // fade starts: 0 of 0.4 s
        Assert.Equal(1f, p.Value, 4);
        Assert.True(a.IsInTransition(0));
        // Halfway through the fade the value is 1 * 0.5 + 2 * 0.5 = 1.5. Two more steps complete
        // 0.4 s and end the transition.
        w.Step(2, Anim.Dt); // 0.2 of 0.4 s
        Assert.Equal(1.5f, p.Value, 4);
        w.Step(2, Anim.Dt);
        Assert.Equal(2f, p.Value, 4);
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void LayerWeight_BlendsUpperLayerOverBase()
    {
        var (w, a, p, _, _) = Machine();
        // Weight 0 leaves the base value of 1 untouched, although the upper layer has a state and
        // a clip.
        var pose = a.Controller!.AddLayer("Grip", defaultWeight: 0f);
        pose.AddState("Fist", Anim.Hold("fist", 11f));
        w.Step(Anim.Dt);
        Assert.Equal(1f, p.Value);
        a.SetLayerWeight(1, 0.5f);
        w.Step(Anim.Dt);
        // The upper layer replaces the base in proportion to its weight: 1 + (11 - 1) * 0.5 = 6.
        Assert.Equal(6f, p.Value, 4);
        a.SetLayerWeight(1, 1f);
        w.Step(Anim.Dt);
        Assert.Equal(11f, p.Value, 4);
        Assert.Equal(1f, a.GetLayerWeight(1));

        a.SetLayerWeight(7, 1f); // no such layer: a warning, nothing else
        // The second call repeats the bad index on purpose: the log must still hold one entry for
        // it.
        a.SetLayerWeight(7, 1f);
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.Contains("no layer 7")));
    }

    [Fact]
    public void UpperLayer_AnimatingAPropertyTheBaseDoesNot_FallsBackToRestValue()
    {
        var (w, a, p, _, _) = Machine();
        // Set before the first step, so that 5 is the value the animator finds and has to treat as
        // the rest value.
        p.Offset = new System.Numerics.Vector3(0, 5, 0);
        var pose = a.Controller!.AddLayer("Lean", defaultWeight: 0.5f);
        pose.AddState("Lean", new AnimationClip("lean").Add("", "Probe", "Offset.y", AnimationCurve.Constant(0, 1, 9f)));
        w.Step(Anim.Dt);
        // No base clip drives Offset.y, so the blend starts from the rest value: 5 + (9 - 5) * 0.5
        // = 7. At weight 0 it must come back to 5 and not stay at the last blend.
        Assert.Equal(7f, p.Offset.Y, 4);
        a.SetLayerWeight(1, 0f);
        w.Step(Anim.Dt);
        Assert.Equal(5f, p.Offset.Y, 4);
    }

    [Fact]
    public void Disabled_FreezesPoseAndStateTime()
    {
        var (w, a, p, idle, _) = Machine();
        // Rises by 1 per second, so the value equals the state's running time in seconds.
        idle.Clip = Anim.Ramp("ramp", 10f, length: 10f);
        w.Step(3, Anim.Dt);
        Assert.Equal(0.3f, p.Value, 3);
        a.Enabled = false;
        a.SetBool("Go", true);
        // These five steps must not be made up later: after enabling, one step leads from 0.3 to
        // 0.4, not to 0.9.
        w.Step(5, Anim.Dt);
        Assert.Equal(0.3f, p.Value, 3);
        // Normalized time is a share of the clip's length: 0.3 s of 10 s is 0.03.
        Assert.Equal(0.03f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.Enabled = true;
        w.Step(Anim.Dt);
        Assert.Equal(0.4f, p.Value, 3);
    }

    [Fact]
    public void Speed_ScalesAllLayers_StateSpeedScalesItsClip()
    {
        var (w, a, p, idle, _) = Machine();
        idle.Clip = Anim.Ramp("ramp", 10f, length: 10f);
        idle.Speed = 2f;
        a.Speed = 0.5f;
        w.Step(4, Anim.Dt);
        // Both speeds multiply: 0.4 s * 2 * 0.5 leaves 0.4 s of clip time, which on this ramp is a
        // value of 0.4.
        Assert.Equal(4f * 0.1f * 2f * 0.5f, p.Value, 3);
    }

    [Fact]
    public void UnknownParameter_WarnsOncePerName_AndNeverThrows()
    {
        var (w, a, _, _, _) = Machine();
        a.SetBool("Nope", true);
        a.SetBool("Nope", false);
        a.SetTrigger("Nope");
        Assert.False(a.GetBool("Nope"));
        a.SetFloat("Other", 1f);
        // The entry names the call that first met the unknown parameter. The second SetBool must
        // not add another one.
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.Contains("'Nope' (SetBool)")));
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.Contains("'Other'")));

        // Without a controller, setting a parameter, stepping and asking for the state must still
        // work, with a state that matches no tag.
        var bare = new GameObject(w, "bare").AddComponent<Animator>(); // no controller at all
        bare.SetBool("Open", true);
        w.Step(Anim.Dt);
        Assert.False(bare.GetCurrentStateInfo(0).IsTag("x"));
    }

    [Fact]
    public void StateInfo_ReportsTagNameAndLayerQualifiedName()
    {
        var (w, a, _, _, _) = Machine();
        w.Step(Anim.Dt);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsTag("Resting"));
        // Asking for an empty tag must not match a state that has a tag.
        Assert.False(info.IsTag(""));
        Assert.True(info.IsName("Idle"));
        // The name may be given alone or with its layer in front, but a wrong layer name makes it
        // fail.
        Assert.True(info.IsName("Base.Idle"));
        Assert.False(info.IsName("Other.Idle"));
        // A layer index out of range gives the default struct instead of an exception.
        Assert.Equal(default, a.GetCurrentStateInfo(3));
    }

    [Fact]
    public void Play_JumpsToState_AndUnknownStateWarns()
    {
        var (w, a, p, _, _) = Machine();
        // Called before the first step, so Walk is what that step evaluates and Idle does not
        // show.
        a.Play("Walk");
        w.Step(Anim.Dt);
        Assert.Equal(2f, p.Value);
        a.Play("Fly");
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no state 'Fly'"));
    }

    [Fact]
    public void ClipEvent_CallsBehaviourOnAnimatedObject_OncePerPass()
    {
        var (w, a, _, idle, _) = Machine();
        var listener = a.GameObject.AddComponent<EventListener>();
        idle.Clip = Anim.Hold("idle", 1f, length: 0.5f, wrap: WrapMode.Loop);
        idle.Clip.Events.Add(new AnimationEvent { Time = 0.25f, Function = "Knock" });
        // The event at 0.25 s lies between two steps, so it fires when time passes over it: once
        // between 0.2 and 0.3 s, and once more in the second pass.
        w.Step(10, Anim.Dt); // two passes of 0.5 s
        Assert.Equal(2, listener.Knocks);
    }

    public sealed class EventListener : Behaviour
    {
        public int Knocks;
        /// <summary>
        /// Found by the name in the event's Function, so renaming this method breaks the link
        /// without a compile error.
        /// </summary>
        public void Knock() => Knocks++;
    }

    [Fact]
    public void GetBoneTransform_UsesTableThenChildNames()
    {
        var w = new World();
        var root = new GameObject(w, "Figure");
        var hips = new GameObject(w, "Hips"); hips.Transform.SetParent(root.Transform);
        var neck = new GameObject(w, "rig:Neck"); neck.Transform.SetParent(hips.Transform);
        // "Skull" does not resemble the bone's name, so only the table entry can lead to it.
        var head = new GameObject(w, "Skull"); head.Transform.SetParent(neck.Transform);
        var a = root.AddComponent<Animator>();
        // The path starts below the animator's object, so "Figure" is not part of it.
        a.Bones.Add(new BoneMapping(HumanBone.Head, "Hips/rig:Neck/Skull"));
        Assert.Same(head.Transform, a.GetBoneTransform(HumanBone.Head));
        Assert.Same(hips.Transform, a.GetBoneTransform(HumanBone.Hips));
        // Neck has no table entry and is found by its child name even with the "rig:" prefix. A
        // bone that neither way finds gives null.
        Assert.Same(neck.Transform, a.GetBoneTransform(HumanBone.Neck));
        Assert.Null(a.GetBoneTransform(HumanBone.LeftHand));
    }

    [Fact]
    public void ControllerJson_LoadsWithClipKeysAndInlineClips()
    {
        var root = Directory.CreateTempSubdirectory("manor-ctl-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "anim"));
            File.WriteAllText(Path.Combine(root.FullName, "anim", "open.json"),
                """{ "length": 1, "tracks": [ { "component": "Probe", "property": "Value", "keys": [[0, 5], [1, 5]] } ] }""");
            // A state's clip may be an inline object, as in Closed, or the path of a clip file, as
            // in Open. Closed writes 0 and Open writes 5, so the probe shows which one plays.
            File.WriteAllText(Path.Combine(root.FullName, "anim", "door.controller.json"), """
                {
                  "name": "door",
                  "parameters": [ { "name": "isOpened", "type": "Bool" }, { "name": "Slam", "type": "Trigger" } ],
                  "layers": [ {
                    "name": "Base", "defaultState": "Closed",
                    "states": [
                      { "name": "Closed", "tag": "Shut",
                        "clip": { "length": 1, "tracks": [ { "component": "Probe", "property": "Value", "keys": [[0, 0]] } ] },
                        "transitions": [ { "to": "Open", "duration": 0, "conditions": [ { "parameter": "isOpened", "mode": "If" } ] } ] },
                      { "name": "Open", "clip": "anim/open.json" }
                    ],
                    "anyState": [ { "to": "Closed", "duration": 0, "conditions": [ { "parameter": "Slam", "mode": "If" } ] } ]
                  } ]
                }
                """);
            var (w, go, p) = Anim.World();
            // Must be set before Load, since both the controller path and the clip path inside it
            // are relative to this folder.
            w.Assets.ContentRoot = root.FullName;
            var a = go.AddComponent<Animator>();
            a.Controller = w.Assets.Load<AnimatorController>("anim/door.controller.json");
            Assert.NotNull(a.Controller);
            w.Step(Anim.Dt);
            Assert.True(a.GetCurrentStateInfo(0).IsTag("Shut"));
            a.SetBool("isOpened", true);
            w.Step(Anim.Dt);
            Assert.Equal(5f, p.Value);
            // Cleared together with the trigger, because Closed would otherwise find its condition
            // for Open still met.
            a.SetBool("isOpened", false);
            a.SetTrigger("Slam");
            w.Step(Anim.Dt);
            Assert.Equal(0f, p.Value);
            Assert.Equal(0, w.Log.ErrorCount);
        }
        finally { root.Delete(true); }
    }
}
