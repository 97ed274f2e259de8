// A minimal PNG reader (8-bit RGB and RGBA, no interlace) so the tests can look at screenshots without packages.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Redline.Desktop.Tests;

/// <summary>
/// Decodes a PNG file into RGBA bytes that tests can look up by pixel. Read walks the chunks, takes
/// the size and format from the header, joins and decompresses the image data, then passes it to
/// Unfilter, which undoes the per-row prediction with help from Paeth. Pixels come out as four
/// bytes whatever the source format, so callers need not care about it. Formats it does not handle
/// are refused with an exception.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row by row: in an image 10 wide, x = 3, y = 2 starts at byte (2
            // * 10 + 3) * 4 = 92. Alpha is left out of the result.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, colourType = -1;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            // The length counts the chunk's body alone, not its type or checksum. PNG stores its
            // integers big-endian.
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    var depth = body[8];
                    colourType = body[9];
                    if (depth != 8 || (colourType != 2 && colourType != 6) || body[12] != 0)
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colourType}, interlace {body[12]}");
                    break;
                case "IDAT":
                    // An encoder may split the image over several IDAT chunks. They form one zlib
                    // stream, so they are joined before decompression.
                    idat.Write(body);
                    break;
                case "IEND":
                    // Moving to the end of the data stops the loop, so anything after IEND is
                    // ignored.
                    pos = data.Length;
                    continue;
            }
            // The 12 bytes around the body are its length, type and checksum, four each. The
            // checksum is skipped, not verified.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, colourType == 6 ? 4 : 3));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        // Each row is preceded by one filter byte, hence stride + 1.
        if (raw.Length < (stride + 1) * height) throw new InvalidDataException("PNG image data is cut short");
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            var prev = row - stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left are read from finished output,
                // so rows must be decoded top down and bytes left to right. Those outside the
                // image count as 0.
                int a = x >= bpp ? pixels[row + x - bpp] : 0;
                int b = y > 0 ? pixels[prev + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[prev + x - bpp] : 0;
                int v = raw[src + x];
                // Filter sums wrap at 256, and the cast keeps the low eight bits: 200 + 100 = 300
                // becomes 44.
                pixels[row + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
        }
        if (bpp == 4) return pixels;
        var rgba = new byte[width * height * 4];
        // RGB input has no alpha, so each pixel is widened to four bytes and made opaque.
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            rgba[j] = pixels[i];
            rgba[j + 1] = pixels[i + 1];
            rgba[j + 2] = pixels[i + 2];
            rgba[j + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is chosen. Another tie order would decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
