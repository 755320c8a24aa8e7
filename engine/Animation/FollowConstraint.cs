using System.Numerics;

namespace Manor.Engine.Animation;

/// <summary>Axes a constraint drives; the others keep the object's own values.</summary>
[Flags]
public enum ConstraintAxes { None = 0, X = 1, Y = 2, Z = 4, All = 7 }

/// <summary>
/// One source of a <see cref="FollowConstraint"/>: the object followed, how much it counts, and where the
/// constrained object sits relative to it (a translation in the source's axes and a rotation in Euler degrees).
/// </summary>
public struct ConstraintSource
{
    public Transform? SourceTransform;
    public float Weight;
    public Vector3 TranslationOffset;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 RotationOffset;

    public ConstraintSource(Transform? source, float weight)
    {
        SourceTransform = source; Weight = weight; TranslationOffset = default; RotationOffset = default;
    }
}

/// <summary>
/// Drives an object's world pose from weighted sources, as if the object were a child of each of them at the
/// source's offsets (the hands follow their controllers with it, and held objects follow the hands). Each
/// source gives a pose: position = source position + source rotation × translation offset, rotation = source
/// rotation × rotation offset. The poses are averaged by weight; weights summing to less than 1 leave the rest
/// to the rest pose (<see cref="TranslationAtRest"/>, <see cref="RotationAtRest"/>, local to the parent); weights
/// summing to more are normalised. <see cref="Weight"/> blends from the object's own pose to the result.
/// No sources, weights summing to 0, an inactive constraint or an overall weight of 0 leave the object alone.
/// Constraints run after every frame's late updates, a constraint whose sources are moved by other constraints
/// after those (a hand before what it holds), and before the physics pushes kinematic poses.
/// </summary>
public sealed class FollowConstraint : Component, IModuleSlot
{
    /// <summary>The constraint acts only while this is set (and the component is enabled).</summary>
    public bool ConstraintActive = true;
    /// <summary>Overall strength, 0..1.</summary>
    public float Weight = 1f;
    public Vector3 TranslationAtRest;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 RotationAtRest;
    public ConstraintAxes TranslationAxes = ConstraintAxes.All;
    public ConstraintAxes RotationAxes = ConstraintAxes.All;

    readonly List<ConstraintSource> sources = new();
    int IModuleSlot.ModuleSlot { get; set; } = -1;
    internal int order;
    AnimationModule? module;

    /// <summary>The sources as data (scenes set this; reading gives a copy). A clone copies them and then
    /// <see cref="CopyStateFrom"/> retargets them to the clone's objects.</summary>
    public ConstraintSource[] Sources
    {
        get => sources.ToArray();
        set
        {
            sources.Clear();
            if (value != null) sources.AddRange(value);
            SourcesChanged();
        }
    }

    public int SourceCount => sources.Count;

    /// <summary>Same as <see cref="ConstraintActive"/>.</summary>
    public bool IsActive { get => ConstraintActive; set => ConstraintActive = value; }

    public int AddSource(ConstraintSource source)
    {
        sources.Add(source);
        SourcesChanged();
        return sources.Count - 1;
    }

    public void RemoveSource(int index)
    {
        if ((uint)index >= (uint)sources.Count)
        {
            LogBadIndex(index, "RemoveSource");
            return;
        }
        sources.RemoveAt(index);
        SourcesChanged();
    }

    public ConstraintSource GetSource(int index)
    {
        if ((uint)index >= (uint)sources.Count) { LogBadIndex(index, "GetSource"); return default; }
        return sources[index];
    }

    public void SetSource(int index, ConstraintSource source)
    {
        if ((uint)index >= (uint)sources.Count) { LogBadIndex(index, "SetSource"); return; }
        bool moved = !ReferenceEquals(sources[index].SourceTransform, source.SourceTransform);
        sources[index] = source;
        if (moved) SourcesChanged();
    }

    public Vector3 GetTranslationOffset(int index) => GetSource(index).TranslationOffset;
    public Vector3 GetRotationOffset(int index) => GetSource(index).RotationOffset;

    public void SetTranslationOffset(int index, Vector3 offset)
    {
        if ((uint)index >= (uint)sources.Count) { LogBadIndex(index, "SetTranslationOffset"); return; }
        var s = sources[index]; s.TranslationOffset = offset; sources[index] = s;
    }

    public void SetRotationOffset(int index, Vector3 eulerDegrees)
    {
        if ((uint)index >= (uint)sources.Count) { LogBadIndex(index, "SetRotationOffset"); return; }
        var s = sources[index]; s.RotationOffset = eulerDegrees; sources[index] = s;
    }

    void LogBadIndex(int index, string op) =>
        World.Log.Warning($"Follow constraint on '{Transform.Path}' has no source {index} ({op}, {sources.Count} sources)");

    void SourcesChanged() => module?.ConstraintsChanged();

    internal int RawSourceCount => sources.Count;
    internal Transform? RawSource(int i) => sources[i].SourceTransform;

    protected internal override void OnEnable()
    {
        module = World.GetModule<AnimationModule>();
        module.Register(this);
    }

    protected internal override void OnDisable()
    {
        module?.Unregister(this);
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        if (source is not FollowConstraint fc) return;
        sources.Clear();
        foreach (var s in fc.sources)
        {
            var copy = s;
            copy.SourceTransform = s.SourceTransform != null ? map.Map(s.SourceTransform) : null;
            sources.Add(copy);
        }
        SourcesChanged();
    }

    /// <summary>Moves the object to the weighted pose of its sources (the module calls this in dependency order).</summary>
    internal void Evaluate()
    {
        if (!ConstraintActive || !(Weight > 0f) || sources.Count == 0) return;
        float total = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Weight > 0f && s.SourceTransform != null && !s.SourceTransform.GameObject.IsDestroyed) total += s.Weight;
        }
        if (!(total > 0f)) return;

        var t = Transform;
        var parent = t.Parent;
        float norm = total > 1f ? 1f / total : 1f;
        Vector3 pos = Vector3.Zero;
        Quaternion rotSum = default;
        Quaternion reference = default;
        bool haveRef = false;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var src = s.SourceTransform;
            if (!(s.Weight > 0f) || src == null || src.GameObject.IsDestroyed) continue;
            float w = s.Weight * norm;
            var sr = src.Rotation;
            pos += (src.Position + Vector3.Transform(s.TranslationOffset, sr)) * w;
            var q = s.RotationOffset == Vector3.Zero ? sr : Quaternion.Normalize(sr * Mathx.Euler(s.RotationOffset));
            Accumulate(ref rotSum, ref reference, ref haveRef, q, w);
        }
        if (total < 1f)
        {
            float w = 1f - total;
            var restPos = parent != null ? parent.TransformPoint(TranslationAtRest) : TranslationAtRest;
            var restRot = Mathx.Euler(RotationAtRest);
            if (parent != null) restRot = Quaternion.Normalize(parent.Rotation * restRot);
            pos += restPos * w;
            Accumulate(ref rotSum, ref reference, ref haveRef, restRot, w);
        }
        float len = rotSum.Length();
        var rot = len > 1e-8f ? rotSum * (1f / len) : t.Rotation;

        float weight = Mathx.Clamp01(Weight);
        if (weight < 1f)
        {
            pos = Vector3.Lerp(t.Position, pos, weight);
            rot = Mathx.Nlerp(t.Rotation, rot, weight);
        }

        if (TranslationAxes != ConstraintAxes.None)
        {
            if (TranslationAxes != ConstraintAxes.All)
            {
                // Free axes keep the object's own local values.
                var local = parent != null ? parent.InverseTransformPoint(pos) : pos;
                var own = t.LocalPosition;
                if ((TranslationAxes & ConstraintAxes.X) == 0) local.X = own.X;
                if ((TranslationAxes & ConstraintAxes.Y) == 0) local.Y = own.Y;
                if ((TranslationAxes & ConstraintAxes.Z) == 0) local.Z = own.Z;
                if (local != own) t.LocalPosition = local;
            }
            else if (pos != t.Position) t.Position = pos;
        }
        if (RotationAxes != ConstraintAxes.None)
        {
            if (RotationAxes != ConstraintAxes.All)
            {
                var localRot = parent != null ? Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot) : rot;
                var e = Mathx.ToEuler(localRot);
                var own = Mathx.ToEuler(t.LocalRotation);
                if ((RotationAxes & ConstraintAxes.X) == 0) e.X = own.X;
                if ((RotationAxes & ConstraintAxes.Y) == 0) e.Y = own.Y;
                if ((RotationAxes & ConstraintAxes.Z) == 0) e.Z = own.Z;
                t.LocalRotation = Mathx.Euler(e);
            }
            else if (MathF.Abs(Quaternion.Dot(rot, t.Rotation)) < 0.99999994f) t.Rotation = rot;
        }
    }

    static void Accumulate(ref Quaternion sum, ref Quaternion reference, ref bool haveRef, Quaternion q, float w)
    {
        if (!haveRef) { reference = q; haveRef = true; }
        else if (Quaternion.Dot(reference, q) < 0f) q = -q; // keep every rotation on the same hemisphere
        sum = new Quaternion(sum.X + q.X * w, sum.Y + q.Y * w, sum.Z + q.Z * w, sum.W + q.W * w);
    }
}
