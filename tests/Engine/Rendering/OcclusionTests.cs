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
        public OcclusionCulling Occlusion => World.Rendering().Occlusion;

        public Manor()
        {
            Room("hall", 5); Room("study", 15); Room("cellar", 25);
            HallToStudy = Portal("door1", 10);
            StudyToCellar = Portal("door2", 20);
            HallChair = Prop("chair", new Vector3(0, 0, 5));
            StudyDesk = Prop("desk", new Vector3(0, 0, 15));
            CellarBarrel = Prop("barrel", new Vector3(0, 0, 25));
            Outside = Prop("tree", new Vector3(40, 0, 15));
            DoorFrame = Prop("frame", new Vector3(0, 0, 10));
        }

        void Room(string name, float z)
        {
            var go = new GameObject(World, name);
            go.Transform.Position = new Vector3(0, 0, z);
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
        Assert.True(m.Sees(m.CellarBarrel, InStudy));
    }

    [Fact]
    public void RendererInNoRoom_OrCameraOutsideEveryRoom_IsNeverCulled()
    {
        using var m = new Manor();
        m.HallToStudy.Open = false;
        m.StudyToCellar.Open = false;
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
        m.HallToStudy.Enabled = false;
        Assert.False(m.Sees(m.StudyDesk, InHall));
        m.HallToStudy.Enabled = true;
        Assert.True(m.Sees(m.StudyDesk, InHall));
    }
}
