using System.Numerics;

namespace Manor.Desktop.Rendering;

/// <summary>
/// The visible shaft of a spot light in fog, as additive triangles: the cone's side from the lamp to its range,
/// brightest at the lamp and fading to nothing at the far end, and faded where the surface turns edge-on to the
/// eye, so the shaft reads as lit air rather than a solid cone. Also faded close to the eye, so a torch held at
/// the face does not wrap the view in a glowing tube. The buffers are reused from frame to frame.
/// </summary>
public sealed class BeamCone
{
    public const int Segments = 24;
    public const int Rings = 8;
    /// <summary>How bright the shaft is at the lamp for a beam strength of 1, as a fraction of the light's colour.</summary>
    public const float BaseAlpha = 0.35f;

    readonly Vector3[] ringPoint = new Vector3[(Rings + 1) * Segments];
    readonly Vector3[] ringNormal = new Vector3[(Rings + 1) * Segments];
    Vector3[] positions = new Vector3[Rings * Segments * 6];
    Vector4[] colors = new Vector4[Rings * Segments * 6];

    public int VertexCount { get; private set; }
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector4> Colors => colors.AsSpan(0, VertexCount);

    /// <summary>Builds the triangles of one light's shaft; with nothing to show, <see cref="VertexCount"/> is 0.</summary>
    public void Build(in LightData light, Vector3 eye)
    {
        VertexCount = 0;
        if (light.Kind != LightKind.Spot || !(light.Beam > 0f) || !(light.Range > 0f)) return;
        var color = new Vector3(MathF.Min(light.Color.X, 1f), MathF.Min(light.Color.Y, 1f), MathF.Min(light.Color.Z, 1f));
        if (color == Vector3.Zero) return;
        var dir = light.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(light.Direction) : Vector3.UnitZ;
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
        float tanHalf = MathF.Tan(MathF.Min(half, 1.4f));
        float length = light.Range;
        float slope = MathF.Atan(tanHalf);

        for (int r = 0; r <= Rings; r++)
        {
            float d = length * r / Rings;
            float radius = d * tanHalf;
            for (int s = 0; s < Segments; s++)
            {
                float a = s * MathF.Tau / Segments;
                var radial = side * MathF.Cos(a) + up * MathF.Sin(a);
                ringPoint[r * Segments + s] = light.Position + dir * d + radial * radius;
                // The side's outward normal leans back toward the lamp by the cone's half-angle.
                ringNormal[r * Segments + s] = radial * MathF.Cos(slope) - dir * MathF.Sin(slope);
            }
        }

        float strength = BaseAlpha * light.Beam;
        int v = 0;
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int s2 = (s + 1) % Segments;
                int a = r * Segments + s, b = r * Segments + s2, c = (r + 1) * Segments + s2, d = (r + 1) * Segments + s;
                Emit(ref v, a, r, eye, color, strength);
                Emit(ref v, b, r, eye, color, strength);
                Emit(ref v, c, r + 1, eye, color, strength);
                Emit(ref v, a, r, eye, color, strength);
                Emit(ref v, c, r + 1, eye, color, strength);
                Emit(ref v, d, r + 1, eye, color, strength);
            }
        VertexCount = v;
    }

    void Emit(ref int v, int point, int ring, Vector3 eye, Vector3 color, float strength)
    {
        var p = ringPoint[point];
        float along = (float)ring / Rings;
        float fade = (1f - along) * (1f - along);
        var toEye = eye - p;
        float dist = toEye.Length();
        float facing = dist > 1e-5f ? MathF.Abs(Vector3.Dot(ringNormal[point], toEye / dist)) : 0f;
        float near = Smooth((dist - 0.12f) / 0.35f);
        positions[v] = p;
        colors[v] = new Vector4(color, strength * fade * facing * facing * near);
        v++;
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
