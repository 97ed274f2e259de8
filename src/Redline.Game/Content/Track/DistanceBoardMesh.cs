// The distance board's frame (panel on two posts) and its numbers in block letters, both shared by every board.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Models;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// The board object's origin is on the ground under the panel's middle, the face toward -z (the oncoming rider).
/// Numbers are laid out from ten shared digit meshes, so a board that moves to another mark builds nothing.
/// </summary>
public static class DistanceBoardMesh
{
    public const float PanelWidth = 3.6f * Metre;
    public const float PanelHeight = 1.9f * Metre;
    public const float PanelBottom = 1.1f * Metre;
    private const float Dot = 0.38f * Metre;

    public static Mesh Frame() => ModelMeshCache.Get("track/board/frame", () =>
    {
        var m = new MeshBuilder("distance board");
        foreach (var x in new[] { -0.32f, 0.32f })
            m.Box(new Vector3(x * PanelWidth, PanelBottom * 0.5f, 0.4f), new Vector3(0.5f, PanelBottom, 0.5f), TrackPalette.SteelDark);
        m.Box(new Vector3(0f, PanelBottom + PanelHeight * 0.5f, 0f), new Vector3(PanelWidth + 0.8f, PanelHeight + 0.8f, 0.5f), TrackPalette.SignText);
        m.Box(new Vector3(0f, PanelBottom + PanelHeight * 0.5f, -0.05f), new Vector3(PanelWidth, PanelHeight, 0.52f), TrackPalette.SignPanel);
        return m.Mesh;
    });

    /// <summary>Where the number stands: on the panel's face, reading toward the oncoming rider.</summary>
    public static readonly Vector3 NumberPosition = new(0f, PanelBottom + PanelHeight * 0.5f, -0.32f);

    /// <summary>Digits a board can show (999,900 m is far beyond any run).</summary>
    public const int MaxDigits = 6;

    private static readonly Mesh?[] Digits = new Mesh?[10];

    /// <summary>One block digit at full dot size, centred on its origin; a board lays out and scales a copy per place.</summary>
    public static Mesh Digit(int digit)
    {
        if ((uint)digit > 9) throw new ArgumentOutOfRangeException(nameof(digit), digit, "a digit is 0..9");
        // A run nobody watches draws no digits: it gets the empty mesh, and never keeps it here for a watched run.
        if (!ModelMeshCache.Draws) return ModelMeshCache.Unseen;
        return Digits[digit] ?? BuildDigit(digit);
    }

    // Apart from Digit, so looking a digit up allocates no closure.
    private static Mesh BuildDigit(int digit)
    {
        var glyph = ((char)('0' + digit)).ToString(CultureInfo.InvariantCulture);
        return Digits[digit] = ModelMeshCache.Get("track/board/digit/" + glyph, () =>
        {
            var m = new MeshBuilder("distance digit");
            BlockText.Add(m, glyph, Dot, 0.2f, TrackPalette.SignText);
            return m.Mesh;
        });
    }

    /// <summary>
    /// The place of digit <paramref name="index"/> of a <paramref name="count"/>-digit number in the number's frame,
    /// and the scale of its digit mesh: long numbers shrink to keep within the panel, as block text of that length would.
    /// </summary>
    public static (Vector3 Position, float Scale) DigitPlace(int count, int index)
    {
        var widthInDots = count * (BlockText.GlyphWidth + 1) - 1;
        var dot = MathF.Min(Dot, PanelWidth * 0.86f / Math.Max(1, widthInDots));
        var left = -widthInDots * dot * 0.5f;
        var x = left + (index * (BlockText.GlyphWidth + 1) + BlockText.GlyphWidth * 0.5f) * dot;
        return (new Vector3(x, 0f, 0f), dot / Dot);
    }
}
