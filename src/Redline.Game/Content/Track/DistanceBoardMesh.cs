// The distance board's frame (panel on two posts) and its numbers in block letters, both shared by every board.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Models;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// The board object's origin is on the ground under the panel's middle, the face toward -z (the oncoming rider).
/// Number meshes are cached by value, so a board that moves to another mark swaps meshes instead of building one.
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

    /// <summary>The digits of a mark in metres, standing on the panel's face.</summary>
    public static Mesh Number(int metres) => ModelMeshCache.Get($"track/board/{metres}", () =>
    {
        var text = metres.ToString(CultureInfo.InvariantCulture);
        var m = new MeshBuilder($"distance {text}");
        var dot = MathF.Min(Dot, PanelWidth * 0.86f / Math.Max(1, BlockText.WidthInDots(text)));
        using (m.Push(new Vector3(0f, PanelBottom + PanelHeight * 0.5f, -0.32f), RoadsideProps.FacingRider))
            BlockText.Add(m, text, dot, 0.2f, TrackPalette.SignText);
        return m.Mesh;
    });
}
