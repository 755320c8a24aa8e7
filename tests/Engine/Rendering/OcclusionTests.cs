/*
 * Tests culling by rooms and doors: OcclusionArea components form rooms, OcclusionPortal
 * components join them, and a renderer is hidden when no chain of open portals leads from the
 * eye's room to one of its own. The nested Manor class builds a row of three rooms with a prop in
 * each, one prop outside and one in a doorway. Most tests change a portal or a position and ask
 * Sees, which queries one renderer directly. The last test holds the draw list against that query
 * after many kinds of change, since the list is found by another route.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class OcclusionTests
{
    // Three rooms along +z: hall (z 0..10), study (10..20), cellar (20..30), doors between them.
    sealed class Manor : IDisposable
    {
        public readonly World World = new();
        public readonly OcclusionPortal HallToStudy, StudyToCellar;
        public readonly MeshRenderer HallChair, StudyDesk, CellarBarrel, Outside, DoorFrame;
        /// <summary>
        /// Fetched from the world's render system on each use, so the tests and BuildDrawList work
        /// on the same occlusion state.
        /// </summary>
        public OcclusionCulling Occlusion => World.Rendering().Occlusion;

        public Manor()
        {
            Room("hall", 5); Room("study", 15); Room("cellar", 25);
            // Doors stand on the faces the rooms share, at z = 10 and z = 20, and so touch a room
            // on either side. Open is not set here; the tests rely on portals starting open.
            HallToStudy = Portal("door1", 10);
            StudyToCellar = Portal("door2", 20);
            HallChair = Prop("chair", new Vector3(0, 0, 5));
            StudyDesk = Prop("desk", new Vector3(0, 0, 15));
            CellarBarrel = Prop("barrel", new Vector3(0, 0, 25));
            // At x = 40 the tree is far outside the rooms, which reach from x = -5 to 5, so it
            // belongs to none.
            Outside = Prop("tree", new Vector3(40, 0, 15));
            // Centred on z = 10, the frame reaches into both the hall and the study.
            DoorFrame = Prop("frame", new Vector3(0, 0, 10));
        }

        void Room(string name, float z)
        {
            var go = new GameObject(World, name);
            go.Transform.Position = new Vector3(0, 0, z);
            // The box is centred on the object, so a room at z = 5 with depth 10 covers z 0 to 10.
            go.AddComponent<OcclusionArea>().Size = new Vector3(10, 4, 10);
        }

        OcclusionPortal Portal(string name, float z)
        {
            var go = new GameObject(World, name);
            go.Transform.Position = new Vector3(0, 0, z);
            var p = go.AddComponent<OcclusionPortal>();
            p.Size = new Vector3(1, 2, 0.2f);
            return p;
        }

        MeshRenderer Prop(string name, Vector3 at)
        {
            var go = new GameObject(World, name);
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Cube(0.5f);
            return r;
        }

        public bool Sees(MeshRenderer r, Vector3 eye) => Occlusion.IsVisible(r, eye);
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Eye positions well inside a room: z = 2 lies in the hall's 0 to 10, and z = 12 in the
    /// study's 10 to 20.
    /// </summary>
    static readonly Vector3 InHall = new(0, 1, 2);
    static readonly Vector3 InStudy = new(0, 1, 12);

    [Fact]
    public void ClosedPortal_HidesTheRoomsBehindIt_OpeningShowsThem()
    {
        using var m = new Manor();
        m.HallToStudy.Open = false;
        Assert.True(m.Sees(m.HallChair, InHall));
        Assert.False(m.Sees(m.StudyDesk, InHall));
        Assert.False(m.Sees(m.CellarBarrel, InHall));

        m.HallToStudy.Open = true;
        Assert.True(m.Sees(m.StudyDesk, InHall));
        Assert.True(m.Sees(m.CellarBarrel, InHall)); // the second door is open too

        // Closing the farther door cuts off the cellar alone; the study is still reached through
        // the first.
        m.StudyToCellar.Open = false;
        Assert.True(m.Sees(m.StudyDesk, InHall));
        Assert.False(m.Sees(m.CellarBarrel, InHall));
    }

    [Fact]
    public void Visibility_WorksFromEitherSideOfAPortal()
    {
        using var m = new Manor();
        m.HallToStudy.Open = false;
        Assert.False(m.Sees(m.HallChair, InStudy));
        // The door between study and cellar is still open, so shutting the hall door hides things
        // on the hall's side only.
        Assert.True(m.Sees(m.CellarBarrel, InStudy));
    }

    [Fact]
    public void RendererInNoRoom_OrCameraOutsideEveryRoom_IsNeverCulled()
    {
        using var m = new Manor();
        m.HallToStudy.Open = false;
        m.StudyToCellar.Open = false;
        // Without a known room for the renderer or for the eye there is nothing to trace through
        // the portals, so the answer must be visible, even with both doors shut.
        Assert.True(m.Sees(m.Outside, InHall));
        Assert.True(m.Sees(m.CellarBarrel, new Vector3(50, 0, 0)));
    }

    [Fact]
    public void RendererTouchingTwoRooms_IsSeenFromBoth()
    {
        using var m = new Manor();
        m.HallToStudy.Open = false;
        Assert.True(m.Sees(m.DoorFrame, InHall));
        Assert.True(m.Sees(m.DoorFrame, InStudy));
    }

    [Fact]
    public void MovingAPropThroughTheDoor_UpdatesItsRoom()
    {
        using var m = new Manor();
        m.HallToStudy.Open = false;
        // No refresh is requested after the move from z = 15 to z = 4; the next query has to
        // notice that the desk now stands in the hall.
        m.StudyDesk.Transform.Position = new Vector3(0, 0, 4);
        Assert.True(m.Sees(m.StudyDesk, InHall));
    }

    [Fact]
    public void DrawList_LeavesOutWhatAClosedPortalHides()
    {
        using var m = new Manor();
        var cam = new GameObject(m.World, "eye").AddComponent<Camera>();
        cam.Transform.Position = InHall;
        var list = new DrawList();
        m.HallToStudy.Open = false;
        // From z = 2 looking along +z, both desk and chair lie ahead, so the portal decides
        // whether the desk is listed.
        m.World.Rendering().BuildDrawList(cam, list);
        Assert.DoesNotContain(list.Opaque, i => i.Renderer == m.StudyDesk);
        Assert.Contains(list.Opaque, i => i.Renderer == m.HallChair);
        m.HallToStudy.Open = true;
        m.World.Rendering().BuildDrawList(cam, list);
        Assert.Contains(list.Opaque, i => i.Renderer == m.StudyDesk);
    }

    [Fact]
    public void DisabledPortal_NoLongerJoinsItsRooms()
    {
        using var m = new Manor();
        // Open is left untouched: a disabled portal blocks the view just as a closed one does, and
        // enabling it joins the rooms again.
        m.HallToStudy.Enabled = false;
        Assert.False(m.Sees(m.StudyDesk, InHall));
        m.HallToStudy.Enabled = true;
        Assert.True(m.Sees(m.StudyDesk, InHall));
    }

    // The draw list walks only the renderers listed in the rooms in view; after every kind of change it must
    // hold exactly what the per-renderer visibility test says.
    [Fact]
    public void DrawList_WalkingTheRoomsInView_MatchesTheVisibilityOfEveryRenderer()
    {
        using var m = new Manor();
        var cam = new GameObject(m.World, "eye").AddComponent<Camera>();
        // A very wide view and a distant far plane keep frustum culling from hiding most changes,
        // so the rooms decide what is listed.
        cam.FieldOfView = 170f;
        cam.FarClipPlane = 200f;
        cam.Transform.Position = InHall;
        var rs = m.World.Rendering();
        var list = new DrawList();
        var all = new[] { m.HallChair, m.StudyDesk, m.CellarBarrel, m.Outside, m.DoorFrame };
        // more props than the walk checks in turn each frame, so moves must be seen from the transforms
        for (int i = 0; i < 200; i++)
        {
            var filler = new GameObject(m.World, "book" + i).AddComponent<MeshRenderer>();
            filler.Mesh = MeshBuilder.Cube(0.1f);
            // x runs from -4 to 3 and z from 1 to 1 + 24 * 0.3 = 8.2, so all the fillers stand in
            // the hall.
            filler.Transform.Position = new Vector3(i % 8 - 4, 0.5f, 1 + i % 25 * 0.3f);
        }

        // Works out the expected answer for the five named props from their own state, the frustum
        // and Sees, then compares it with the list. Fillers are not compared one by one, but they
        // do count in the duplicate check.
        void Check(string step)
        {
            rs.BuildDrawList(cam, list);
            // A set drops repeats, so its size differs from the list's if a renderer was listed
            // twice.
            var drawn = list.Opaque.Select(i => i.Renderer).ToHashSet();
            foreach (var r in all)
            {
                bool expected = r.IsActiveAndEnabled && r.Mesh != null && cam.IsVisible(r.WorldBounds) && m.Sees(r, cam.Position);
                Assert.True(expected == drawn.Contains(r), $"{step}: {r.Name} drawn {drawn.Contains(r)}, visible {expected}");
            }
            Assert.Equal(drawn.Count, list.Opaque.Count); // nothing twice (the door frame touches two rooms)
        }

        Check("start");
        // This door stays shut until the end of the test, so what belongs to the cellar remains
        // cut off from a camera in the hall.
        m.StudyToCellar.Open = false;
        Check("cellar door shut");
        m.CellarBarrel.Transform.Position = new Vector3(0, 0, 6); // carried out of the hidden cellar into the hall
        Check("barrel carried into the hall");
        m.HallChair.Transform.Position = new Vector3(0, 0, 26); // and the chair into the cellar
        Check("chair carried into the cellar");
        m.HallToStudy.Open = false;
        Check("study door shut");
        m.StudyDesk.Enabled = false;
        m.HallToStudy.Open = true;
        Check("desk disabled, study door open");
        m.StudyDesk.Enabled = true;
        m.StudyDesk.Transform.SetParent(m.CellarBarrel.Transform, true);
        Check("desk under the barrel");
        m.CellarBarrel.Transform.Position = new Vector3(0, 0, 25); // the child moves with it
        Check("barrel back in the cellar with the desk");
        // Gives the tree a room by hand, although its position lies in none. No transform changes,
        // so the draw list cannot learn of it from a move.
        m.Outside.OcclusionArea = m.World.Find("cellar")!.GetComponent<OcclusionArea>();
        for (int i = 0; i < 8; i++) rs.BuildDrawList(cam, list); // fields no transform reports are checked in turn
        Check("tree given the cellar as its room");
        m.World.Find("study")!.Transform.Position = new Vector3(0, 0, 40); // a room moves away
        Check("study moved");
        cam.Transform.Position = new Vector3(0, 1, -20); // outside every room: nothing is culled by rooms
        Check("camera outside");
        // The array keeps its reference to the chair, so Check still asks about it, and the list
        // must agree. The camera returns to the hall so that the rooms matter again.
        m.World.Destroy(m.HallChair.GameObject);
        cam.Transform.Position = InHall;
        Check("chair destroyed");
    }
}
