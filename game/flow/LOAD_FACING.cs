using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Game.Flow;

/// <summary>A loading display that turns after the player's gaze horizontally and never tilts.</summary>
public class LOAD_FACING : Behaviour
{
    public Transform centercamera;
    public float rotationDamping = 5f;

    protected override void Start() => StartRoutine(re_orient());

    public IEnumerator re_orient()
    {
        yield return Wait.Seconds(0.05f);
        if (centercamera == null) yield break;
        Transform.Rotation = YawOnly(centercamera.Rotation);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, centercamera.Position.Y, p.Z);
    }

    protected override void Update()
    {
        if (centercamera == null) return;
        float t = Mathx.Clamp01(rotationDamping * Time.DeltaTime);
        var blended = Quaternion.Lerp(Transform.Rotation, centercamera.Rotation, t); // normalised linear blend
        Transform.Rotation = YawOnly(blended);
    }

    /// <summary>The rotation about the vertical axis that faces where q faces, level.</summary>
    public static Quaternion YawOnly(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-12f)
        {
            // Looking straight up or down: the up axis tells where the face points.
            var u = Vector3.Transform(Vector3.UnitY, q);
            f = f.Y > 0 ? -u : u;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}
