/*
 * Moves a small player sphere in and out of trigger boxes and checks what each volume does to the
 * flashlight state and to the spot light. Each test builds a Walk, which holds its own world,
 * manager, light and player, and adds volumes through Volume while the player stands ten units
 * away. Steps run before the first Enter show what a volume does unprovoked; Enter and Leave then
 * produce the contacts. Results are read from the manager's state and the light's range, angle and
 * mask.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Menus;
using Manor.Game.Tools;

namespace Manor.Tests.Game.Tools;

/// <summary>The volumes and objects that set the flashlight state and reshape its beam, walked into by a small player body.</summary>
public class StateTriggerTests
{
    const float Dt = 1f / 60f;

    sealed class Walk
    {
        public readonly World World = new();
        public readonly Custom_Management Manager;
        public readonly Light Light;
        readonly GameObject player;

        /// <summary>
        /// Range 10 and angle 30 are the starting values that the expected numbers below are worked
        /// out from.
        /// </summary>
        public Walk()
        {
            // The physics step equals the frame step, so the frames counted in the tests are
            // physics steps too.
            World.Time.FixedDeltaTime = Dt;
            Manager = new GameObject(World, "Rig").AddComponent<Custom_Management>();
            var l = new GameObject(World, "Spot_Light_A");
            Light = l.AddComponent<Light>();
            Light.Type = LightType.Spot;
            Light.Range = 10f;
            Light.SpotAngle = 30f;
            player = new GameObject(World, "Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(0, 0, -10);
            // Kinematic, so the body stays where Enter and Leave put it instead of falling.
            player.AddComponent<Rigidbody>().IsKinematic = true;
            player.AddComponent<SphereCollider>().Radius = 0.2f;
        }

        /// <summary>
        /// Runs setup and sets the active flag before the construction scope closes, so the volume
        /// has its values before its first frame.
        /// </summary>
        public T Volume<T>(Action<T> setup, bool active = true) where T : Behaviour, new()
        {
            using (World.Construct())
            {
                var go = new GameObject(World, typeof(T).Name);
                go.AddComponent<BoxCollider>().IsTrigger = true;
                var t = go.AddComponent<T>();
                setup(t);
                go.SetActive(active);
                return t;
            }
        }

        public void Enter() { player.Transform.Position = Vector3.Zero; Step(2); }
        public void Leave() { player.Transform.Position = new Vector3(0, 0, -10); Step(2); }
        public void Step(int n) => World.Step(n, Dt);
    }

    [Fact]
    public void Trigger_SetsTheStateOnEveryEntry_ActivationSetsItOnce()
    {
        var w = new Walk();
        var trigger = w.Volume<flash_light_trigger>(t => { t.FlashlightState = 4; });
        trigger.manager = w.Manager;
        var call = w.Volume<Call_FlashLight>(t => { t.FlashlightState = 3; }, active: false);
        call.manager = w.Manager;
        w.Step(2);
        // Still 1 after two steps: neither the trigger without a contact nor the inactive object
        // has written its state.
        Assert.Equal(1, w.Manager.flashlightstate);
        w.Enter();
        Assert.Equal(4, w.Manager.flashlightstate);
        // Put back to 1 so that the next 4 can only come from the second entry.
        w.Manager.flashlightstate = 1;
        w.Leave();
        w.Enter();
        Assert.Equal(4, w.Manager.flashlightstate);
        call.GameObject.SetActive(true);
        w.Step(1);
        Assert.Equal(3, w.Manager.flashlightstate);

        // Streamed scenes set no manager: the rig's is found.
        trigger.manager = null!;
        // A value not used so far, so reading 2 shows that this entry reached the rig's manager.
        trigger.FlashlightState = 2;
        w.Leave();
        w.Enter();
        Assert.Equal(2, w.Manager.flashlightstate);
    }

    [Fact]
    public void V2_AsTrigger_AppliesStateRangeAndMask_OnEntry_AndNotAsTrigger_OnlyBeforeItsFirstFrame()
    {
        var w = new Walk();
        w.Volume<Vey_Flash_Light_trigger_v2>(t =>
        {
            t.manager = w.Manager; t.FlashlightState = 5; t.light = w.Light; t.distance = 6f; t.layerMask = 1 << 3;
        });
        w.Step(2);
        Assert.Equal((1, 10f, -1), (w.Manager.flashlightstate, w.Light.Range, w.Light.CullingMask));
        w.Enter();
        Assert.Equal((5, 6f, 1 << 3), (w.Manager.flashlightstate, w.Light.Range, w.Light.CullingMask));

        var once = new Walk();
        once.Volume<Vey_Flash_Light_trigger_v2>(t =>
        {
            // With layers off the mask must stay at -1, all bits set, while state and range are
            // still applied.
            t.manager = once.Manager; t.FlashlightState = 2; t.light = once.Light; t.distance = 3f; t.layers = false; t.asTrigger = false;
        });
        once.Step(1);
        Assert.Equal((2, 3f, -1), (once.Manager.flashlightstate, once.Light.Range, once.Light.CullingMask));
        // Reset after the first frame: an entry that applied the volume again would bring back 2.
        once.Manager.flashlightstate = 1;
        once.Enter();
        Assert.Equal(1, once.Manager.flashlightstate);
    }

    [Fact]
    public void V3_EasesRangeAndAngle_OverItsTime_Once()
    {
        var w = new Walk();
        w.Volume<Vey_flashLight_trigger_v3>(t => { t.light = w.Light; t.time = 1f; t.distance = 4f; t.angle = 60f; });
        w.Step(2);
        w.Enter(); // two frames: the entry and one eased frame
        // With Enter's two steps this makes 30 frames, half of the one second: range 10 - 3 = 7,
        // angle 30 + 15 = 45.
        w.Step(28);
        Assert.Equal(10f - 6f * 0.5f, w.Light.Range, 1);
        Assert.Equal(30f + 30f * 0.5f, w.Light.SpotAngle, 0);
        // 70 frames in all, past the 60 the easing takes, so both values must rest exactly on
        // their targets.
        w.Step(40);
        Assert.Equal((4f, 60f), (w.Light.Range, w.Light.SpotAngle));
        // Neither the start nor the target, so a second easing would show as a range moving back
        // to 4.
        w.Light.Range = 9f;
        w.Leave();
        w.Enter();
        w.Step(60);
        Assert.Equal(9f, w.Light.Range); // fires once per lifetime
    }

    [Fact]
    public void V3_WithoutSpread_ChangesTheRangeOnly_AndNotAsTrigger_StartsAtOnce()
    {
        var w = new Walk();
        w.Volume<Vey_flashLight_trigger_v3>(t => { t.light = w.Light; t.time = 0.5f; t.Spread = false; t.asTrigger = false; t.distance = 2f; });
        // Half a second is 30 frames, so 40 steps finish the change without the player ever
        // entering.
        w.Step(40);
        Assert.Equal((2f, 30f), (w.Light.Range, w.Light.SpotAngle));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void V3_WithoutALight_DoesNothing_AnywhereOnItsPath(bool asTrigger)
    {
        var w = new Walk();
        var v3 = w.Volume<Vey_flashLight_trigger_v3>(t => { t.asTrigger = asTrigger; t.time = 0.5f; });
        w.Step(2);
        w.Enter();
        w.Step(40);
        // The rig's own light keeps its range of 10, so a volume without a light neither fails nor
        // picks up another one.
        Assert.Equal((0, 10f), (w.World.Log.ErrorCount, w.Light.Range));
        Assert.Equal(0, w.World.Routines.ActiveCount);
        Assert.True(v3.firstime);
    }

    [Fact]
    public void V3_ZeroTime_ChangesNothing()
    {
        var w = new Walk();
        // With no duration the light keeps its starting range and angle; it doesn't jump to the
        // targets.
        w.Volume<Vey_flashLight_trigger_v3>(t => { t.light = w.Light; t.time = 0f; t.asTrigger = false; });
        w.Step(10);
        Assert.Equal((10f, 30f), (w.Light.Range, w.Light.SpotAngle));
    }
}
