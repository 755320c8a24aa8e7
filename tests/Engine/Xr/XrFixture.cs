/*
 * Sets up the world, floor, scripted input and rig that the XR tests share, along with tolerance
 * checks for their results. The constructor does not step the world, so a test scripts its input,
 * calls Step and then reads Xr or Rig. Disposing the fixture disposes the world.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Tests.Engine.Xr;

/// <summary>A world with a player rig at the origin driven by scripted input.</summary>
sealed class XrFixture : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly XrInput Xr;
    public readonly XrRig Rig;

    public XrFixture(int seed = 1, bool withPlayerController = true, Vector3? at = null)
    {
        World = new World(seed);
        Xr = World.GetModule<XrInput>();
        Xr.Source = Input;
        Floor(World);
        Rig = XrRig.Build(World, at ?? Vector3.Zero, withPlayerController: withPlayerController);
    }

    /// <summary>A wide static floor whose top is at y = 0.</summary>
    public static GameObject Floor(World world, float size = 60f)
    {
        var floor = new GameObject(world, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return floor;
    }

    public PlayerController Player => Rig.GetComponent<PlayerController>()!;

    /// <summary>
    /// Each frame lasts exactly one fixed step, so tests can turn frame counts into seconds.
    /// </summary>
    public void Step(int frames = 1) => World.Step(frames, World.Time.FixedDeltaTime);

    public void Dispose() => World.Dispose();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Yaw of a rotation in degrees, (-180, 180].</summary>
    public static float Yaw(Quaternion q)
    {
        // Measuring the turned forward vector ignores moderate pitch. Turns beyond half a circle
        // wrap: 270 degrees reads as -90.
        var f = Vector3.Transform(Mathx.Forward, q);
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }
}
