using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// A strip of points drawn as a flat ribbon facing the camera (laser pointers). Width and colour run from the
/// start values at the first point to the end values at the last. Points are in world space, or in the object's
/// local space when <see cref="UseWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : Component
{
    Vector3[] positions = { Vector3.Zero, new(0, 0, 1) };
    int count = 2;
    internal int renderSlot = -1;

    public bool UseWorldSpace = true;
    public float StartWidth = 0.01f;
    public float EndWidth = 0.01f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;
    /// <summary>Drawn with this material (the "line" shader if null).</summary>
    public Material? Material;

    public int Version { get; private set; }

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, value);
            for (int i = count; i < value; i++) positions[i] = Vector3.Zero;
            count = value;
            Version++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) return;
        if (positions[index] == position) return;
        positions[index] = position;
        Version++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
        Version++;
    }

    /// <summary>The points as given (count = <see cref="PositionCount"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    /// <summary>The points as an array, for scene data (a copy on read).</summary>
    public Vector3[] Points { get => Positions.ToArray(); set => SetPositions(value ?? Array.Empty<Vector3>()); }

    /// <summary>A point in world space, whatever space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>Width at t in 0..1 along the line.</summary>
    public float WidthAt(float t) => Mathx.Lerp(StartWidth, EndWidth, t);
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);


    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        var src = (LineRenderer)source;
        positions = (Vector3[])src.positions.Clone();
        count = src.count;
    }
}
