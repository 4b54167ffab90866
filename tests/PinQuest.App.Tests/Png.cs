/*
 * Decodes a PNG in two passes: Read walks the chunks, taking the format from IHDR and gathering
 * the IDAT bodies, then inflates them and undoes each row's filter. Rows must be decoded from the
 * top down, since a filter may refer to the row above. The result is one packed RGBA number per
 * pixel, which tests compare directly; input of another format throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PinQuest.App.Tests;

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNGs (what the game's screenshots are) into RGBA pixels.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly uint[] _pixels;

    private Png(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>
    /// Pixels lie row by row from the top, red in the highest byte and alpha in the lowest. Callers
    /// keep x below Width, as a larger x lands in the next row.
    /// </summary>
    public uint this[int x, int y] => _pixels[y * Width + x];
    public int DistinctColours => _pixels.Distinct().Count();

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, so the next
        // one starts 12 + length further on.
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the IHDR body, byte 8 is the bit depth, byte 9 the colour type (2 is RGB, 6
                // is RGBA) and byte 12 the interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs");
                colourType = body[9];
                if (colourType != 2 && colourType != 6) throw new InvalidDataException($"colour type {colourType} not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        int bpp = colourType == 6 ? 4 : 3;
        int stride = width * bpp;
        // The IDAT bodies together form one zlib stream, so inflating waits until they are all
        // gathered and the stream is rewound.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is led by one filter byte: a 64-pixel RGBA row takes 257 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new uint[width * height];
        // Starts as zeros, which is what the filters take as the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, above, and above left; those beyond
                // the left edge count as zero.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast keeps the sum modulo 256, as the format requires: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * bpp;
                uint alpha = bpp == 4 ? cur[o + 3] : 255u;
                pixels[y * width + x] = (uint)cur[o] << 24 | (uint)cur[o + 1] << 16 | (uint)cur[o + 2] << 8 | alpha;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
