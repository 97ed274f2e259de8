// The UI's fonts: DejaVu Sans faces found under the system font folders, else raylib's built-in font.
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.UI;

/// <summary>
/// Loaded once at a large size with mipmaps and trilinear filtering, so text stays smooth from 1280×720 up
/// to 4K. A missing bold face is drawn as a doubled regular; a missing oblique as a slanted regular.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const int LoadSize = 96;
    private const string Family = "DejaVuSans";

    private static readonly string[] SearchRoots = { "/usr/share/fonts", "/usr/local/share/fonts", "/usr/share/fonts/truetype" };

    private readonly Font[] _faces = new Font[4];
    private readonly bool[] _owned = new bool[4];
    private readonly bool[] _real = new bool[4];

    private UiFonts() { }

    /// <summary>Whether the face for a style is its own font (false: drawn from another face with a fake).</summary>
    public bool HasFace(UiFontStyle style) => _real[(int)style];

    public Font Face(UiFontStyle style) => _faces[(int)style];

    /// <summary>Baseline below the line top as a share of the size, read from the regular face.</summary>
    public float AscentRatio { get; private set; } = 0.8f;

    public static UiFonts Load()
    {
        var fonts = new UiFonts();
        var files = new[] { Family + ".ttf", Family + "-Bold.ttf", Family + "-Oblique.ttf", Family + "-BoldOblique.ttf" };
        var codepoints = Codepoints();
        for (var i = 0; i < 4; i++)
        {
            var path = FindFile(files[i]);
            if (path is null) continue;
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
            {
                Log.Warning($"UI font '{path}' could not be loaded");
                continue;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            fonts._faces[i] = font;
            fonts._owned[i] = true;
            fonts._real[i] = true;
        }

        // Fall back face by face: bold-italic from bold or italic, those from regular, regular from the built-in font.
        if (!fonts._real[0])
        {
            Log.Warning($"UI font {files[0]} not found under {string.Join(", ", SearchRoots)}; using the built-in font");
            fonts._faces[0] = Raylib.GetFontDefault();
        }
        if (!fonts._real[1]) fonts._faces[1] = fonts._faces[0];
        if (!fonts._real[2]) fonts._faces[2] = fonts._faces[0];
        if (!fonts._real[3]) fonts._faces[3] = fonts._real[1] ? fonts._faces[1] : fonts._real[2] ? fonts._faces[2] : fonts._faces[0];
        fonts.AscentRatio = fonts.MeasureAscent();
        Log.Info($"UI fonts: {string.Join(", ", Enumerable.Range(0, 4).Select(i => (fonts._real[i] ? "" : "no ") + files[i]))}");
        return fonts;
    }

    private unsafe float MeasureAscent()
    {
        var font = _faces[0];
        var index = Raylib.GetGlyphIndex(font, 'H');
        if (index < 0 || index >= font.GlyphCount || font.BaseSize <= 0) return 0.8f;
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        var ratio = (glyph.OffsetY + rec.Height) / font.BaseSize;
        return ratio is > 0.3f and < 1.2f ? ratio : 0.8f;
    }

    private static string? FindFile(string name)
    {
        foreach (var root in SearchRoots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                var found = Directory.EnumerateFiles(root, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 }).FirstOrDefault();
                if (found is not null) return found;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"UI fonts: cannot search {root}: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>Latin-1, Latin Extended-A, Vietnamese, and the punctuation and symbols the screens use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[] { 0x1A0, 0x1A1, 0x1AF, 0x1B0 });
        for (var c = 0x1EA0; c <= 0x1EF9; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x25B2, 0x25B6, 0x25BC, 0x25C0,
            0x2713, 0x2714, 0x2715, 0xFFFD,
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        for (var i = 0; i < 4; i++)
        {
            if (!_owned[i]) continue;
            Raylib.UnloadFont(_faces[i]);
            _owned[i] = false;
        }
    }
}
