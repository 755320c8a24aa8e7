namespace Manor.Engine.Rendering;

// The renderers of each room, so that a camera inside the rooms walks only the renderers of the rooms it can
// see (and those in no room) instead of every loaded renderer: the cost of a frame follows what is in view, not
// what is loaded. A renderer's rooms are found again when its transform moves (the transform queues itself),
// when it is enabled, when a visible room's walk finds its mesh or fixed room changed, and for every renderer
// when the rooms themselves change; a few renderers a frame are also checked in turn, so a mesh swapped on a
// renderer out of view still finds its rooms within a few frames.
public sealed partial class OcclusionCulling
{
    const int ChecksPerWalk = 32;
    int roomsVersion = 1, membersVersion;
    List<Renderer>[] members = Array.Empty<List<Renderer>>();
    bool[] membersDirty = Array.Empty<bool>();
    readonly List<Renderer> roomlessRenderers = new();
    bool roomlessDirty;
    int walkStamp, checkCursor;

    /// <summary>
    /// Calls visit once for every renderer that may be seen from the camera position: the renderers of the
    /// rooms reachable through open portals and those touching no room. False (nothing visited) when the camera
    /// is outside every room or there are no rooms: the caller then walks every renderer.
    /// </summary>
    internal bool WalkVisible<TVisitor>(World world, List<Renderer> all, System.Numerics.Vector3 cameraPosition, ref TVisitor visit)
        where TVisitor : struct, IRendererVisitor
    {
        if (areas.Count == 0) return false;
        Refresh(cameraPosition);
        ApplyMoves(world);
        if (membersVersion != roomsVersion) RebuildMembers(all);
        if (!cameraInside) return false;
        CheckSome(all);

        // drop what left the visible rooms first: compacting uses the walk's stamps
        for (int a = 0; a < areas.Count; a++)
            if (membersDirty[a] && IsSet(reachable, a)) Compact(members[a], a);
        if (roomlessDirty) CompactRoomless();

        walkStamp++;
        for (int a = 0; a < areas.Count; a++)
        {
            if (!IsSet(reachable, a)) continue;
            var list = members[a];
            for (int i = 0; i < list.Count; i++) VisitOne(list[i], ref visit);
        }
        for (int i = 0; i < roomlessRenderers.Count; i++) VisitOne(roomlessRenderers[i], ref visit);
        return true;
    }

    void VisitOne<TVisitor>(Renderer r, ref TVisitor visit) where TVisitor : struct, IRendererVisitor
    {
        if (r.walkStamp == walkStamp || r.renderSlot < 0) return;
        if (Stale(r))
        {
            Assign(r);
            if (!r.roomless && !InReachableRoom(r)) return; // moved out of view; its new rooms list it
        }
        else if (!r.roomless && !InReachableRoom(r)) return; // a stale entry of a room it left
        r.walkStamp = walkStamp;
        visit.Visit(r);
    }

    bool InReachableRoom(Renderer r)
    {
        for (int k = 0; k < r.roomCount; k++) if (IsSet(reachable, r.rooms[k])) return true;
        return false;
    }

    static bool Stale(Renderer r) =>
        !r.roomsKnown || r.Transform.Version != r.roomTransformVersion || !ReferenceEquals(r.Mesh, r.roomMesh) ||
        (r.Mesh?.Version ?? -1) != r.roomMeshVersion || !ReferenceEquals(r.OcclusionArea, r.roomFixedArea);

    /// <summary>A renderer was enabled: list it in its rooms.</summary>
    internal void OnRendererAdded(Renderer r)
    {
        r.Transform.AddMoveTracker();
        if (membersVersion == roomsVersion && areas.Count > 0) Assign(r);
        else r.roomsKnown = false;
    }

    /// <summary>A renderer was disabled: its rooms drop it at their next walk.</summary>
    internal void OnRendererRemoved(Renderer r)
    {
        r.Transform.RemoveMoveTracker();
        for (int k = 0; k < r.roomCount; k++) if (r.rooms[k] < membersDirty.Length) membersDirty[r.rooms[k]] = true;
        if (r.roomless) roomlessDirty = true;
        r.roomCount = 0;
        r.roomless = false;
        r.roomsKnown = false;
    }

    /// <summary>Finds the rooms of renderers whose transforms moved; runs every frame so the queue never holds on to
    /// objects of unloaded scenes.</summary>
    internal void ApplyMoves(World world)
    {
        var moved = world.MovedTrackedTransforms;
        if (moved.Count == 0) return;
        bool assign = membersVersion == roomsVersion;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.TakeFromMoveQueue();
            if (!assign || t.GameObject.IsDestroyed) continue;
            var comps = t.GameObject.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Renderer { renderSlot: >= 0 } r && Stale(r)) Assign(r);
        }
        moved.Clear();
    }

    /// <summary>Looks at a few renderers in turn for changes no transform reports (a mesh swapped).</summary>
    void CheckSome(List<Renderer> all)
    {
        int n = Math.Min(ChecksPerWalk, all.Count);
        for (int i = 0; i < n; i++)
        {
            if (checkCursor >= all.Count) checkCursor = 0;
            var r = all[checkCursor++];
            if (Stale(r)) Assign(r);
        }
    }

    void RebuildMembers(List<Renderer> all)
    {
        if (members.Length < areas.Count)
        {
            int old = members.Length;
            Array.Resize(ref members, Math.Max(areas.Count, old * 2));
            Array.Resize(ref membersDirty, members.Length);
            for (int i = old; i < members.Length; i++) members[i] = new List<Renderer>();
        }
        for (int i = 0; i < members.Length; i++) { members[i].Clear(); membersDirty[i] = false; }
        roomlessRenderers.Clear();
        roomlessDirty = false;
        membersVersion = roomsVersion;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            r.roomCount = 0;
            r.roomless = false;
            Assign(r);
        }
    }

    /// <summary>Works out the rooms a renderer touches and lists it in those it joined.</summary>
    void Assign(Renderer r)
    {
        if (membersVersion != roomsVersion) { r.roomsKnown = false; return; }
        var t = r.Transform;
        var b = r.WorldBounds;
        int oldCount = r.roomCount;
        Span<int> old = stackalloc int[Math.Min(oldCount, 64)];
        for (int k = 0; k < old.Length; k++) old[k] = r.rooms[k];

        int count = 0;
        if (r.OcclusionArea is { index: >= 0 } fixedArea && fixedArea.index < areas.Count)
        {
            Put(r, ref count, fixedArea.index);
        }
        else
        {
            for (int i = 0; i < areas.Count; i++)
                if (areaBounds[i].Intersects(b)) Put(r, ref count, i);
        }
        r.roomCount = count;
        for (int k = 0; k < count; k++)
            if (old.IndexOf(r.rooms[k]) < 0) members[r.rooms[k]].Add(r);
        for (int k = 0; k < old.Length; k++)
            if (Array.IndexOf(r.rooms, old[k], 0, count) < 0) membersDirty[old[k]] = true;

        bool roomless = count == 0;
        if (roomless && !r.roomless) roomlessRenderers.Add(r);
        else if (!roomless && r.roomless) roomlessDirty = true;
        r.roomless = roomless;
        r.roomsKnown = true;
        r.roomTransformVersion = t.Version;
        r.roomMesh = r.Mesh;
        r.roomMeshVersion = r.Mesh?.Version ?? -1;
        r.roomFixedArea = r.OcclusionArea;
    }

    static void Put(Renderer r, ref int count, int area)
    {
        if (count == r.rooms.Length) Array.Resize(ref r.rooms, Math.Max(2, r.rooms.Length * 2));
        r.rooms[count++] = area;
    }

    void Compact(List<Renderer> list, int area)
    {
        membersDirty[area] = false;
        walkStamp++;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.renderSlot < 0 || r.walkStamp == walkStamp || Array.IndexOf(r.rooms, area, 0, r.roomCount) < 0) continue;
            r.walkStamp = walkStamp;
            list[w++] = r;
        }
        list.RemoveRange(w, list.Count - w);
    }

    void CompactRoomless()
    {
        roomlessDirty = false;
        walkStamp++;
        int w = 0;
        for (int i = 0; i < roomlessRenderers.Count; i++)
        {
            var r = roomlessRenderers[i];
            if (r.renderSlot < 0 || !r.roomless || r.walkStamp == walkStamp) continue;
            r.walkStamp = walkStamp;
            roomlessRenderers[w++] = r;
        }
        roomlessRenderers.RemoveRange(w, roomlessRenderers.Count - w);
    }
}

/// <summary>What <see cref="OcclusionCulling.WalkVisible"/> calls for each renderer that may be seen.</summary>
internal interface IRendererVisitor
{
    void Visit(Renderer r);
}
