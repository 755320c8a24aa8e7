/*
 * Runs the engine's transforms beside a simple model and compares the two, using random operations
 * from a fixed seed so that a failure can be repeated. The model holds parent indices and local
 * positions only; rotation and scale are left at their defaults, which makes a world position a
 * plain sum up the chain. Changed keeps the model's counters in step with each move or
 * reparenting. A second test turns a chain of bones and compares its tip with a pose accumulated
 * in a loop.
 */
using System.Numerics;
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

/// <summary>
/// A transform's version and world pose against a plain model of the hierarchy, through random moves, reparenting
/// and reads: a change of a transform or any ancestor must show as a new version to whoever read it before (and no
/// change must not), world poses must match the locals, and tracked transforms must be queued after every change.
/// </summary>
public class TransformChangeTests
{
    sealed class Node
    {
        public required Transform T;
        /// <summary>
        /// Index into the nodes list, or null for a root.
        /// </summary>
        public int? Parent;
        public Vector3 Local;
        public int Changes;          // bumped for every change of this node or an ancestor
        public int SeenVersion = -1; // what an observer read last, with the model's count at that time
        public int SeenChanges;
        public bool Tracked;
        /// <summary>
        /// Set by Changed and cleared when the node turns up in the queue. If it is still set after
        /// a drain, a change was missed.
        /// </summary>
        public bool QueuedSinceDrain;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void VersionsPosesAndMoveQueue_FollowEveryChange(int seed)
    {
        using var w = new World();
        var rng = new Random(seed);
        var nodes = new List<Node>();
        for (int i = 0; i < 24; i++)
        {
            var go = new GameObject(w, "n" + i);
            // The parent index is below i, so that node already exists and no cycle can arise.
            // About one node in four becomes a root.
            int? parent = i == 0 || rng.Next(4) == 0 ? null : rng.Next(i);
            if (parent is int p) go.Transform.SetParent(nodes[p].T, false);
            nodes.Add(new Node { T = go.Transform, Parent = parent, Tracked = i % 5 == 0 });
            if (i % 5 == 0) go.Transform.AddMoveTracker();
        }
        // Building the hierarchy may already have queued moves. The list and each transform's own
        // queue state are reset together, as in the drain below, so that the model and the engine
        // both start with nothing pending.
        w.MovedTrackedTransforms.Clear();
        foreach (var n in nodes) n.T.TakeFromMoveQueue();

        // A node counts as being under itself, so Changed includes the root it is given, and a
        // node can't become its own parent.
        bool IsUnder(int child, int ancestor)
        {
            for (int? c = child; c is int k; c = nodes[k].Parent) if (k == ancestor) return true;
            return false;
        }
        void Changed(int root)
        {
            for (int k = 0; k < nodes.Count; k++)
                if (IsUnder(k, root)) { nodes[k].Changes++; if (nodes[k].Tracked) nodes[k].QueuedSinceDrain = true; }
        }
        // Adding up the locals is right only while no node is rotated or scaled, so an operation
        // that does either would need a fuller model.
        Vector3 ModelPosition(int k) => nodes[k].Local + (nodes[k].Parent is int p ? ModelPosition(p) : Vector3.Zero);

        for (int step = 0; step < 3000; step++)
        {
            int k = rng.Next(nodes.Count);
            var n = nodes[k];
            switch (rng.Next(6))
            {
                case 0:
                case 1:
                    // The upper bound is exclusive, so these are whole numbers from -9 to 9. Their
                    // sums are exact in float, which lets the position check compare without a
                    // tolerance.
                    n.Local = new Vector3(rng.Next(-9, 10), rng.Next(-9, 10), rng.Next(-9, 10));
                    n.T.LocalPosition = n.Local;
                    Changed(k);
                    break;
                case 2:
                    {
                        int? to = rng.Next(3) == 0 ? null : rng.Next(nodes.Count);
                        if (to is int t && IsUnder(t, k)) break; // would be a cycle
                        // Setting the same parent again is not counted as a change in the model,
                        // so the step is skipped.
                        if (to == n.Parent) break;
                        // Passing false keeps the local position, so n.Local stays valid. The
                        // world position may differ under the new parent, so the whole subtree
                        // counts as changed.
                        n.T.SetParent(to is int tp ? nodes[tp].T : null, false);
                        n.Parent = to;
                        Changed(k);
                        break;
                    }
                case 3:
                    {
                        int v = n.T.Version;
                        // The condition groups from the left as (model changed) == (version
                        // changed), so it catches a missed change as well as a new version without
                        // one. Several changes between two reads may show as a single new version,
                        // since only the difference counts. The first read has nothing to compare
                        // with.
                        if (n.SeenVersion >= 0)
                            Assert.True(n.Changes != n.SeenChanges == (v != n.SeenVersion),
                                $"step {step}: {n.T.Name} changed {n.Changes - n.SeenChanges} times but version {n.SeenVersion} -> {v}");
                        n.SeenVersion = v;
                        n.SeenChanges = n.Changes;
                        break;
                    }
                case 4:
                    Assert.Equal(ModelPosition(k), n.T.Position);
                    break;
                default:
                    // Drains the queue the way a consumer would. An entry with no pending change
                    // in the model is accepted, but an untracked transform is not.
                    foreach (var t in w.MovedTrackedTransforms)
                    {
                        var m = nodes.Find(x => x.T == t)!;
                        Assert.True(m.Tracked);
                        m.QueuedSinceDrain = false;
                        t.TakeFromMoveQueue();
                    }
                    w.MovedTrackedTransforms.Clear();
                    foreach (var m in nodes)
                        Assert.False(m.QueuedSinceDrain, $"step {step}: tracked {m.T.Name} changed but was not queued");
                    break;
            }
        }
    }

    [Fact]
    public void MovingAParentAgain_WithoutAnyReadBetween_LeavesChildrenRight()
    {
        using var w = new World();
        var root = new GameObject(w, "root").Transform;
        var chain = new List<Transform> { root };
        for (int i = 0; i < 5; i++)
        {
            var t = new GameObject(w, "bone" + i).Transform;
            t.SetParent(chain[^1], false);
            t.LocalPosition = new Vector3(0, 1, 0);
            chain.Add(t);
        }
        // Reading the version and position here, before the writes, means that any values kept
        // from these reads must be recognised as out of date later.
        int tipVersion = chain[^1].Version;
        Assert.Equal(new Vector3(0, 5, 0), chain[^1].Position);
        // Bones set one after another, the way an animation writes them; no read until the end.
        for (int i = 0; i < chain.Count; i++) chain[i].LocalRotation = Mathx.Euler(0, 0, 90f / chain.Count);
        // The root changes a second time after its rotation, with no read in between, and the tip
        // must reflect both changes.
        root.LocalPosition = new Vector3(2, 0, 0);
        Assert.NotEqual(tipVersion, chain[^1].Version);
        var expected = Vector3.Zero;
        var rot = Quaternion.Identity;
        for (int i = 0; i < chain.Count; i++)
        {
            // The chain holds 6 transforms, so each turns 15 degrees and the tip ends at 90. The
            // parent's rotation stands on the left, so each turn is applied in the space of the
            // bone before it.
            rot = Quaternion.Normalize(rot * Mathx.Euler(0, 0, 90f / chain.Count));
            // The tip's own rotation does not move its origin, so 6 transforms give only 5
            // offsets.
            if (i + 1 < chain.Count) expected += Vector3.Transform(new Vector3(0, 1, 0), rot);
        }
        // The root's shift is added last because the bones turn about the root and its position
        // does not affect the offsets.
        Assert.True(Vector3.Distance(expected + new Vector3(2, 0, 0), chain[^1].Position) < 1e-4f);
    }
}
