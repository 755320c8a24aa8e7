/*
 * Checks how Flash_Light_Raycast gathers lit time in timetick, turns it into the picture's opacity
 * and fires its completed event. Room builds a small world with a beam, a hidden spot, a picture
 * and the room's trigger volume; a test then aims the beam or changes Iactive, steps frames and
 * reads the result. Lit time grows on the spot, holds while the beam meets nothing, and falls when
 * it meets another object or the room is inactive. Frame counts divide by 64 to give seconds.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Tools;

namespace Manor.Tests.Game.Tools;

/// <summary>
/// The beam's reveal on a fake clock: frames of 1/64 s (exact in binary, so 640 frames are 10 s to the bit).
/// The beam object sits at the origin and points along +z; the hidden spot is a thin trigger on layer 12.
/// </summary>
public class BeamRevealTests
{
    const float Dt = 1f / 64f;
    const int SpotLayer = 12;

    sealed class Room
    {
        public readonly World World = new();
        public readonly Flash_Light_Raycast Beam;
        public readonly GameObject Torch, Spot, Picture;
        public int Completed;

        public Room(float spotDistance = 2f, float time = 10f)
        {
            // The physics step is made as long as the frame, so that physics and frame time
            // advance together and the counts below stay exact.
            World.Time.FixedDeltaTime = Dt;
            using (World.Construct())
            {
                Torch = new GameObject(World, Flash_Light_Raycast.BeamObjectName);
                Spot = Wall("Spot", spotDistance, Flash_Light_Raycast.SpotTag);
                Picture = new GameObject(World, "Picture");
                Picture.AddComponent<MeshRenderer>().SharedMaterial = new Material("transparent", "picture");
                var volume = new GameObject(World, "Room");
                volume.AddComponent<BoxCollider>().IsTrigger = true;
                Beam = volume.AddComponent<Flash_Light_Raycast>();
                Beam.picture = Picture;
                // The mask admits layer 12 alone, where Wall puts its objects. The room's own
                // trigger volume surrounds the beam at the origin and must not be what the cast
                // meets.
                Beam.rayMask = 1 << SpotLayer;
                Beam.time = time;
                Beam.completed = new SceneEvent();
            }
            Beam.completed.AddListener(() => Completed++);
            Beam.Iactive = true; // the player stands in the room from the first frame

        }

        /// <summary>
        /// Builds a panel 0.02 thick centred on z, so its near face lies 0.01 closer than the
        /// distance asked for. With the default tag it is an obstacle; with SpotTag it is the
        /// hidden spot.
        /// </summary>
        public GameObject Wall(string name, float z, string tag = "Untagged")
        {
            var go = new GameObject(World, name) { Tag = tag, Layer = SpotLayer };
            go.Transform.Position = new Vector3(0, 0, z);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 1f, 0.02f);
            box.IsTrigger = true;
            return go;
        }

        public void Step(int frames) => World.Step(frames, Dt);
        public float Opacity => Beam.mymaterial.GetFloat(Flash_Light_Raycast.OpacityProperty);
        /// <summary>
        /// Yaw turns about the y axis: 0 points the beam along +z at the spot, 90 along +x, away
        /// from it.
        /// </summary>
        public void Aim(float yawDegrees) => Torch.Transform.Rotation = Mathx.Euler(0f, yawDegrees, 0f);
    }

    [Fact]
    public void TenSecondsLit_ShowsThePictureFully_AndFiresOnce_FiveSecondsShowHalf()
    {
        var r = new Room();
        r.Step(320);
        Assert.Equal(5f, r.Beam.timetick, 4);
        r.Step(1); // the opacity is written before this frame's light
        Assert.Equal(0.5f, r.Opacity, 2);
        Assert.Equal(0, r.Completed);
        // 320 + 1 + 319 makes 640 frames, which is 10 s and equals the default time, so the event
        // fires by this frame.
        r.Step(319);
        Assert.Equal(1, r.Completed);
        r.Step(200); // the lit time goes on growing; the event stays fired
        Assert.Equal(1f, r.Opacity);
        Assert.Equal(13.125f, r.Beam.timetick, 3);
        r.Aim(90f);
        r.Beam.Iactive = false;
        // Four seconds out of the room take 13.125 down to 9.125, below the mark of 10. The two
        // lit seconds that follow cross it again, which would fire a second event if firing were
        // not remembered.
        r.Step(64 * 4);
        r.Beam.Iactive = true;
        r.Aim(0f);
        r.Step(64 * 2);
        Assert.Equal(1, r.Completed); // re-lit after fading below the mark: still once
    }

    [Fact]
    public void EmptySpaceFreezesTheFade_AnotherObjectFadesItBack_AtFadebackspeed()
    {
        var r = new Room();
        r.Beam.fadebackspeed = 0.5f;
        r.Step(320);
        r.Aim(90f); // nothing along +x
        r.Step(128);
        Assert.Equal(5f, r.Beam.timetick, 4);
        var shelf = r.Wall("Shelf", 0f); // untagged, in the beam's new direction
        // The shelf is built at the origin and moved before any frame is stepped. Its quarter turn
        // sets the thin side across the beam, which now runs along +x.
        shelf.Transform.SetPositionAndRotation(new Vector3(1f, 0f, 0f), Mathx.Euler(0f, 90f, 0f));
        r.Step(128); // 2 s on the shelf at half a second lost per second
        Assert.Equal(4f, r.Beam.timetick, 3);
    }

    [Fact]
    public void LeavingTheRoom_FadesOutAtOneSecondPerSecond_AndNeverFarBelowZero()
    {
        var r = new Room();
        r.Step(320);
        r.Beam.Iactive = false;
        r.Step(128);
        Assert.Equal(3f, r.Beam.timetick, 3);
        // The remaining 3 s are gone after 192 of these 640 frames. The last fading frame may
        // overshoot zero by up to one Dt, but no more may build up, and the opacity must still
        // read 0.
        r.Step(64 * 10);
        Assert.InRange(r.Beam.timetick, -Dt, 0f);
        Assert.Equal(0f, r.Opacity);
    }

    /// <summary>
    /// The panels' near faces lie at 3.14 and 3.24, so the two rows close in on the reach from both
    /// sides. Changing the ray distance, the sphere size or the panel's thickness can move a row
    /// across it.
    /// </summary>
    [Theory]
    [InlineData(3.15f, true)]  // within the cast's length plus the sphere's radius
    [InlineData(3.25f, false)] // beyond it
    public void ASpotBeyondRaydistancePlusSpheresize_IsNotSeen(float distance, bool seen)
    {
        var r = new Room(distance);
        r.Step(64);
        Assert.Equal(seen, r.Beam.timetick > 0f);
    }

    [Fact]
    public void ZeroTime_ShowsThePictureOnceLit_InsteadOfDividingByZero()
    {
        var r = new Room(time: 0f);
        // The first frame still shows 0 because the opacity is written before that frame's light
        // is counted; the following frames see lit time above zero and show 1.
        r.Step(1);
        Assert.Equal(0f, r.Opacity);
        r.Step(3);
        Assert.Equal(1f, r.Opacity);
        Assert.Equal(1, r.Completed);
    }

    [Fact]
    public void AMissingBeam_SkipsTheCast_AndIsFoundAgainByName()
    {
        var r = new Room();
        r.Step(64);
        r.World.Destroy(r.Torch);
        r.Step(64);
        Assert.Equal(1f, r.Beam.timetick, 4);
        Assert.Equal(0, r.World.Log.ErrorCount);
        // The new object stands at the origin facing +z, so it lights the spot without being
        // aimed. Reaching 2 s to four decimals also means that no frame was lost in finding it:
        // one frame is about 0.016 s.
        new GameObject(r.World, Flash_Light_Raycast.BeamObjectName);
        r.Step(64);
        Assert.Equal(2f, r.Beam.timetick, 4);
    }

    [Fact]
    public void PerFrameLines_AreDebugLines_WrittenOnlyWhenAskedFor()
    {
        var r = new Room();
        r.Step(10);
        Assert.DoesNotContain(r.World.Log.Entries, e => e.Text.StartsWith(" TimeTick == "));
        r.World.Log.DebugEnabled = true;
        r.Step(1);
        Assert.Contains(r.World.Log.Entries, e => e.Level == LogLevel.Debug && e.Text.StartsWith(" TimeTick == "));
        Assert.Contains(r.World.Log.Entries, e => e.Level == LogLevel.Debug && e.Text.StartsWith(" Inverse Lerp to Shader"));
    }

    [Fact]
    public void ThePlayerWalkingInAndOut_SetsPresence_AndLogsIt()
    {
        var r = new Room();
        // The constructor switches presence on, so it is cleared here. Otherwise the check after
        // the player walks in would pass without any trigger.
        r.Beam.Iactive = false;
        var player = new GameObject(r.World, "Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 0, -5);
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        player.AddComponent<SphereCollider>().Radius = 0.2f;
        r.Step(2);
        player.Transform.Position = Vector3.Zero;
        r.Step(2);
        Assert.True(r.Beam.Iactive);
        player.Transform.Position = new Vector3(0, 0, -5);
        r.Step(2);
        Assert.False(r.Beam.Iactive);
        Assert.True(r.World.Log.Contains("TriggerTrue") && r.World.Log.Contains("TriggerFalse"));
    }
}
