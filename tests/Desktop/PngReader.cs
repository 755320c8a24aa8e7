/*
 * Turns the bytes of a PNG into a flat pixel array in which single colours can be looked up. Read
 * walks the chunks, joins the IDAT data, inflates it as one zlib stream and undoes the row
 * filters. Rows go from the top and bytes from the left, because a filter may refer to bytes
 * already decoded.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Manor.Tests.Desktop;

/// <summary>Decodes 8-bit RGB or RGBA non-interlaced PNG files, enough to look at the program's screenshots.</summary>
public sealed class PngReader
{
    public int Width, Height, Channels;
    public byte[] Pixels = Array.Empty<byte>();

    public (int r, int g, int b) Pixel(int x, int y)
    {
        // Rows lie top first without padding: at width 10 with 3 channels, (2, 1) starts at (1 *
        // 10 + 2) * 3 = 36.
        int o = (y * Width + x) * Channels;
        return (Pixels[o], Pixels[o + 1], Pixels[o + 2]);
    }

    public static PngReader Read(byte[] file)
    {
        if (file.Length < 8 || file[1] != 'P' || file[2] != 'N' || file[3] != 'G') throw new InvalidDataException("not a PNG");
        var png = new PngReader();
        var idat = new MemoryStream();
        int pos = 8, depth = 0, type = 0, interlace = 0;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (kind == "IHDR")
            {
                png.Width = BinaryPrimitives.ReadInt32BigEndian(data);
                png.Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8]; type = data[9]; interlace = data[12];
            }
            else if (kind == "IDAT") idat.Write(data);
            else if (kind == "IEND") break;
            // The 12 covers the length, type and checksum, 4 bytes each, around the data.
            pos += 12 + len;
        }
        if (depth != 8 || (type != 2 && type != 6) || interlace != 0) throw new InvalidDataException($"unsupported PNG (depth {depth}, type {type})");
        png.Channels = type == 6 ? 4 : 3;
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = png.Width * png.Channels, bpp = png.Channels;
        var outp = new byte[stride * png.Height];
        for (int y = 0; y < png.Height; y++)
        {
            // Each source row has a filter byte in front, hence stride + 1; the output drops it.
            int f = src[y * (stride + 1)];
            int si = y * (stride + 1) + 1, di = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and upper left neighbours, one whole pixel apart; outside the image
                // they count as 0.
                int a = x >= bpp ? outp[di + x - bpp] : 0;
                int b = y > 0 ? outp[di - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[di - stride + x - bpp] : 0;
                int v = src[si + x];
                v += f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 200 + 100 gives
                // 44.
                outp[di + x] = (byte)v;
            }
        }
        png.Pixels = outp;
        return png;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must go to a, then b, then c, as PNG encoders do.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
