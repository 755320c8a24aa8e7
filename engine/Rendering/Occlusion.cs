using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// A room for occlusion culling: a box (centre and size in the object's local space). Rooms should not overlap
/// except where a portal joins them. A renderer belongs to every room its bounds touch.
/// </summary>
public sealed class OcclusionArea : Component
{
    Vector3 center, size = Vector3.One;
    internal int index = -1;

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public Vector3 Size { get => size; set { size = value; Changed(); } }

    void Changed() { if (GameObject != null) World.FindModule<RenderSystem>()?.Occlusion.InvalidateRooms(); }

    public Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Occlusion.Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Occlusion.Remove(this);
}

/// <summary>
/// A doorway between two rooms. While closed, nothing in a room reachable only through it is drawn. It joins
/// <see cref="AreaA"/> and <see cref="AreaB"/> when they are set, otherwise every room its box touches.
/// </summary>
public sealed class OcclusionPortal : Component
{
    bool open = true;
    Vector3 center, size = new(1f, 2f, 0.2f);
    OcclusionArea? areaA, areaB;

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public Vector3 Size { get => size; set { size = value; Changed(); } }
    public OcclusionArea? AreaA { get => areaA; set { areaA = value; Changed(); } }
    public OcclusionArea? AreaB { get => areaB; set { areaB = value; Changed(); } }

    void Changed() { if (GameObject != null) World.FindModule<RenderSystem>()?.Occlusion.Invalidate(); }

    public bool Open
    {
        get => open;
        set
        {
            if (open == value) return;
            open = value;
            if (GameObject != null) World.FindModule<RenderSystem>()?.Occlusion.Invalidate();
        }
    }

    public Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Occlusion.Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Occlusion.Remove(this);
}

/// <summary>
/// Room-and-portal visibility. From the rooms holding the camera, the rooms reachable through open portals are
/// visible; a renderer is drawn when it touches one of them. A camera outside every room, or a renderer touching
/// no room, is not culled. Answers are cached until the camera moves, a portal opens or closes, or a room changes.
/// </summary>
public sealed partial class OcclusionCulling
{
    readonly List<OcclusionArea> areas = new();
    readonly List<OcclusionPortal> portals = new();
    readonly List<(int a, int b, OcclusionPortal portal)> links = new();
    int version = 1;
    int linksVersion;
    int[] areaTransformVersions = Array.Empty<int>();
    int boundsVersion;
    Bounds[] areaBounds = Array.Empty<Bounds>();
    ulong[] reachable = Array.Empty<ulong>();
    int[] queue = Array.Empty<int>();
    Vector3 reachFrom = new(float.NaN);
    int reachVersion;
    bool cameraInside;

    public IReadOnlyList<OcclusionArea> Areas => areas;
    public IReadOnlyList<OcclusionPortal> Portals => portals;
    /// <summary>Grows whenever rooms, portals or a portal's open flag change.</summary>
    public int Version => version;

    internal void Add(OcclusionArea a) { if (a.index < 0) { a.index = areas.Count; areas.Add(a); InvalidateRooms(); } }
    internal void Remove(OcclusionArea a)
    {
        if (a.index < 0) return;
        int i = a.index;
        int last = areas.Count - 1;
        areas[i] = areas[last];
        areas[i].index = i;
        areas.RemoveAt(last);
        a.index = -1;
        InvalidateRooms();
    }
    internal void Add(OcclusionPortal p) { if (!portals.Contains(p)) { portals.Add(p); Invalidate(); } }
    internal void Remove(OcclusionPortal p) { if (portals.Remove(p)) Invalidate(); }
    internal void Invalidate() => version++;
    /// <summary>The rooms themselves changed (added, removed, resized): every renderer's rooms are found again.</summary>
    internal void InvalidateRooms() { version++; roomsVersion++; }

    /// <summary>True when the renderer may be seen from the camera position through the open portals.</summary>
    public bool IsVisible(Renderer renderer, Vector3 cameraPosition)
    {
        if (areas.Count == 0) return true;
        Refresh(cameraPosition);
        if (!cameraInside) return true;
        if (renderer.OcclusionArea is { } fixedArea && fixedArea.index >= 0) return IsSet(reachable, fixedArea.index);
        var b = renderer.WorldBounds;
        bool touchesAny = false;
        for (int i = 0; i < areas.Count; i++)
        {
            if (!areaBounds[i].Intersects(b)) continue;
            if (IsSet(reachable, i)) return true;
            touchesAny = true;
        }
        return !touchesAny;
    }

    /// <summary>True when a room can be seen from the camera position (always true outside every room).</summary>
    public bool IsAreaVisible(OcclusionArea area, Vector3 cameraPosition)
    {
        if (area.index < 0) return true;
        Refresh(cameraPosition);
        return !cameraInside || IsSet(reachable, area.index);
    }

    void Refresh(Vector3 cameraPosition)
    {
        bool moved = RefreshAreaBounds();
        if (linksVersion != version || moved) RebuildLinks();
        if (!moved && reachVersion == version && cameraPosition == reachFrom) return;
        reachFrom = cameraPosition;
        reachVersion = version;
        int words = (areas.Count + 63) >> 6;
        if (reachable.Length < words) reachable = new ulong[words];
        else Array.Clear(reachable);
        if (queue.Length < areas.Count) queue = new int[areas.Count];
        int head = 0, tail = 0;
        cameraInside = false;
        for (int i = 0; i < areas.Count; i++)
        {
            if (!areaBounds[i].Contains(cameraPosition)) continue;
            cameraInside = true;
            Set(reachable, i);
            queue[tail++] = i;
        }
        while (head < tail)
        {
            int at = queue[head++];
            for (int l = 0; l < links.Count; l++)
            {
                var (a, b, portal) = links[l];
                if (!portal.Open) continue;
                int other = a == at ? b : b == at ? a : -1;
                if (other < 0 || IsSet(reachable, other)) continue;
                Set(reachable, other);
                queue[tail++] = other;
            }
        }
    }

    /// <summary>Updates the cached room boxes; true when one moved or the set of rooms changed.</summary>
    bool RefreshAreaBounds()
    {
        bool all = boundsVersion != version;
        if (areaBounds.Length < areas.Count)
        {
            areaBounds = new Bounds[Math.Max(areas.Count, areaBounds.Length * 2)];
            areaTransformVersions = new int[areaBounds.Length];
            all = true;
        }
        bool changed = all;
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!all && areaTransformVersions[i] == a.Transform.Version) continue;
            var nb = a.WorldBounds;
            if (nb != areaBounds[i]) roomsVersion++;
            areaBounds[i] = nb;
            areaTransformVersions[i] = a.Transform.Version;
            changed = true;
        }
        boundsVersion = version;
        return changed;
    }

    void RebuildLinks()
    {
        links.Clear();
        foreach (var p in portals)
        {
            if (!p.IsActiveAndEnabled) continue;
            if (p.AreaA is { index: >= 0 } a && p.AreaB is { index: >= 0 } b)
            {
                links.Add((a.index, b.index, p));
                continue;
            }
            var pb = p.WorldBounds;
            for (int i = 0; i < areas.Count; i++)
            {
                if (!areaBounds[i].Intersects(pb)) continue;
                for (int j = i + 1; j < areas.Count; j++)
                    if (areaBounds[j].Intersects(pb)) links.Add((i, j, p));
            }
        }
        linksVersion = version;
    }

    static bool IsSet(ulong[] bits, int i) => (bits[i >> 6] & (1UL << (i & 63))) != 0;
    static void Set(ulong[] bits, int i) => bits[i >> 6] |= 1UL << (i & 63);
}
