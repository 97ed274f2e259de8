// The game's avatar pictures: the designs, the avatar library that lists them, and the painted images by name.
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Menus.Avatars;

/// <summary>
/// A profile stores an avatar as an index into <see cref="Library"/>; the library hands out picture names and
/// <see cref="Texture"/> paints the picture of a name once and keeps it. The order of <see cref="Designs"/> is
/// part of every saved profile: add new pictures at the end, never reorder.
/// </summary>
public static class AvatarPictures
{
    /// <summary>Side of a painted picture in pixels: sharp at the largest size a screen shows it on a 4K window.</summary>
    public const int Size = 256;

    private static readonly object _gate = new();
    private static readonly Dictionary<string, UiTexture> _painted = new(StringComparer.Ordinal);
    private static UiTexture? _unknown;
    private static Task? _preparing;

    public static readonly IReadOnlyList<AvatarDesign> Designs =
    [
        new("avatar/helmet-red", AvatarMotif.Helmet, Rgb(0x1E2A3A), Rgb(0xFF4A1C), Rgb(0xF4F4F4), Rgb(0x2AD2FF)),
        new("avatar/helmet-yellow", AvatarMotif.Helmet, Rgb(0x2B1838), Rgb(0xFFD400), Rgb(0x1A1A1A), Rgb(0xFF6A40)),
        new("avatar/helmet-green", AvatarMotif.HelmetTwinStripe, Rgb(0x14301E), Rgb(0x3DDC4A), Rgb(0x101010), Rgb(0xB0F0FF)),
        new("avatar/helmet-black", AvatarMotif.HelmetTwinStripe, Rgb(0x3A3A40), Rgb(0x222328), Rgb(0xFF8A1C), Rgb(0xFFC53D)),
        new("avatar/wheel", AvatarMotif.Wheel, Rgb(0x0F4A4A), Rgb(0x1C1D20), Rgb(0xD8DDE4), Rgb(0xFF4A1C)),
        new("avatar/piston", AvatarMotif.Piston, Rgb(0x3A1F5C), Rgb(0xC9CED6), Rgb(0x50565F), Rgb(0xFFC53D)),
        new("avatar/chequered-flag", AvatarMotif.ChequeredFlag, Rgb(0x2A2D34), Rgb(0xF4F4F4), Rgb(0x141518), Rgb(0xC9CED6)),
        new("avatar/bolt", AvatarMotif.Bolt, Rgb(0x14204A), Rgb(0xFFC53D), Rgb(0xFF8A1C), Rgb(0xFFF3C4)),
        new("avatar/cog", AvatarMotif.Cog, Rgb(0x5A2A0E), Rgb(0xFF8A3D), Rgb(0x5A2A0E), Rgb(0xFFE0C2)),
        new("avatar/star", AvatarMotif.Star, Rgb(0x6A1212), Rgb(0xF4F4F4), Rgb(0xFF4A1C), Rgb(0xFFC53D)),
        new("avatar/jump", AvatarMotif.Jump, Rgb(0x2F6FB3), Rgb(0x7A5532), Rgb(0x9C6B3C), Rgb(0xFFD65A)),
        new("avatar/chevrons", AvatarMotif.Chevrons, Rgb(0x4A0E3A), Rgb(0xFF4FA3), Rgb(0x4A0E3A), Rgb(0xFFC2E0)),
    ];

    /// <summary>A new avatar library listing every picture, in order.</summary>
    public static AvatarLibrary CreateLibrary()
    {
        var library = new AvatarLibrary();
        foreach (var design in Designs) library.AvatarLists.Add(design.Name);
        return library;
    }

    /// <summary>The shared library the menus show.</summary>
    public static AvatarLibrary Library { get; } = CreateLibrary();

    /// <summary>The picture of a name, painted on first use; an unknown or missing name gives a plain badge (logged once).</summary>
    public static UiTexture Texture(string? name)
    {
        lock (_gate)
        {
            if (name is not null && _painted.TryGetValue(name, out var cached)) return cached;
            var design = Find(name);
            if (design is null)
            {
                if (_unknown is null)
                {
                    Log.Warning($"no avatar picture named \"{name}\"; showing a plain badge");
                    _unknown = AvatarPainter.Paint(new AvatarDesign("avatar/unknown", AvatarMotif.Star, Rgb(0x2D3138), Rgb(0x6B717B), Rgb(0x3A3F48), Rgb(0x6B717B)), Size);
                }
                return _unknown;
            }
            var texture = AvatarPainter.Paint(design, Size);
            _painted[design.Name] = texture;
            return texture;
        }
    }

    /// <summary>The picture of a name if it is painted already; never paints.</summary>
    public static bool TryGetPainted(string? name, out UiTexture texture)
    {
        lock (_gate)
        {
            if (name is not null && _painted.TryGetValue(name, out texture!)) return true;
            texture = null!;
            return false;
        }
    }

    /// <summary>
    /// Paints every picture on a worker thread (once per run), so a screen that lists them all does not stall
    /// the frame it opens in. Pictures asked for meanwhile are painted at once, each only once.
    /// </summary>
    public static Task PrepareAll()
    {
        lock (_gate)
        {
            return _preparing ??= Task.Run(() =>
            {
                foreach (var design in Designs) Texture(design.Name);
            });
        }
    }

    /// <summary>The picture of a profile's avatar index, clamped into the library as the library does.</summary>
    public static UiTexture TextureOf(int avatarIndex) => Texture(Library.GetAvatarSprite(avatarIndex));

    private static AvatarDesign? Find(string? name)
    {
        if (name is null) return null;
        foreach (var d in Designs)
            if (d.Name == name) return d;
        return null;
    }

    private static UiColor Rgb(uint rgb) => UiColor.FromRgb(rgb);
}
