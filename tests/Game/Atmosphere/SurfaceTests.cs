/*
 * Tests breakable panes and the behaviours that change how surfaces look: glass gloss, random
 * colours, a scrolling texture and shrinking ivy. Pane builds the child layout the glass needs;
 * the other tests put one behaviour in an AtmosphereKit world and read the material after
 * stepping. Several tests keep hold of the shared material to check that changes land on a
 * renderer's own copy or property block, since other objects may use the same material.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Atmosphere;
using Manor.Game.Platform;

namespace Manor.Tests.Game.Atmosphere;

public class SurfaceTests
{
    /// <summary>
    /// The glass finds its children by the names MESH, PARTS and DIRECTION. PARTS starts inactive
    /// and is shown on breaking. One child has a Rigidbody and one has none, to tell which pieces
    /// are thrown.
    /// </summary>
    static (AtmosphereKit k, breakableGlass_simple g, Rigidbody shard, GameObject loose) Pane(bool breakOnAwake)
    {
        var k = new AtmosphereKit();
        breakableGlass_simple g;
        Rigidbody shard;
        GameObject loose;
        using (k.World.Construct())
        {
            var root = new GameObject(k.World, "Glass");
            var mesh = new GameObject(k.World, "MESH");
            mesh.Transform.SetParent(root.Transform, false);
            var parts = new GameObject(k.World, "PARTS");
            parts.Transform.SetParent(root.Transform, false);
            var dir = new GameObject(k.World, "DIRECTION");
            dir.Transform.SetParent(root.Transform, false);
            dir.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // forward = +x
            var s = new GameObject(k.World, "Shard");
            s.Transform.SetParent(parts.Transform, false);
            s.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.01f);
            shard = s.AddComponent<Rigidbody>();
            // Kinematic and without gravity, so before the break nothing moves the shard, and
            // afterwards its path comes from the push alone.
            shard.IsKinematic = true;
            shard.UseGravity = false;
            loose = new GameObject(k.World, "Splinter");
            loose.Transform.SetParent(parts.Transform, false);
            loose.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
            parts.SetActive(false);
            g = root.AddComponent<breakableGlass_simple>();
            g.breakOnAwake = breakOnAwake;
        }
        return (k, g, shard, loose);
    }

    [Fact]
    public void PaneBreaksOnAwake_ShardsFlyAlongDirection_UnbodiedOnesStay()
    {
        var (k, g, shard, loose) = Pane(true);
        k.Step(10);
        Assert.True(g.Broken);
        Assert.False(g.Transform.Find("MESH")!.GameObject.ActiveSelf);
        Assert.True(g.Transform.Find("PARTS")!.GameObject.ActiveSelf);
        Assert.False(shard.IsKinematic);
        // DIRECTION faces +x, so movement along x shows that the push follows that child and not
        // the pane's own forward axis.
        Assert.True(shard.Transform.Position.X > 0.05f, $"shard at {shard.Transform.Position}");
        // With no body to push, the splinter keeps its place; the root is at the origin, so local
        // and world position agree.
        Assert.Equal(new Vector3(0.3f, 0, 0), loose.Transform.Position);
    }

    [Fact]
    public void WithoutBreakOnAwake_ThePaneWaitsForBreakGlass()
    {
        var (k, g, shard, _) = Pane(false);
        k.Step(5);
        Assert.False(g.Broken);
        Assert.True(shard.IsKinematic);
        // Takes effect within the call: the checks that follow need no step.
        g.breakGlass();
        Assert.True(g.Broken);
        Assert.False(shard.IsKinematic);
    }

    [Fact]
    public void GlassWithoutItsChildren_DoesNotBreak()
    {
        var k = new AtmosphereKit();
        // The object has no children at all, so the glass must stay whole and name what it lacks
        // in the log.
        var g = k.Add<breakableGlass_simple>();
        k.Step();
        Assert.False(g.Broken);
        Assert.Contains(k.World.Log.Entries, e => e.Text.Contains("MESH, PARTS and DIRECTION"));
    }

    /// <summary>
    /// Without Quest2 both gloss values drop to 0; with it they stay at the 1 the material starts
    /// with.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void GlassIsMatteOnTheFirstHeadset(bool quest2, float expected)
    {
        var k = new AtmosphereKit();
        new GameObject(k.World, "Quests_Manager").AddComponent<Quests_Manager>().Quest2 = quest2;
        var shared = new Material("glass");
        var pane = new GameObject(k.World, "Pane").AddComponent<MeshRenderer>();
        pane.SharedMaterial = shared;
        var man = k.Add<Glass_shader_man>();
        // The null entry stands for an empty place in the list, which must be passed over without
        // stopping the rest.
        man.objects = new GameObject?[] { pane.GameObject, null };
        k.Step();
        Assert.Equal((expected, expected), (pane.Material.GetFloat("_smooth"), pane.Material.GetFloat("_Reflection")));
        // The shared material keeps its 1, so the change went to the pane's own copy.
        Assert.Equal(1f, shared.GetFloat("_smooth"));
    }

    [Fact]
    public void RandomColoursByPropertyBlock_SharedMaterialKept()
    {
        var k = new AtmosphereKit();
        var shared = new Material("standard");
        var a = new GameObject(k.World, "A").AddComponent<MeshRenderer>();
        var b = new GameObject(k.World, "B").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        var pb = k.Add<properties_block>();
        pb.objects = new GameObject?[] { a.GameObject, b.GameObject };
        k.Step();
        Assert.True(a.HasPropertyBlock && b.HasPropertyBlock);
        // The colours must come from the property block alone, so neither renderer may have been
        // given a material of its own.
        Assert.False(a.HasOwnMaterial() || b.HasOwnMaterial());
        var ca = a.PropertyBlock!.GetColor("_Color");
        Assert.NotEqual(ca, b.PropertyBlock!.GetColor("_Color"));
        // The colour is random but has to stay fully opaque.
        Assert.Equal(1f, ca.A);
    }

    [Fact]
    public void ScrollingTexture_MovesOneWidthInTenSeconds_AndMissingPropertyChangesNothing()
    {
        var k = new AtmosphereKit();
        var r = new GameObject(k.World, "Water").AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("standard");
        r.SharedMaterial.SetTexture("_MainTex", new Texture(2, 2));
        // The y offset starts at 0.5 and is expected to be 0 at the end, because the scroller
        // writes both parts and not just x.
        r.SharedMaterial.SetTextureOffset("_MainTex", new Vector2(0f, 0.5f));
        var t = r.GameObject.AddComponent<textureOffset>();
        t.propertyName = "_MainTex";
        var other = new GameObject(k.World, "Other").AddComponent<MeshRenderer>();
        other.SharedMaterial = new Material("standard");
        other.GameObject.AddComponent<textureOffset>().propertyName = "_Nope";
        k.Step();
        // Read after the first step, which may already have scrolled a little, so the test
        // measures only the ten seconds that follow.
        float start = t.myMat!.GetTextureOffset("_MainTex").X;
        k.Seconds(10f);
        var o = t.myMat.GetTextureOffset("_MainTex");
        Assert.Equal(1f, o.X - start, 3);
        Assert.Equal(0f, o.Y);
        // A name the material lacks must be left alone and not added as a new property.
        Assert.False(other.Material.HasProperty("_Nope"));
    }

    /// <summary>
    /// The value is the z part of the direction from target to player. For (3, 0, 4) the distance
    /// is 5, so 4 / 5 = 0.8. A player exactly on the target has no direction and must give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 1f)]
    [InlineData(0f, 0f, -5f, -1f)]
    [InlineData(3f, 0f, 4f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void IvyShrinkFollowsTheSideThePlayerStandsOn(float x, float y, float z, float shrink)
    {
        var k = new AtmosphereKit();
        var player = new GameObject(k.World, "Rig");
        player.Transform.Position = new Vector3(x, y, z);
        var ivy = k.Add<Vey_Ivy_grow_end>();
        ivy.player = player;
        ivy.Target = new GameObject(k.World, "Target");
        ivy.instancedMaterial = new Material("ivy");
        // An arbitrary marker: as long as Calculate is off, a step must leave it in place.
        ivy.instancedMaterial.SetFloat("_SHRINK", 0.33f);
        k.Step();
        Assert.Equal(0.33f, ivy.instancedMaterial.GetFloat("_SHRINK"));
        ivy.Calculate = true;
        k.Step();
        Assert.Equal(shrink, ivy.instancedMaterial.GetFloat("_SHRINK"), 4);
    }
}
