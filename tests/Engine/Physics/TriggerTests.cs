/*
 * Pins down when trigger pairs begin, last and end, and which objects hear of it. Most tests build
 * a volume and something to touch it, attach recorders before or between steps, step the world and
 * count entries such as "enter:Hand". Callbacks arrive only while the world steps, so each change
 * to a transform, layer or component needs a step after it before the log is read. The nested
 * behaviours cover what a Recorder can't: hearing only exits, having no hook, and removing their
 * own object during a callback.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

public class TriggerTests
{
    [Fact]
    public void Trigger_ReportsEnterStayExit_ToBothSides_InOrder()
    {
        var w = PhysicsFixture.NewWorld();
        var volume = PhysicsFixture.Box(w, "Volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var mover = PhysicsFixture.Sphere(w, "Mover", new Vector3(-3, 0, 0), 0.25f, body: true, kinematic: true);
        var rv = volume.Record();
        var rm = mover.Record();
        for (int i = 0; i < 80; i++)
        {
            // Goes from x = -3 to 5 in steps of 0.1. The volume reaches 1 each way and the
            // sphere's radius is 0.25, so they overlap from about -1.25 to 1.25, some 25 steps.
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Step();
        }
        // Distinct folds the repeated stays into one entry, leaving the order of first appearance.
        // A second enter or exit would be hidden by this, hence the separate counts below.
        var log = rv.Events.Distinct().ToList();
        Assert.Equal(new[] { "enter:Mover", "stay:Mover", "exit:Mover" }, log);
        Assert.Equal(1, rv.Count("enter:Mover"));
        Assert.Equal(1, rv.Count("exit:Mover"));
        Assert.Equal(1, rm.Count("enter:Volume"));
        Assert.Equal(1, rm.Count("exit:Volume"));
        Assert.True(rv.Count("stay:Mover") > 5);
    }

    [Fact]
    public void DisablingCollider_RaisesNoExit_AndEnablingAgainWhileInsideRaisesEnter()
    {
        var w = PhysicsFixture.NewWorld();
        var volume = PhysicsFixture.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var hand = PhysicsFixture.Sphere(w, "Hand", Vector3.Zero, 0.2f, body: true, kinematic: true);
        var rec = volume.Record();
        w.Step(3, PhysicsFixture.Dt);
        // The hand was inside from the start, and that still counts as an enter.
        Assert.Equal(1, rec.Count("enter:Hand"));

        var col = hand.GetComponent<SphereCollider>()!;
        col.Enabled = false;
        w.Step(3, PhysicsFixture.Dt);
        // Switching a collider off drops its pair silently. Code that keeps count of what is
        // inside a volume can't rely on an exit in this case.
        Assert.Equal(0, rec.Count("exit:Hand"));

        col.Enabled = true;
        w.Step(3, PhysicsFixture.Dt);
        // The count covers the whole test: one enter from the start and one from enabling the
        // collider again.
        Assert.Equal(2, rec.Count("enter:Hand"));
        Assert.Equal(0, rec.Count("exit:Hand"));
    }

    [Fact]
    public void SleepingBody_StaysInside_WithoutExit()
    {
        var w = PhysicsFixture.NewWorld();
        PhysicsFixture.Floor(w);
        // Spans y from 0 to 2, so the box is inside both where it starts, at 1.5, and where it
        // rests on the floor, at about 0.25. Neither the fall nor the rest should end the pair.
        var volume = PhysicsFixture.Box(w, "Volume", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var rec = volume.Record();
        var rb = box.GetComponent<Rigidbody>()!;
        // Allows up to 1200 steps, about 17 simulated seconds, and stops as soon as the body
        // sleeps.
        Assert.True(w.StepUntil(() => rb.IsSleeping, 1200), "the box never fell asleep");
        w.Step(300, PhysicsFixture.Dt); // long after it slept: the broadphase no longer tracks the pair
        Assert.Equal(1, rec.Count("enter:Box"));
        Assert.Equal(0, rec.Count("exit:Box"));
        Assert.Equal("stay:Box", rec.Events[^1]);
    }

    [Fact]
    public void StaticTrigger_ChangingLayerInPlace_StartsAndEndsItsPairs()
    {
        var w = PhysicsFixture.NewWorld();
        // Set before the objects get their layers, so the pair is an ignored one from the first
        // step.
        w.Physics().IgnoreLayerCollision(3, 4);
        var volume = PhysicsFixture.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        volume.Layer = 3;
        var hand = PhysicsFixture.Sphere(w, "Hand", Vector3.Zero, 0.2f, body: true, kinematic: true);
        hand.Layer = 4;
        var rec = volume.Record();
        int frame = 0;
        // Moves the hand at most 0.3 from the centre of a volume that reaches 2 each way, so
        // movement alone can neither begin nor end the pair. The frame counter is shared by the
        // calls, so the path goes on smoothly from one to the next.
        void Wiggle(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                hand.Transform.Position = new Vector3(0.3f * MathF.Sin(frame * 0.2f), 0, 0);
                w.Step();
            }
        }
        Wiggle(5);
        Assert.Empty(rec.Events);

        volume.Layer = 5; // the volume does not move: only its layer says the pair now counts
        Wiggle(3);
        Assert.Equal(1, rec.Count("enter:Hand"));

        // Back to the ignored layer. Unlike a disabled collider, a pair that ends by its layers
        // does raise an exit.
        volume.Layer = 3;
        Wiggle(3);
        Assert.Equal(1, rec.Count("exit:Hand"));
        Assert.Equal(1, rec.Count("enter:Hand"));
    }

    /// <summary>
    /// The spheres have radius 1 and centres 0.5 apart, so they overlap in all three cases and only
    /// the bodies decide. The kinematic argument matters only where a body is added.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]   // trigger on a kinematic body against a static trigger
    [InlineData(false, false, false)] // two static triggers never report
    [InlineData(true, true, true)]    // two triggers on kinematic bodies
    public void TriggerAgainstTrigger_ReportsOnlyWithABody(bool firstHasBody, bool secondHasBody, bool reports)
    {
        var w = PhysicsFixture.NewWorld();
        var a = PhysicsFixture.Sphere(w, "A", Vector3.Zero, 1f, body: firstHasBody, kinematic: true, trigger: true);
        var b = PhysicsFixture.Sphere(w, "B", new Vector3(0.5f, 0, 0), 1f, body: secondHasBody, kinematic: true, trigger: true);
        var ra = a.Record();
        var rb = b.Record();
        w.Step(3, PhysicsFixture.Dt);
        // Both sides are checked, because the one without a body must hear the pair as well as the
        // one with it.
        Assert.Equal(reports ? 1 : 0, ra.Count("enter:B"));
        Assert.Equal(reports ? 1 : 0, rb.Count("enter:A"));
    }

    [Fact]
    public void StaticTrigger_AgainstStaticCollider_DoesNotReport()
    {
        var w = PhysicsFixture.NewWorld();
        var volume = PhysicsFixture.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Sits in the middle of the volume, but neither object has a body, so the overlap must
        // raise nothing, not even a stay.
        PhysicsFixture.Box(w, "Wall", Vector3.Zero);
        var rec = volume.Record();
        w.Step(3, PhysicsFixture.Dt);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void ChildCollider_ReportsToItsObjectAndToTheBodyObject()
    {
        var w = PhysicsFixture.NewWorld();
        var volume = PhysicsFixture.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var root = new GameObject(w, "Hand");
        // Starts well outside the volume, which reaches 2 each way, so the first step passes
        // without a pair and the enter can come only from the later move.
        root.Transform.Position = new Vector3(10, 0, 0);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var finger = new GameObject(w, "Finger");
        finger.Transform.SetParent(root.Transform, false);
        finger.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        finger.AddComponent<SphereCollider>().Radius = 0.05f;
        var onRoot = root.Record();
        var onFinger = finger.Record();
        var onVolume = volume.Record();
        w.Step();
        // Only the root is moved; the finger follows as its child and ends at z = 0.1, inside the
        // volume.
        root.Transform.Position = Vector3.Zero;
        w.Step(2, PhysicsFixture.Dt);
        Assert.Equal(1, onRoot.Count("enter:Volume"));
        Assert.Equal(1, onFinger.Count("enter:Volume"));
        // The volume is told of the collider that touched it, so the entry names the finger and
        // not the object that holds the body.
        Assert.Equal(1, onVolume.Count("enter:Finger"));
        Assert.Same(root.GetComponent<Rigidbody>(), finger.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void FallingBody_ReportsThroughEachOfItsColliders_AsTheyComeAndGo()
    {
        // a body with a collider of its own and one on a child, over two volumes: first with the child's taken
        // off, then with it back (the body's own collider moves only through the write-back of the step)
        var w = PhysicsFixture.NewWorld();
        PhysicsFixture.Floor(w);
        var leftVolume = PhysicsFixture.Box(w, "LeftVolume", new Vector3(-1, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
        var rightVolume = PhysicsFixture.Box(w, "RightVolume", new Vector3(1, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
        var crate = new GameObject(w, "Crate");
        crate.Transform.Position = new Vector3(1, 4, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var rb = crate.AddComponent<Rigidbody>();
        var handle = new GameObject(w, "Handle");
        handle.Transform.SetParent(crate.Transform, false);
        // Puts the handle at x = 1 - 2 = -1, above the left volume, while the crate itself is
        // above the right one.
        handle.Transform.LocalPosition = new Vector3(-2, 0, 0);
        var left = handle.AddComponent<BoxCollider>();
        left.Size = new Vector3(0.4f, 0.4f, 0.4f);
        var onLeft = leftVolume.Record();
        var onRight = rightVolume.Record();

        w.Step();                       // both join the body
        // Taken off after the body has already picked it up, so the body must let go of a collider
        // it had.
        left.Enabled = false;
        w.Step(120, PhysicsFixture.Dt);
        Assert.Equal(0, onLeft.Count("enter:Handle"));
        Assert.Equal(1, onRight.Count("enter:Crate"));

        left.Enabled = true;
        // Lifts the body out of the volumes for a second fall. It may have gone to sleep on the
        // floor, and a sleeping body would not fall, hence the WakeUp.
        rb.Position = new Vector3(1, 4, 0);
        rb.WakeUp();
        w.Step(120, PhysicsFixture.Dt);
        Assert.Equal(1, onLeft.Count("enter:Handle"));
        // One enter for each fall. The handle has only one, because it was switched off during the
        // first.
        Assert.Equal(2, onRight.Count("enter:Crate"));
    }

    /// <summary>Handles only the end of a pair.</summary>
    sealed class ExitOnly : Behaviour
    {
        public int Exits;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>A behaviour with no trigger hook at all.</summary>
    sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Turns the object a little on each update without moving its centre, so the collider's
        /// transform keeps changing while the behaviour itself listens to nothing.
        /// </summary>
        protected internal override void Update() => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
    }

    [Fact]
    public void TriggerHooks_ReachBehavioursThatArriveWhileAPairIsQuiet()
    {
        // Pairs between objects without trigger hooks are passed over; a hook that arrives later, on the
        // collider's object, on its body's object or through a new body, hears the pair from the next step on.
        var w = PhysicsFixture.NewWorld();
        var volume = PhysicsFixture.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var root = new GameObject(w, "Hand");
        var finger = new GameObject(w, "Finger");
        finger.Transform.SetParent(root.Transform, false);
        finger.AddComponent<SphereCollider>().Radius = 0.2f;
        var ownBody = finger.AddComponent<Rigidbody>();
        ownBody.IsKinematic = true;
        finger.AddComponent<Spinner>();
        // The sphere is inside the volume all this time, but neither object has a trigger hook
        // yet.
        w.Step(3, PhysicsFixture.Dt);

        // a hook on the trigger's object
        var onVolume = volume.Record();
        w.Step(2, PhysicsFixture.Dt);
        // The late recorder hears two stays for two steps and no enter, since the pair began
        // before it came.
        Assert.Equal(new[] { "stay:Finger", "stay:Finger" }, onVolume.Events);
        // Removes the only listener at once, so the pair is quiet again for the next part.
        w.DestroyImmediate(onVolume);
        w.Step(2, PhysicsFixture.Dt);

        // a hook on the parent, which is not the collider's body yet: nothing; then the body moves to the parent
        var onRoot = root.Record();
        w.Step(2, PhysicsFixture.Dt);
        Assert.Empty(onRoot.Events);
        // With the finger's own body gone, its collider belongs to the body added to the root, and
        // the recorder there begins to hear the pair.
        w.DestroyImmediate(ownBody);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        w.Step(2, PhysicsFixture.Dt);
        Assert.Contains("stay:Volume", onRoot.Events);

        // a hook for the end only hears the end
        var exitOnly = volume.AddComponent<ExitOnly>();
        // Gives the new hook one step while the pair still lasts, so the exit that follows is one
        // it was present for.
        w.Step();
        Assert.Equal(0, exitOnly.Exits);
        // Carries the finger out of the volume along with its parent.
        root.Transform.Position = new Vector3(10, 0, 0);
        w.Step(2, PhysicsFixture.Dt);
        Assert.Equal(1, exitOnly.Exits);
        Assert.Equal("exit:Volume", onRoot.Events[^1]);
    }

    /// <summary>
    /// Removes its own object from inside the callback. Calls goes up before the removal and counts
    /// stays too, so any callback that comes afterwards shows in the total.
    /// </summary>
    sealed class SelfDestroyer : Behaviour
    {
        public bool Deactivate;
        public int Calls;
        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls++;
            if (Deactivate) GameObject.SetActive(false);
            else World.Destroy(GameObject);
        }
        protected internal override void OnTriggerStay(Collider other) => Calls++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyOrDeactivate_InsideOwnTriggerCallback_DoesNotCrash(bool deactivate)
    {
        var w = PhysicsFixture.NewWorld();
        var volume = PhysicsFixture.Box(w, "Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var killer = volume.AddComponent<SelfDestroyer>();
        killer.Deactivate = deactivate;
        // Added after the killer on the same object, so it shows whether handlers further down
        // still run once the object is inactive.
        var second = volume.AddComponent<Recorder>();
        var a = PhysicsFixture.Sphere(w, "A", Vector3.Zero, 0.2f, body: true, kinematic: true);
        // Both spheres overlap the volume from the start, so two enters are due in the same step,
        // and the first handler removes the volume between them.
        var b = PhysicsFixture.Sphere(w, "B", new Vector3(0.5f, 0, 0), 0.2f, body: true, kinematic: true);
        var ra = a.Record();
        w.Step(3, PhysicsFixture.Dt);
        // deactivation is at once; destruction waits for the end of the frame, so the second enter still arrives
        Assert.Equal(deactivate ? 1 : 2, killer.Calls);
        Assert.Empty(w.Log.Entries.Where(e => e.Level == LogLevel.Error));
        if (deactivate)
        {
            // the deactivated volume's other handlers saw nothing more, and nobody saw an exit
            Assert.Empty(second.Events);
            Assert.DoesNotContain("exit:Volume", ra.Events);
        }
        else Assert.True(volume.IsDestroyed);
    }

    [Fact]
    public void ManyTriggers_ReportOnlyTheOnesTouched()
    {
        var w = PhysicsFixture.NewWorld();
        var recs = new List<Recorder>();
        // Twenty volumes to a row, 3 apart: T1 is at x = 3, T20 at x = 0 and z = 3, T299 at x = 57
        // and z = 42.
        for (int i = 0; i < 300; i++)
            recs.Add(PhysicsFixture.Box(w, "T" + i, new Vector3(i % 20 * 3f, 0, i / 20 * 3f), Vector3.One, trigger: true).Record());
        var mover = PhysicsFixture.Sphere(w, "M", new Vector3(-2, 0, 0), 0.2f, body: true, kinematic: true);
        for (int i = 0; i < 70; i++) { mover.Transform.Position += new Vector3(0.1f, 0, 0); w.Step(); }
        // along x from -2 to 5: the volumes at x 0 and 3 of the first row
        Assert.Equal(1, recs[0].Count("enter:M"));
        Assert.Equal(1, recs[1].Count("enter:M"));
        // The volume at x = 6 begins at 5.5, and the mover's edge gets no further than 5.2.
        Assert.Equal(0, recs[2].Count("enter:M"));
        Assert.Equal(2, recs.Count(r => r.Events.Count > 0));
    }
}
