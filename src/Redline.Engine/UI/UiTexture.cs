// An image made by code: RGBA pixels with a version counter, so the desktop re-uploads it only when it changes.
namespace Redline.Engine;

public sealed class UiTexture
{
    public const int MaxSide = 8192;

    public UiTexture(int width, int height, string name = "")
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSide}");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps a copy of RGBA8 pixels, rows top to bottom; the array must hold exactly width×height×4 bytes.</summary>
    public static UiTexture FromPixels(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        var t = new UiTexture(width, height, name);
        if (rgba.Length != t.Pixels.Length)
            throw new ArgumentException($"{rgba.Length} bytes given for a {width}x{height} RGBA texture ({t.Pixels.Length} needed)", nameof(rgba));
        rgba.CopyTo(t.Pixels);
        return t;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8, rows top to bottom. After writing to it directly, call <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels { get; }
    /// <summary>Goes up by one at every change.</summary>
    public int Version { get; private set; }
    /// <summary>Bilinear filtering when scaled; off gives crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;
    public float Aspect => (float)Width / Height;

    public void MarkChanged() => Version++;

    public UiColor GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new UiColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets one pixel; points outside the texture are ignored, so shape drawing code needs no clipping.</summary>
    public void SetPixel(int x, int y, UiColor c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
        Version++;
    }

    public void Fill(UiColor c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}
