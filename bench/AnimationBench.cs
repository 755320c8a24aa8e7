/*
 * Times one simulated frame of a world filled with animators, looping timelines and chained follow
 * constraints. Setup builds that world once, keeps the animators and controller transforms that
 * later frames drive, then runs Frame 200 times so that measuring starts on a world already in
 * motion. Each Frame advances the shared counter, derives animator flips and controller positions
 * from it, and only then steps the world. State carries over from call to call, so successive
 * measured frames do different work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Timeline;

namespace Manor.Bench;

/// <summary>
/// One frame of animation and timelines: 200 animated objects (state machines with three tracks each, a
/// cross-fading transition toggled every few frames, a second layer on some), 20 looping timelines with
/// activation, animation and signal tracks, and 50 pairs of follow constraints (a hand and what it holds).
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    World world = null!;
    Animator[] animators = null!;
    Transform[] controllers = null!;
    /// <summary>
    /// Never reset: it stands at 200 when Setup ends, and measured frames carry on from there.
    /// </summary>
    int frame;
    public int Signals;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 7);
        var idle = new AnimationClip("idle") { Length = 2f, WrapMode = WrapMode.Loop }
            .Add("Leaf", "", "localPosition.y", AnimationCurve.EaseInOut(0, 0, 2, 1))
            .Add("Leaf", "", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 2, 360))
            .Add("", "", "localScale.x", AnimationCurve.Linear(0, 1, 2, 1.5f));
        // Binds the same three properties as idle, so a cross-fade has two values to mix for each
        // of them.
        var walk = new AnimationClip("walk") { Length = 1f, WrapMode = WrapMode.Loop }
            .Add("Leaf", "", "localPosition.y", AnimationCurve.Linear(0, 1, 1, 0))
            .Add("Leaf", "", "localEulerAngles.y", AnimationCurve.Linear(0, 90, 1, 180))
            .Add("", "", "localScale.x", AnimationCurve.Constant(0, 1, 2));
        // Drives localPosition.x, which neither idle nor walk binds, so the second layer adds a
        // property of its own.
        var pose = new AnimationClip("pose") { Length = 1f }
            .Add("Leaf", "", "localPosition.x", AnimationCurve.Constant(0, 1, 0.2f));
        var controller = new AnimatorController("bench").AddParameter("Walk", AnimatorParameterType.Bool);
        var baseLayer = controller.AddLayer("Base");
        // Refers to the Walk state by name before the next line adds it. The two conditions are
        // opposites on one bool, so each flip asks for one change of state.
        baseLayer.AddState("Idle", idle).AddTransition("Walk", 0.2f, new AnimatorCondition("Walk", AnimatorConditionMode.If));
        baseLayer.AddState("Walk", walk).AddTransition("Idle", 0.2f, new AnimatorCondition("Walk", AnimatorConditionMode.IfNot));
        controller.AddLayer("Grip", 0.5f).AddState("Hold", pose);

        animators = new Animator[200];
        for (int i = 0; i < animators.Length; i++)
        {
            var go = new GameObject(world, $"Animated{i}");
            go.Transform.Position = new Vector3(i, 0, 0);
            var leaf = new GameObject(world, "Leaf");
            // The clips bind to the path "Leaf", so the child needs that name and this parent.
            leaf.Transform.SetParent(go.Transform, false);
            var a = go.AddComponent<Animator>();
            a.Controller = controller;
            // Layer 1 is Grip: the 100 even animators get weight 0, the odd ones keep the
            // controller's 0.5.
            if (i % 2 == 0) a.SetLayerWeight(1, 0f);
            animators[i] = a;
        }

        for (int i = 0; i < 20; i++)
        {
            var target = new GameObject(world, $"Prop{i}");
            var lamp = new GameObject(world, "Lamp");
            lamp.Transform.SetParent(target.Transform, false);
            var asset = new TimelineAsset { Name = $"seq{i}", Duration = 3 };
            asset.ActivationTracks.Add(new ActivationTrack { Name = "lamp", Target = lamp, Clips = { new ActivationClip(0.5, 1) } });
            asset.AnimationTracks.Add(new AnimationTrack { Name = "move", Target = target, Clips = { new AnimationTrackClip { Start = 0, Clip = idle } } });
            var marker = new SignalMarker { Time = 1.5 };
            marker.Event.AddListener(() => Signals++);
            asset.SignalTracks.Add(new SignalTrack { Name = "sig", Markers = { marker } });
            var player = new GameObject(world, $"Director{i}").AddComponent<TimelinePlayer>();
            player.WrapMode = TimelineWrapMode.Loop;
            player.Asset = asset;
            player.Play();
        }

        controllers = new Transform[50];
        for (int i = 0; i < 50; i++)
        {
            var ctl = new GameObject(world, $"Controller{i}");
            var hand = new GameObject(world, $"Hand{i}");
            var pivot = new GameObject(world, "Pivot");
            pivot.Transform.SetParent(hand.Transform, false);
            pivot.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
            var held = new GameObject(world, $"Held{i}");
            // The held object follows the hand's pivot while the hand follows the controller, so
            // its pose depends on the hand's constraint, which is added after this one.
            var hc = held.AddComponent<FollowConstraint>();
            hc.AddSource(new ConstraintSource(pivot.Transform, 1f));
            var c = hand.AddComponent<FollowConstraint>();
            c.RotationAtRest = new Vector3(0, 0, 90);
            c.AddSource(new ConstraintSource(ctl.Transform, 1f));
            controllers[i] = ctl.Transform;
        }
        // 200 steps of 1/72 s are about 2.8 s, enough for 22 flips, so each group of animators has
        // changed state at least twice.
        for (int i = 0; i < 200; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame()
    {
        frame++;
        // flip a tenth of the state machines every 9 frames, so cross-fades are always running somewhere
        if (frame % 9 == 0)
        {
            // Frame 9 gives 1 and flips animators 1, 11, up to 191; frame 90 gives 0. A group's
            // turn returns every 90 frames, and its indices share one parity, hence one Grip
            // weight.
            int start = (frame / 9) % 10;
            for (int i = start; i < animators.Length; i += 10) animators[i].SetBool("Walk", !animators[i].GetBool("Walk"));
        }
        float s = MathF.Sin(frame * 0.05f);
        for (int i = 0; i < controllers.Length; i++) controllers[i].Position = new Vector3(i, s, 0);
        world.Step(1f / 72f);
    }
}
