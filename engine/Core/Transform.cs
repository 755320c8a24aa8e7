using System.Numerics;

namespace Manor.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world pose cached and
/// recomputed lazily. Every change bumps <see cref="Version"/> on this transform and its descendants so that
/// systems mirroring poses (physics, drawing) can tell what moved.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    /// <summary>Grows with every change of this transform or of an ancestor.</summary>
    public int Version
    {
        get
        {
            if (unobserved) Observe();
            return version;
        }
    }
    int version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : GameObject.Scene?.roots.IndexOf(GameObject) ?? 0;

    // --- local pose ---

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = Sanitize(value, localPosition); MarkDirty(); }
    }
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SanitizeRotation(value); MarkDirty(); }
    }
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = Sanitize(value, localScale); MarkDirty(); }
    }
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    // --- world pose ---

    public Vector3 Position
    {
        get { UpdateWorld(); return localToWorld.Translation; }
        set
        {
            // the world position is only worked out when it is needed as the fallback for a bad value
            if (!IsFinite(value)) value = Position;
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }
    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            value = SanitizeRotation(value);
            localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }
    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale { get { UpdateWorld(); return lossyScale; } }
    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = Sanitize(position, localPosition);
        localRotation = SanitizeRotation(rotation);
        MarkDirty();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Mathx.Forward, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }
    public Vector3 Up
    {
        get => Vector3.Transform(Mathx.Up, Rotation);
        set => Rotation = Mathx.FromToRotation(Mathx.Up, value);
    }
    public Vector3 Right
    {
        get => Vector3.Transform(Mathx.Right, Rotation);
        set => Rotation = Mathx.FromToRotation(Mathx.Right, value);
    }

    // --- conversions ---

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    // --- motion ---

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) => Rotate(Mathx.Euler(eulerDegrees), space);
    public void Rotate(Quaternion q, Space space = Space.Self)
    {
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(localRotation * q);
        else Rotation = Quaternion.Normalize(q * Rotation);
    }
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self) => Rotate(Mathx.AngleAxis(degrees, axis), space);
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Mathx.Up);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    // --- hierarchy ---

    /// <summary>Reparents this transform. With worldPositionStays the world pose is kept, else the local pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (GameObject.IsDestroyed) return;
        if (newParent != null)
        {
            if (newParent.GameObject.IsDestroyed) throw new InvalidOperationException($"cannot parent '{Name}' under a destroyed object");
            for (var t = newParent; t != null; t = t.parent)
                if (t == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{newParent.Name}'");
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (parent != null) parent.children.Remove(this);
        else GameObject.Scene?.roots.Remove(GameObject);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            GameObject.MoveToScene(newParent.GameObject.Scene, asRoot: false);
        }
        else
        {
            GameObject.Scene?.roots.Add(GameObject);
        }

        if (worldPositionStays)
        {
            if (parent == null)
            {
                localPosition = wp; localRotation = wr; localScale = ws;
            }
            else
            {
                var pr = parent.Rotation;
                var ps = parent.LossyScale;
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (t == null) return null;
            Transform? next = null;
            foreach (var c in t.children) if (c.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    /// <summary>Descendant by name at any depth (breadth first), active or not.</summary>
    public Transform? FindDeep(string name)
    {
        var queue = new Queue<Transform>();
        foreach (var c in children) queue.Enqueue(c);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.Name == name) return t;
            foreach (var c in t.children) queue.Enqueue(c);
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>The object's path from its root, for logs.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    // --- caching ---

    /// <summary>How many systems want to hear when this transform (or an ancestor) moves; while above zero,
    /// a change queues it once in the world's <see cref="World.MovedTrackedTransforms"/>.</summary>
    internal int moveTrackers;
    internal bool moveQueued;
    /// <summary>Colliders and bodies on this transform; while above zero a change queues it once in the world's
    /// <see cref="World.PhysicsMovedTransforms"/>, so physics looks only at what moved.</summary>
    internal int physicsTrackers;
    internal bool physicsQueued;

    /// <summary>
    /// Set when a change bumped this transform's version, dirtied its world pose and queued it for its trackers,
    /// and nobody has read its version or world pose since. The flag always covers whole subtrees (a flagged
    /// transform's descendants are flagged too), so a further change above a flagged transform has nothing to do
    /// below it: every reader will already see a new version and recompute the pose. This keeps a moving parent
    /// whose children nobody looks at, or a chain of bones set one after another, from walking the same subtree
    /// again and again.
    /// </summary>
    bool unobserved;

    void MarkDirty()
    {
        if (unobserved) return;
        unobserved = true;
        worldDirty = true;
        version++;
        if (moveTrackers > 0 && !moveQueued)
        {
            moveQueued = true;
            GameObject.World.MovedTrackedTransforms.Add(this);
        }
        if (physicsTrackers > 0 && !physicsQueued)
        {
            physicsQueued = true;
            GameObject.World.PhysicsMovedTransforms.Add(this);
        }
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    /// <summary>Someone reads this transform: it and its flagged ancestors leave the unobserved state, so the next
    /// change above or on it is counted again. Flagged ancestors form an unbroken run up from here.</summary>
    void Observe()
    {
        for (var t = this; t != null && t.unobserved; t = t.parent) t.unobserved = false;
    }

    /// <summary>A system starts hearing of this transform's moves (see <see cref="moveTrackers"/>).</summary>
    internal void AddMoveTracker()
    {
        moveTrackers++;
        Observe();
    }

    internal void RemoveMoveTracker()
    {
        if (moveTrackers > 0) moveTrackers--;
    }

    internal void AddPhysicsTracker()
    {
        physicsTrackers++;
        Observe();
    }

    internal void RemovePhysicsTracker()
    {
        if (physicsTrackers > 0) physicsTrackers--;
    }

    /// <summary>Physics has taken this transform off its queue; its next change queues it again.</summary>
    internal void TakeFromPhysicsQueue()
    {
        physicsQueued = false;
        Observe();
    }

    /// <summary>
    /// Physics writes back a body's pose. Everyone else hears of the change as usual (children, other trackers),
    /// but the transform is not queued for physics itself, which knows the pose it wrote. Returns the version
    /// after the write; reading it also leaves nothing unobserved that physics has not queued.
    /// </summary>
    internal int SetPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        bool wasQueued = physicsQueued;
        physicsQueued = true;
        SetPositionAndRotation(position, rotation);
        physicsQueued = wasQueued;
        return Version;
    }

    /// <summary>The tracker has taken this transform off the moved queue; its next change queues it again.</summary>
    internal void TakeFromMoveQueue()
    {
        moveQueued = false;
        Observe();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        if (unobserved) Observe();
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }
        worldDirty = false;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static Vector3 Sanitize(Vector3 v, Vector3 fallback) => IsFinite(v) ? v : fallback;

    static Quaternion SanitizeRotation(Quaternion q)
    {
        if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))) return Quaternion.Identity;
        float l = q.Length();
        return l < 1e-8f ? Quaternion.Identity : q * (1f / l);
    }
}
