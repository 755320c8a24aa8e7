/*
 * Perlin hashes the four lattice corners around a point through a permutation table, takes each
 * corner's contribution from Grad and blends them with weights eased by Fade. The table is built
 * once by BuildPermutation from a constant seed and only read afterwards. The pattern repeats
 * every 256 units along each axis.
 */
namespace Manor.Engine;

/// <summary>2D gradient (Perlin) noise in roughly 0..1, deterministic for the same inputs.</summary>
public static class Noise
{
    static readonly byte[] Perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        // A fixed shuffle so that noise looks the same on every run and machine.
        var p = new byte[512];
        var src = new byte[256];
        for (int i = 0; i < 256; i++) src[i] = (byte)i;
        uint s = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (src[i], src[j]) = (src[j], src[i]);
        }
        // Stored twice so that a table value plus a cell index needs no wrap: the largest index in
        // Perlin is 255 + 255 + 1 = 511.
        for (int i = 0; i < 512; i++) p[i] = src[i & 255];
        return p;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    /// <summary>Perlin noise at (x, y), in 0..1 (0.5 at integer lattice points).</summary>
    public static float Perlin(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // Flooring before the mask keeps negative inputs continuous: x = -0.25 gives cell -1,
        // masked to 255, with xf = 0.75.
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float xf = x - fx, yf = y - fy;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Lerp(x1, x2, v); // about -1..1
        return Mathx.Clamp01((n + 1f) * 0.5f);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
