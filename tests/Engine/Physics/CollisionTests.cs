/*
 * Checks when collisions begin and end, what they report to both sides, and which pairs report
 * nothing. Recorders on the objects log events as text such as begin:Floor, naming the other
 * object, while Capture keeps the values of a collision itself. Most tests let a box or ball meet
 * the floor, change something, step again and compare the logged sequence. The contact buffer test
 * also takes snapshots of the engine's raw contacts, to prove that its scene really moved them.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

public class CollisionTests
{
    [Fact]
    public void FallingBox_BeginsOnce_WithImpactSpeed_ThenEndsWhenLifted()
    {
        var w = PhysicsFixture.NewWorld();
        var floor = PhysicsFixture.Floor(w);
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 1.75f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var onBox = box.Record();
        var onFloor = floor.Record();
        w.Step(120, PhysicsFixture.Dt);
        // The whole log is compared, so a second begin during the rest on the floor would fail.
        Assert.Equal(new[] { "begin:Floor" }, onBox.Events);
        Assert.Equal(new[] { "begin:Box" }, onFloor.Events);
        // dropped 1.5 m: about sqrt(2 g h) = 5.4 m/s at impact
        Assert.InRange(onBox.Speeds[0], 4.8f, 6f);
        Assert.InRange(onFloor.Speeds[0], 4.8f, 6f);

        // From 5 m up the box cannot fall back within three steps, so the last event logged is the
        // end.
        box.GetComponent<Rigidbody>()!.Position = new Vector3(0, 5, 0);
        w.Step(3, PhysicsFixture.Dt);
        Assert.Equal("end:Floor", onBox.Events[^1]);
        Assert.Equal("end:Box", onFloor.Events[^1]);
    }

    /// <summary>
    /// Keeps the objects and vectors of the latest collision enter. A further enter overwrites
    /// them, so it suits a scene with a single meeting.
    /// </summary>
    sealed class Capture : Behaviour
    {
        public Collider? Other;
        public Rigidbody? OtherBody;
        public Vector3 Normal, Point;
        protected internal override void OnCollisionEnter(Collision c)
        {
            Other = c.Collider; OtherBody = c.Rigidbody; Normal = c.Normal; Point = c.Point;
        }
    }

    [Fact]
    public void Collision_DescribesOtherSide_AndNormalPointsTowardReceiver()
    {
        var w = PhysicsFixture.NewWorld();
        var floor = PhysicsFixture.Floor(w);
        var ball = PhysicsFixture.Sphere(w, "Ball", new Vector3(0, 1, 0), 0.25f, body: true);
        var onBall = ball.AddComponent<Capture>();
        var onFloor = floor.AddComponent<Capture>();
        w.Step(90, PhysicsFixture.Dt);
        Assert.Same(floor.GetComponent<BoxCollider>(), onBall.Other);
        // The floor has a collider but no rigid body, so the ball is told of no other body.
        Assert.Null(onBall.OtherBody);
        Assert.Same(ball.GetComponent<Rigidbody>(), onFloor.OtherBody);
        // Both sides describe the same contact with opposite normals: up for the ball, down for
        // the floor.
        Assert.True(onBall.Normal.Y > 0.9f, $"normal on the ball {onBall.Normal}");
        Assert.True(onFloor.Normal.Y < -0.9f, $"normal on the floor {onFloor.Normal}");
        Assert.InRange(onBall.Point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void KinematicAgainstStatic_ReportsNothing()
    {
        var w = PhysicsFixture.NewWorld();
        var wall = PhysicsFixture.Box(w, "Wall", Vector3.Zero, new Vector3(1, 3, 3));
        var mover = PhysicsFixture.Box(w, "Mover", new Vector3(-2, 0, 0), body: true, kinematic: true);
        var rec = mover.Record();
        // Forty moves of 0.1 m take the box from x -2 to 2, right through the wall, so the two
        // really do overlap along the way.
        for (int i = 0; i < 40; i++) { mover.Transform.Position += new Vector3(0.1f, 0, 0); w.Step(); }
        Assert.Empty(rec.Events);
        Assert.Empty(wall.Record().Events);
    }

    [Fact]
    public void IgnoredLayers_PassThrough()
    {
        var w = PhysicsFixture.NewWorld();
        var floor = PhysicsFixture.Floor(w);
        floor.Layer = 3;
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        box.Layer = 4;
        // The pair is ignored before the first step, so no contact has a chance to form.
        w.Physics().IgnoreLayerCollision(3, 4);
        w.Step(72, PhysicsFixture.Dt);
        // One second of free fall covers about 4.9 m, while a box stopped by the floor would rest
        // above zero.
        Assert.True(box.Transform.Position.Y < -1f);
        Assert.Empty(box.Record().Events);
    }

    [Fact]
    public void DisabledCollider_EndsItsCollisions()
    {
        var w = PhysicsFixture.NewWorld();
        var floor = PhysicsFixture.Floor(w);
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var onFloor = floor.Record();
        w.Step(20, PhysicsFixture.Dt);
        Assert.Equal(new[] { "begin:Box" }, onFloor.Events);
        box.GetComponent<BoxCollider>()!.Enabled = false;
        // A single step must be enough to report the end after the collider is switched off.
        w.Step();
        Assert.Equal(new[] { "begin:Box", "end:Box" }, onFloor.Events);
    }

    [Fact]
    public void RestingContacts_MovedAboutInTheContactBuffer_StayOneCollisionEach()
    {
        // Jitter closes the gap a contact leaves in its buffer, and moves contacts about as their bodies sleep
        // and wake: a pair in a new slot is still the same collision.
        var w = PhysicsFixture.NewWorld();
        var floor = PhysicsFixture.Floor(w);
        var onFloor = floor.Record();
        var boxes = new List<GameObject>();
        // The boxes stand 2 m apart, from x -5 to 5, and are 0.5 m wide, so each one touches the
        // floor but none of its neighbours.
        for (int i = 0; i < 6; i++)
            boxes.Add(PhysicsFixture.Box(w, "Box" + i, new Vector3(i * 2f - 5f, 0.26f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true));
        // ToList attaches the recorders now, before the first step. A lazy Select would run late,
        // and again each time it was read.
        var onBoxes = boxes.Select(b => b.Record()).ToList();
        w.Step(30, PhysicsFixture.Dt);
        var slotsBefore = ContactSlots(w);

        boxes[0].GetComponent<BoxCollider>()!.Enabled = false;   // its contact leaves a gap
        w.Step(10, PhysicsFixture.Dt);
        var slotsAfterGap = ContactSlots(w);
        w.Step(400, PhysicsFixture.Dt);                          // the rest fall asleep
        // The wake-up below proves something only if the boxes have really gone to sleep.
        Assert.True(boxes[1].GetComponent<Rigidbody>()!.IsSleeping);
        boxes[3].GetComponent<Rigidbody>()!.WakeUp();            // one wakes on its own
        w.Step(10, PhysicsFixture.Dt);
        var slotsAfterWake = ContactSlots(w);
        boxes[1].GetComponent<BoxCollider>()!.Enabled = false;
        w.Step(10, PhysicsFixture.Dt);

        // the fixture moved some pair to another slot, or it shows nothing
        Assert.True(Moved(slotsBefore, slotsAfterGap) || Moved(slotsAfterGap, slotsAfterWake) || Moved(slotsAfterWake, ContactSlots(w)),
            "no contact changed its slot");
        // The two boxes switched off have one begin and one end. The others have a single begin,
        // even box 3, which was woken: sleeping, waking or changing slot must not look like a new
        // collision.
        Assert.Equal(new[] { "begin:Floor", "end:Floor" }, onBoxes[0].Events);
        Assert.Equal(new[] { "begin:Floor", "end:Floor" }, onBoxes[1].Events);
        for (int i = 2; i < boxes.Count; i++) Assert.Equal(new[] { "begin:Floor" }, onBoxes[i].Events);
        Assert.All(boxes, b => Assert.Equal(1, onFloor.Count("begin:" + b.Name)));
        // The floor's ends come in the order in which the colliders were switched off, with none
        // for the boxes still resting.
        Assert.Equal(new[] { "end:Box0", "end:Box1" }, onFloor.Events.Where(e => e.StartsWith("end")).ToArray());
    }

    // the shape keys in each used slot of the contact buffer, in slot order
    static List<(ulong, ulong)> ContactSlots(World w)
    {
        // The keys are copied out, so a snapshot stays as it was while later steps rearrange the
        // buffer. Unused entries are skipped, so a place in the list counts used contacts only.
        var list = new List<(ulong, ulong)>();
        foreach (ref var cd in w.Physics().J.RawData.Contacts)
            if (cd.UsageMask != 0) list.Add((cd.Key.Key1, cd.Key.Key2));
        return list;
    }

    /// <summary>
    /// Tells whether a pair found in both snapshots has a different place. With A, B, C before, the
    /// list C, B gives true, as C went from 2 to 0; A, B gives false. Pairs that are new give -1
    /// from IndexOf and are passed over, and pairs that have gone are not looked at.
    /// </summary>
    static bool Moved(List<(ulong, ulong)> before, List<(ulong, ulong)> after)
    {
        for (int i = 0; i < after.Count; i++)
        {
            int was = before.IndexOf(after[i]);
            if (was >= 0 && was != i) return true;
        }
        return false;
    }

    [Fact]
    public void ColliderOffAndOnBetweenSteps_EndsItsCollision_AndBeginsAgain()
    {
        var w = PhysicsFixture.NewWorld();
        var floor = PhysicsFixture.Floor(w);
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 0.26f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var onFloor = floor.Record();
        w.Step(20, PhysicsFixture.Dt);
        var c = box.GetComponent<BoxCollider>()!;
        // No step runs between off and on, so the collider looks the same at the next step as at
        // the last. The switch must still end the old collision and begin a new one, in that
        // order.
        c.Enabled = false;
        c.Enabled = true;
        w.Step(3, PhysicsFixture.Dt);
        Assert.Equal(new[] { "begin:Box", "end:Box", "begin:Box" }, onFloor.Events);
    }

    [Fact]
    public void KinematicPlatform_CarriesBodyResting_OnIt()
    {
        var w = PhysicsFixture.NewWorld();
        var platform = PhysicsFixture.Box(w, "Platform", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4), body: true, kinematic: true);
        var crate = PhysicsFixture.Box(w, "Crate", new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        // Lets the crate drop the last 5 cm and settle on the platform before it starts to move.
        w.Step(60, PhysicsFixture.Dt);
        // an animation moves the platform's transform; the step turns that into a velocity
        for (int i = 0; i < 72; i++)
        {
            platform.Transform.Position += new Vector3(1f * PhysicsFixture.Dt, 0, 0);
            w.Step();
        }
        Assert.InRange(platform.Transform.Position.X, 0.99f, 1.01f);
        // The platform travels 1 m in 72 steps. The crate is carried by contact alone, so it may
        // lag a little while it picks up speed.
        Assert.InRange(crate.Transform.Position.X, 0.8f, 1.1f);
        // The platform's top is at 0.1 and the crate's half height is 0.25, so riding on it means
        // a centre near 0.35.
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.4f);
    }
}
