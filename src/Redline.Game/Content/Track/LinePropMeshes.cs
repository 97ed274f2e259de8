// The start-line and finish-line decorations: a checkered strip across the road and a gantry over it.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// Each prop's origin is where its line crosses the centre of the road at y = 0, so a prop parented under a line
/// trigger at local (x, y, 0) stands exactly on that line. The gantries' faces are read by a rider coming from -z.
/// </summary>
public static class LinePropMeshes
{
    private const float Square = 0.5f * Metre;
    private const float PillarX = PavedHalfWidth + 1.2f * Metre;
    private const float BeamBottom = 6.5f * Metre;
    private const float BeamHeight = 1.6f * Metre;
    private const float BeamDepth = 0.9f * Metre;

    public static Mesh Start() => Gantry("START", TrackPalette.Brand, TrackPalette.SignText, checkeredBanner: false);

    public static Mesh Finish() => Gantry("FINISH", TrackPalette.SignText, TrackPalette.Black, checkeredBanner: true);

    /// <summary>Lamps along the underside of either gantry, for the self-lit material.</summary>
    public static Mesh GantryLamps()
    {
        var m = new MeshBuilder("gantry lamps");
        for (var x = -PillarX + 2f * Metre; x <= PillarX - 2f * Metre + 0.01f; x += 2f * Metre)
            m.Box(new Vector3(x, BeamBottom - 0.25f, -BeamDepth * 0.3f), new Vector3(2.2f, 0.5f, 1.2f), TrackPalette.Lamp);
        return m.Mesh;
    }

    /// <summary>Two rows of black and white squares across the road and its kerbs, just above the paint.</summary>
    public static void CheckeredStrip(MeshBuilder m)
    {
        var columns = (int)MathF.Round(RoadHalfWidth * 2f / Square);
        for (var row = 0; row < 2; row++)
        for (var col = 0; col < columns; col++)
        {
            var colour = (row + col) % 2 == 0 ? TrackPalette.SignText : TrackPalette.Black;
            var x = -RoadHalfWidth + (col + 0.5f) * Square;
            var z = (row - 0.5f) * Square;
            m.Plane(new Vector3(x, 0.05f, z), new Vector2(Square, Square), colour);
        }
    }

    private static Mesh Gantry(string text, Colour panel, Colour letters, bool checkeredBanner)
    {
        var m = new MeshBuilder($"{text.ToLowerInvariant()} gantry");
        CheckeredStrip(m);
        var top = BeamBottom + BeamHeight;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * PillarX;
            m.Box(new Vector3(x, top * 0.5f, 0f), new Vector3(0.7f * Metre, top, 0.7f * Metre), TrackPalette.Steel);
            m.Box(new Vector3(x, 0.2f * Metre, 0f), new Vector3(1.2f * Metre, 0.4f * Metre, 1.2f * Metre), TrackPalette.ConcreteDark);
            // Diagonal braces toward the beam.
            using (m.PushEuler(new Vector3(x - side * 0.9f * Metre, BeamBottom - 0.7f * Metre, 0f), new Vector3(0f, 0f, side * 45f)))
                m.Box(Vector3.Zero, new Vector3(0.25f * Metre, 2.4f * Metre, 0.25f * Metre), TrackPalette.SteelDark);
        }
        var span = PillarX * 2f + 0.7f * Metre;
        m.Box(new Vector3(0f, BeamBottom + BeamHeight * 0.5f, 0f), new Vector3(span, BeamHeight, BeamDepth), TrackPalette.SteelDark);
        var face = -BeamDepth * 0.5f - 0.1f;
        m.Box(new Vector3(0f, BeamBottom + BeamHeight * 0.5f, face), new Vector3(span - 1f, BeamHeight - 0.8f, 0.2f), panel);
        if (checkeredBanner)
        {
            // Checkered ends either side of the lettering.
            var rows = 3;
            var size = (BeamHeight - 0.8f) / rows;
            var columns = (int)(span * 0.28f / size);
            foreach (var side in new[] { -1f, 1f })
            for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                if ((r + c) % 2 == 1) continue;
                var x = side * (span * 0.5f - 0.5f - (c + 0.5f) * size);
                var y = BeamBottom + 0.4f + (r + 0.5f) * size;
                m.Box(new Vector3(x, y, face - 0.15f), new Vector3(size, size, 0.1f), TrackPalette.Black);
            }
        }
        else
        {
            foreach (var side in new[] { -1f, 1f })
                m.Box(new Vector3(side * span * 0.36f, BeamBottom + BeamHeight * 0.5f, face - 0.15f), new Vector3(span * 0.14f, 0.5f, 0.1f), letters);
        }
        var dot = (BeamHeight - 1.4f) / BlockText.GlyphHeight;
        using (m.Push(new Vector3(0f, BeamBottom + BeamHeight * 0.5f, face - 0.1f), RoadsideProps.FacingRider))
            BlockText.Add(m, text, dot, 0.25f, letters);
        return m.Mesh;
    }
}
