/*
 * Turns scripted controller poses and grip values into steps of a World, so that tests can work
 * the grab code without a headset. The constructor sets the time step and input source, builds the
 * rig and then the hands, which need the rig's tracking space. A test then calls Prop, SetHand and
 * Grip, and Step to let them take effect; GrabAt bundles the usual sequence. Props write their
 * grab events to Log, and Dispose ends the world.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Shared;

namespace Manor.Tests.Game.Interaction;

/// <summary>
/// A small hand world: a rig at the origin, two grabbers with hand bodies (a palm and two fingertip triggers),
/// a floor, and props made on demand. Hands are placed by world position (the tracking space sits at the origin).
/// </summary>
internal sealed class HandFixture : IDisposable
{
    /// <summary>
    /// Tests count time in these frames: 12 of them are about 0.17 s.
    /// </summary>
    public const float Dt = 1f / 72f;

    public readonly World World = new(1);
    public readonly ScriptedInput Input = new();
    public readonly XrRig Rig;
    public readonly KinoraGrabber Left, Right;
    public readonly List<string> Log = new();

    public HandFixture(bool floor = true)
    {
        // Physics and frames advance by the same amount, so a test can count either in steps.
        World.Time.FixedDeltaTime = Dt;
        World.GetModule<XrInput>().Source = Input;
        // Must come before MakeHand, which reads Rig.TrackingSpace.
        Rig = XrRig.Build(World, Vector3.Zero, withPlayerController: false);
        if (floor)
        {
            var f = new GameObject(World, "Floor");
            // The box is 1 m thick, so this centre puts its top face at y = 0.
            f.Transform.Position = new Vector3(0, -0.5f, 0);
            f.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        }
        Left = MakeHand(HandSide.Left);
        Right = MakeHand(HandSide.Right);
        // hands start well away from everything
        SetHand(ControllerSide.Left, new Vector3(-3, 2, -3));
        SetHand(ControllerSide.Right, new Vector3(3, 2, -3));
        // Lets the hands reach their far positions before a test adds its first prop.
        Step(2);
    }

    KinoraGrabber MakeHand(HandSide side)
    {
        bool left = side == HandSide.Left;
        // Components are added and wired inside one Construct scope. Keep the assignments before
        // it closes, so that the grabber is complete when construction ends.
        using (World.Construct())
        {
            var handGo = new GameObject(World, left ? "l_hand_skeletal_lowres" : "r_hand_skeletal_lowres");
            var body = handGo.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the hand goes where the grabber puts it instead of
            // falling.
            body.IsKinematic = true;
            body.UseGravity = false;
            // Tests rely on there being exactly three of these, for example when counting the
            // enabled ones.
            var colliders = new List<Collider>
            {
                Sphere(handGo, "PalmVolume", new Vector3(0, 0, 0), 0.05f),
                Sphere(handGo, "IndexTip", new Vector3(0.03f, 0, 0.1f), 0.015f),
                Sphere(handGo, "MiddleTip", new Vector3(0.01f, 0, 0.105f), 0.015f),
            };
            var pivot = new GameObject(World, "GrabPivot");
            pivot.Transform.SetParent(handGo.Transform, false);
            handGo.AddComponent<Animator>().Controller = HandController();
            var hand = handGo.AddComponent<KinoraGrabberHand>();

            // The grabber is an object of its own, not a parent of the hand body; the two are tied
            // only through grabberHand.
            var grabberGo = new GameObject(World, left ? "CustomHandLeft" : "CustomHandRight");
            var g = grabberGo.AddComponent<KinoraGrabber>();
            g.handSide = side;
            g.trackingSpace = Rig.TrackingSpace!.GameObject;
            g.grabberHand = hand;
            g.grabPivot = pivot;
            g.grabColliders = colliders;
            return g;
        }
    }

    static AnimatorController HandController()
    {
        var c = new AnimatorController { Name = "hand" };
        // Six layers, each with a single Idle state, give the hand layer weights 0 to 5 to work
        // with; only layer 0 starts at full weight.
        for (int i = 0; i < 6; i++)
        {
            var layer = new AnimatorLayer { Name = "L" + i, DefaultWeight = i == 0 ? 1f : 0f };
            layer.States.Add(new AnimatorState("Idle"));
            layer.DefaultState = "Idle";
            c.Layers.Add(layer);
        }
        return c;
    }

    Collider Sphere(GameObject parent, string name, Vector3 at, float radius)
    {
        var go = new GameObject(World, name);
        go.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the offset is measured from the hand and moves with it.
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = true;
        return s;
    }

    /// <summary>A 10 cm box with a solid collider and a trigger of the same shape, and a grab pivot at its centre.</summary>
    public KinoraGrabbable Prop(string name, Vector3 position, bool kinematic = false, SnapType snap = SnapType.ObjectToHand,
                                Action<KinoraGrabbable>? setup = null)
    {
        using (World.Construct())
        {
            var go = new GameObject(World, name);
            go.Transform.Position = position;
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = kinematic;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
            var trigger = go.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(0.1f);
            trigger.IsTrigger = true;
            var pivot = new GameObject(World, "Pivot");
            // Parented with no offset, so the pivot and the box share one position, and tests may
            // compare either with the hand's pivot.
            pivot.Transform.SetParent(go.Transform, false);
            var g = go.AddComponent<KinoraGrabbable>();
            g.grabPivot = pivot;
            g.snapType = snap;
            // The Log handlers are added before setup runs, so handlers that setup adds to the
            // same events are called after them.
            g.Grabbed += x => Log.Add($"grabbed {x.Name}");
            g.Released += x => Log.Add($"released {x.Name}");
            g.Swapped += x => Log.Add($"swapped {x.Name}");
            // Runs last inside the scope, so setup can override any value above, such as
            // canBeDropped, before construction ends.
            setup?.Invoke(g);
            return g;
        }
    }

    public KinoraGrabber Grabber(ControllerSide side) => side == ControllerSide.Left ? Left : Right;

    /// <summary>
    /// The input takes poses in tracking space, so the world point is converted with the rig's pose
    /// at the time of the call; move the rig first. With the rig turned 90 degrees about up, world
    /// (0.45, 1, 0) is stored as (0, 1, 0.45). Leaving out the rotation gives the identity in
    /// tracking space.
    /// </summary>
    public void SetHand(ControllerSide side, Vector3 world, Quaternion? rotation = null)
    {
        var space = Rig.TrackingSpace!;
        var local = Quaternion.Normalize(Quaternion.Inverse(space.Rotation) * (rotation ?? space.Rotation));
        Input.SetHandPose(side, space.InverseTransformPoint(world), local);
    }

    /// <summary>
    /// Only stores the value; the grabber acts on it in the next Step.
    /// </summary>
    public void Grip(ControllerSide side, float value) => Input.SetAxis(side, XrAxis1D.HandTrigger, value);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Puts a hand at a point, lets the physics see it, closes the grip and lets the grab settle.</summary>
    public void GrabAt(ControllerSide side, Vector3 world, int settleFrames = 12)
    {
        SetHand(side, world);
        // The hand must still be open here: the object has to enter its range before the grip
        // closes, because closing switches the grab colliders off.
        Step(2);
        Grip(side, 1f);
        // Twelve frames cover the close, the one-frame wait and the eight steps of a 0.1 s glide.
        Step(settleFrames);
    }

    public void Dispose() => World.Dispose();
}
