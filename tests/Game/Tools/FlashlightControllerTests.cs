/*
 * Checks how Flashlight_controller turns the number in Custom_Management.flashlightstate into
 * animator bools, one-shot sounds and the lens colour. Rig builds a world with the manager, a
 * torch and an animator that has nothing but the needed parameters. A test writes states to the
 * manager, steps a few frames so the controller picks them up, and compares the outcome as short
 * strings. Sequences matter as much as single states, because what a state does can depend on the
 * one before it.
 */
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;
using Manor.Game.Menus;
using Manor.Game.Tools;

namespace Manor.Tests.Game.Tools;

public class FlashlightControllerTests
{
    /// <summary>
    /// The order here fixes the digits of Raised: "110000" means TurnOn and On, "000110" means
    /// Flickering and Flickeringlong. Reordering the names would break the expected strings.
    /// </summary>
    static readonly string[] Bools = { "TurnOn", "On", "Off", "Flickering", "Flickeringlong", "Kill" };

    sealed class Rig
    {
        public readonly World World = new();
        public readonly Custom_Management Manager;
        public readonly Flashlight_controller Controller;
        public readonly Animator Anim;
        public readonly AudioSource Audio;
        public readonly Material Lens = new(ShaderLibrary.DefaultShader, "lens");

        public Rig(int firstState)
        {
            using (World.Construct())
            {
                var root = new GameObject(World, Flashlight_controller.RigRootName);
                Manager = root.AddComponent<Custom_Management>();
                // The first state is stored before the controller is created, so a sequence begins
                // in its own first state and not in the manager's default, which could add a
                // sound.
                Manager.flashlightstate = firstState;
                var torch = new GameObject(World, "Flashlight");
                var body = new GameObject(World, "Body");
                body.Transform.SetParent(torch.Transform, false);
                var c = new AnimatorController { Name = "flashlight" };
                foreach (var b in Bools) c.Parameters.Add(new AnimatorParameter { Name = b, Type = AnimatorParameterType.Bool });
                var layer = new AnimatorLayer { Name = "Base", DefaultState = "Idle" };
                layer.States.Add(new AnimatorState("Idle"));
                c.Layers.Add(layer);
                Anim = body.AddComponent<Animator>();
                Anim.Controller = c;
                Audio = torch.AddComponent<AudioSource>();
                // Keeps the source silent until the controller plays something, so that Sounds
                // reflects the controller's work alone.
                Audio.PlayOnAwake = false;
                Controller = torch.AddComponent<Flashlight_controller>();
                Controller.myAudio = Audio;
                Controller.mat = Lens;
                // Long clips, so every sound played stays listed in the source's voices.
                Controller.sfxOn = AudioClip.Create("on", 100000, 1, 1000);
                // 100000 samples at 1000 a second last 100 s, while the longest sequence below
                // takes 12 frames, or 0.2 s.
                Controller.sfxOff = AudioClip.Create("off", 100000, 1, 1000);
                Controller.sfxFlickering = AudioClip.Create("flicker", 100000, 1, 1000);
                Controller.sfxFlickeringlong = AudioClip.Create("flickerlong", 100000, 1, 1000);
            }
        }

        public string Raised => string.Concat(Bools.Select(b => Anim.GetBool(b) ? '1' : '0'));
        /// <summary>
        /// Lists the clip names in the order of the source's one-shot entries, so a repeated sound
        /// appears twice and silence gives an empty string.
        /// </summary>
        public string Sounds => string.Join(",", Enumerable.Range(0, Audio.oneShotCount).Select(i => Audio.oneShots[i].Clip.Name));
    }

    /// <summary>
    /// 0, 6 and -1 behave like 1, so unlisted numbers mean a lit torch. Off and kill block each
    /// other: "4,2" keeps Kill raised and stays silent, and in "4,2,1" the first sound heard is
    /// "on".
    /// </summary>
    [Theory]
    [InlineData("1", "110000", "on", "white")]
    [InlineData("0", "110000", "on", "white")]
    [InlineData("6", "110000", "on", "white")]
    [InlineData("-1", "110000", "on", "white")]
    [InlineData("1,1,1", "110000", "on", "white")]            // the same state held: one sound
    [InlineData("2", "001000", "off", "black")]
    [InlineData("2,4", "001000", "off", "black")]             // kill while off changes nothing
    [InlineData("4", "000001", "", "black")]                  // the light dies without a sound
    [InlineData("4,2", "000001", "", "black")]                // off after kill changes nothing, Kill stays raised
    [InlineData("4,2,1", "110000", "on", "white")]
    [InlineData("4,3", "000100", "flicker", "grey")]
    [InlineData("3", "000100", "flicker", "grey")]
    [InlineData("5", "000110", "flickerlong", "grey")]        // long flicker raises both flicker bools
    [InlineData("3,5,3", "000100", "flicker,flickerlong,flicker", "grey")]
    [InlineData("1,2,1,3", "000100", "on,off,on,flicker", "grey")]
    public void StateSequence_GivesBoolsSoundsAndLens(string states, string raised, string sounds, string lens)
    {
        var seq = states.Split(',').Select(int.Parse).ToArray();
        var r = new Rig(seq[0]);
        foreach (var s in seq)
        {
            r.Manager.flashlightstate = s;
            r.World.Step(3, 1f / 60f);
            // State follows the manager's number even when it has no visible effect: after "2,4"
            // it reads 4 although the bools still show Off.
            Assert.Equal(s, r.Controller.State);
        }
        Assert.Equal(raised, r.Raised);
        Assert.Equal(sounds, r.Sounds);
        // Names other than white and black fall through to grey, so a misspelt colour in a row
        // would be compared with grey.
        var expected = lens switch { "white" => new Color(1, 1, 1, 1), "black" => new Color(0, 0, 0, 1), _ => new Color(0.5f, 0.5f, 0.5f, 1) };
        Assert.Equal(expected, r.Lens.GetColor(Flashlight_controller.EmissiveColor));
    }

    [Fact]
    public void TurnOn_HookSwitchesTheLightBack_AfterAKill()
    {
        var r = new Rig(4);
        r.World.Step(2, 1f / 60f);
        // The test never writes the state number here: turnOn alone must bring the killed light
        // back, with the same bools and single sound as a plain state 1.
        r.Manager.turnOn();
        r.World.Step(2, 1f / 60f);
        Assert.Equal(("110000", "on"), (r.Raised, r.Sounds));
    }
}
