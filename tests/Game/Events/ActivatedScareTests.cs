/*
 * Checks scares that come into play when something switches them on: two faces that hide
 * themselves at the start, a face's voice, the final doors and shrinking vines. A typical test
 * steps the ScareKit once so that the component can set itself up, sets it off by activation, a
 * direct call, a scene event or a trigger, and then steps again to see the result. That first step
 * matters for the screaming face, which has to switch itself off before it can be switched on.
 * Frame counts are exact where a wait or a fade is the thing being tested.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Rendering;
using Manor.Game.Events;

namespace Manor.Tests.Game.Events;

public class ActivatedScareTests
{
    [Fact]
    public void LaughingFace_SwitchesItselfOff_AndLaughsBeforeItsFirstFrameWhenSwitchedOn()
    {
        using var kit = new ScareKit();
        var anim = kit.Animator("Face", false, "lol");
        var face = new GameObject(kit.World, "FaceLol").AddComponent<face_lol_call>();
        face.anim = anim;
        kit.Step(3);
        // The object was created active, so finding it inactive shows that the component switched
        // it off, and that this alone did not start the laugh.
        Assert.False(face.GameObject.ActiveSelf);
        Assert.False(anim.GetBool("lol"));
        face.GameObject.SetActive(true);
        kit.Step();
        Assert.True(anim.GetBool("lol"));
    }

    [Fact]
    public void ScreamingFace_WaitsAFrame_ThenScaresAndScreamsOnce()
    {
        using var kit = new ScareKit();
        var anim = kit.Animator("Face", false, "scare");
        var go = new GameObject(kit.World, "FaceScare");
        var src = kit.Source(go);
        src.Clip = ScareKit.Clip("hum", 5f);
        var s = go.AddComponent<Scare_call>();
        s.anim = anim; s.audioSource = src; s.audioClip = ScareKit.Clip("scream");
        Assert.Equal(1f, s.speed);
        kit.Step();
        Assert.False(go.ActiveSelf);
        go.SetActive(true);
        // The hum is started only after reactivation and runs as the source's main clip, so it can
        // be told apart from the scream, which is counted as a one-shot. It must go on playing
        // underneath.
        src.Play();
        kit.Step();   // its first frame: the wait
        Assert.False(anim.GetBool("scare"));
        kit.Step();
        Assert.True(anim.GetBool("scare"));
        Assert.Equal(1, ScareKit.OneShots(src));
        Assert.True(src.IsPlaying);
        kit.Step(5);
        Assert.Equal(1, ScareKit.OneShots(src));
    }

    /// <summary>The layer fade runs one step per frame and ends; with no speed it is skipped, not looped forever.</summary>
    [Theory]
    [InlineData(1f, 0.5f, 34, 40)]   // 0.5 at 1 per second at 72 fps: about 36 frames of fading, then the wait
    [InlineData(0f, 0.5f, 2, 2)]     // no speed: no fade, the scare after the one-frame wait
    [InlineData(-3f, 0.5f, 2, 2)]
    [InlineData(1f, 0f, 2, 2)]       // nothing to fade
    public void ScreamingFace_FadesItsUpperLayerOneStepPerFrame_OrSkipsTheFade(float speed, float startWeight, int minFrames, int maxFrames)
    {
        using var kit = new ScareKit();
        // Asks for an animator with a second layer, as the fade works on the weight of layer 1.
        var anim = kit.Animator("Face", true, "scare");
        anim.SetLayerWeight(1, startWeight);
        var go = new GameObject(kit.World, "FaceScare");
        var s = go.AddComponent<Scare_call>();
        s.anim = anim; s.speed = speed; s.layerWeight = startWeight;
        // Lets the face switch itself off, so that the activation on the next line is the one that
        // begins the scare.
        kit.Step();
        go.SetActive(true);
        int frames = 0;
        float last = anim.GetLayerWeight(1);
        // The limit of 200 frames turns a fade that never ends into a failed range check instead
        // of a test that hangs.
        while (!anim.GetBool("scare") && frames < 200)
        {
            kit.Step();
            frames++;
            float now = anim.GetLayerWeight(1);
            // At speed 1 a frame may take off about 0.014. A zero or negative speed is clamped to
            // 0, so the weight may not fall at all.
            Assert.True(last - now <= MathF.Max(speed, 0f) * ScareKit.Dt + 1e-5f, "more than one step in a frame");
            last = now;
        }
        Assert.InRange(frames, minFrames, maxFrames);
        // The fade stops once the weight is 0.01 or less. From 0.5 that means losing 0.49 in steps
        // of 1/72, which takes 36 frames and fits the range given above.
        if (speed > 0f) Assert.True(anim.GetLayerWeight(1) <= 0.01f);
        else Assert.Equal(startWeight, anim.GetLayerWeight(1));
    }

    [Fact]
    public void FaceVoice_CutsOffWhatItSaid_AndLaughsOrScreamsOnce()
    {
        using var kit = new ScareKit();
        var go = new GameObject(kit.World, "FaceVoice");
        var src = kit.Source(go);
        var v = go.AddComponent<face_audio_manager>();
        v.lolclip = ScareKit.Clip("lol"); v.scareclip = ScareKit.Clip("scream");
        kit.Step();
        Assert.Same(src, v.audioSource);
        v.PlayLOLAudio();
        v.PlayLOLAudio();
        // Two laughs in a row leave one sound, because each call cuts off the last. The scream
        // does the same to the laugh, so the only one-shot left at the end is the scream.
        Assert.Equal(1, ScareKit.OneShots(src));
        v.PlayScareAudio();
        Assert.Equal(1, ScareKit.OneShots(src));
        Assert.Same(v.scareclip, src.oneShots[0].Clip);
    }

    /// <summary>"Destroy" called by a scene event list is the doors' hook, not the engine's destroy.</summary>
    [Fact]
    public void FinalDoors_DestroyHook_CalledByASceneEvent_OpensTheDoors_SilencesAndRemovesItself()
    {
        using var kit = new ScareKit();
        var doors = kit.Animator("FinalDoors", false, "open");
        var go = new GameObject(kit.World, "FinalDoorsHum");
        var src = kit.Source(go);
        src.Clip = ScareKit.Clip("hum", 5f);
        var f = go.AddComponent<final_scary_doorsOpen>();
        f.anim = doors;
        kit.Step();
        src.Play();
        var call = new SceneEvent();
        // The listener holds the component and method as text, so renaming the class or its
        // Destroy method would break the link without a compile error.
        call.Listeners.Add(new SceneEventListener { Target = go, ComponentType = "final_scary_doorsOpen", Method = "Destroy" });
        call.Invoke();
        Assert.True(doors.GetBool("open"));
        Assert.False(src.IsPlaying);
        // The doors open and the hum stops during the call itself, but the object's removal is
        // only looked for after a step.
        kit.Step();
        Assert.True(go.IsDestroyed);
        Assert.False(doors.GameObject.IsDestroyed);
        f.Destroy(); // a late second call finds it gone
        Assert.Equal(0, kit.Log.ErrorCount);
        Assert.Equal(0, kit.Log.WarningCount);
    }

    [Fact]
    public void Vines_ShrinkOnEachVinesOwnMaterial_AlongTheCurve_HoldingItsLastValue()
    {
        using var kit = new ScareKit();
        var ivy = new Material("ivy", "ivy");
        var vines = Enumerable.Range(0, 3).Select(i =>
        {
            var g = new GameObject(kit.World, "Vine" + i);
            // All three vines and the unrelated plant begin with the same shared material, so a
            // shrink value written to the shared one would reach the plant as well.
            g.AddComponent<MeshRenderer>().SharedMaterial = ivy;
            return g;
        }).ToArray();
        var other = new GameObject(kit.World, "OtherIvy");
        other.AddComponent<MeshRenderer>().SharedMaterial = ivy;
        var m = new GameObject(kit.World, "Vines").AddComponent<Vey_VINES_Manager>();
        m.Vines = vines;
        // A straight line from 0 to 1 over one second makes the shrink value equal to the time
        // passed, so half a second after the trigger it should be near 0.5.
        m.shrinkcurve = AnimationCurve.Linear(0, 0, 1, 1);
        m.shrink = true; // set in the scene: the manager starts idle whatever the scene says
        var t = kit.Volume<Vey_VINES_Trigger>();
        t.Vinesystem = m;
        kit.Seconds(0.5f);
        Assert.False(m.shrink);
        Assert.Equal(0f, m.mytime);
        kit.WalkIn(1);
        Assert.True(m.shrink);
        kit.Seconds(0.5f);
        foreach (var v in vines)
        {
            var r = v.GetComponent<MeshRenderer>()!;
            Assert.True(r.HasOwnMaterial());
            Assert.InRange(r.Material.GetFloat("_SHRINK"), 0.4f, 0.6f);
        }
        kit.Seconds(2f);
        // About 2.5 s have passed while the curve ends at 1 s, so the value must stay at the last
        // key and not run on.
        Assert.Equal(1f, m.shrinkValue);
        Assert.All(vines, v => Assert.Equal(1f, v.GetComponent<MeshRenderer>()!.Material.GetFloat("_SHRINK")));
        // The shared material still reads 0, and the plant outside the list was never given a
        // copy: the shrink reached only the listed vines.
        Assert.Equal(0f, ivy.GetFloat("_SHRINK"));
        Assert.False(other.GetComponent<MeshRenderer>()!.HasOwnMaterial());
    }
}
