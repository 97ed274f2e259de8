// The built things beside the road: crash barriers, billboards, floodlight towers, pit garages and a footbridge.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// All in a segment's frame; sides are +1 (left, +x) and -1 (right). Signs face a rider coming from -z. Lamp
/// faces go into a separate builder for the self-lit material.
/// </summary>
public static class RoadsideProps
{
    /// <summary>Half a turn about y: a face built toward +z then faces an oncoming rider.</summary>
    public static readonly Quaternion FacingRider = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Steel crash barriers along both sides on posts every 2 m (every 4 m far off), over the segment's whole length.</summary>
    public static void Barriers(MeshBuilder m, SceneryDetail detail = SceneryDetail.Near)
    {
        var spacing = (detail == SceneryDetail.Far ? 4f : 2f) * Metre;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * BarrierX;
            m.Box(new Vector3(x, BarrierHeight * 0.72f, SegmentLength * 0.5f), new Vector3(0.5f, BarrierHeight * 0.36f, SegmentLength), TrackPalette.Steel);
            m.Box(new Vector3(x - side * 0.05f, BarrierHeight * 0.72f, SegmentLength * 0.5f), new Vector3(0.45f, BarrierHeight * 0.07f, SegmentLength), TrackPalette.SteelDark);
            for (var z = 1f * Metre; z < SegmentLength; z += spacing)
                m.Box(new Vector3(x + side * 0.6f, BarrierHeight * 0.5f, z), new Vector3(0.7f, BarrierHeight, 0.7f), TrackPalette.SteelDark);
        }
    }

    /// <summary>A billboard on two legs, turned toward the oncoming riders, with a slogan in block letters.</summary>
    public static void Billboard(MeshBuilder m, float side, float z, string text, TrackNoise.Sequence rng)
    {
        var width = 10f * Metre;
        var height = 2.6f * Metre;
        var bottom = 1.6f * Metre;
        var x = side * (StandX + 6f * Metre);
        // Its face (local -z) turned 25 degrees from square-on toward the road.
        var yaw = side * 0.44f;
        var background = TrackPalette.Banners[rng.Range(0, 3)];
        using (m.Push(new Vector3(x, 0f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)))
        {
            foreach (var leg in new[] { -0.35f, 0.35f })
                m.Box(new Vector3(leg * width, bottom * 0.5f, 0.6f), new Vector3(0.6f, bottom, 0.6f), TrackPalette.SteelDark);
            m.Box(new Vector3(0f, bottom + height * 0.5f, 0f), new Vector3(width + 1f, height + 1f, 0.6f), TrackPalette.SignText);
            m.Box(new Vector3(0f, bottom + height * 0.5f, -0.05f), new Vector3(width, height, 0.62f), background);
            m.Box(new Vector3(0f, bottom + height * 0.16f, -0.1f), new Vector3(width, height * 0.12f, 0.64f), TrackPalette.SignText);
            var dot = MathF.Min(height * 0.6f / BlockText.GlyphHeight, width * 0.9f / Math.Max(1, BlockText.WidthInDots(text)));
            using (m.Push(new Vector3(0f, bottom + height * 0.58f, -0.36f), FacingRider))
                BlockText.Add(m, text, dot, 0.3f, background == TrackPalette.SignText ? TrackPalette.Brand : TrackPalette.SignText);
        }
    }

    /// <summary>A floodlight tower: a lattice-like mast and a head of lamps aimed at the track.</summary>
    public static void LightTower(MeshBuilder m, MeshBuilder lamps, float side, float z)
    {
        var x = side * (BarrierX + 5f * Metre);
        var height = 16f * Metre;
        m.Frustum(new Vector3(x, 0f, z), new Vector3(x, height, z), 0.9f, 0.5f, TrackPalette.SteelDark, 6);
        m.Box(new Vector3(x, height + 1.5f, z), new Vector3(1.2f, 4.2f, 9f), TrackPalette.SteelDark);
        for (var row = 0; row < 2; row++)
        for (var col = 0; col < 3; col++)
            lamps.Box(new Vector3(x - side * 0.7f, height + 0.5f + row * 1.9f, z - 3f + col * 3f), new Vector3(0.3f, 1.5f, 2.4f), TrackPalette.Lamp);
    }

    /// <summary>
    /// A row of pit garages: bays between concrete pilasters, each with a half-open roller door over a dark interior
    /// and its number above, a sponsor fascia, a flat roof, and a canopy over the apron on slim posts.
    /// </summary>
    public static void PitGarages(MeshBuilder m, MeshBuilder lamps, float side, float z0, float z1, TrackNoise.Sequence rng)
    {
        var inner = StandX + 2f * Metre;
        var depth = 12f * Metre;
        var height = 4.5f * Metre;
        var mid = (z0 + z1) * 0.5f;
        var length = z1 - z0;
        var front = side * inner;
        m.Box(new Vector3(side * (inner + depth * 0.5f), height * 0.5f, mid), new Vector3(depth, height, length), TrackPalette.Concrete);
        m.Box(new Vector3(side * (inner + depth * 0.5f), height + 0.4f, mid), new Vector3(depth + 2f, 0.8f, length + 2f), TrackPalette.Roof);
        m.Box(new Vector3(front - side * 0.3f, height - 0.5f * Metre, mid), new Vector3(0.6f, 1f * Metre, length), TrackPalette.Brand);

        var bays = (int)(length / (7f * Metre));
        var bay = length / bays;
        var doorWidth = bay - 1.4f * Metre;
        var doorHeight = height * 0.68f;
        for (var i = 0; i < bays; i++)
        {
            var dz = z0 + (i + 0.5f) * bay;
            // The opening: a dark interior, then the rolled-up door covering its top part.
            m.Box(new Vector3(front - side * 0.05f, doorHeight * 0.5f, dz), new Vector3(0.2f, doorHeight, doorWidth), new Colour(40, 42, 46));
            var open = rng.Range(0.35f, 0.75f);
            var door = DoorColours[rng.Range(0, DoorColours.Length)];
            var doorDrop = doorHeight * (1f - open);
            m.Box(new Vector3(front - side * 0.15f, doorHeight - doorDrop * 0.5f, dz), new Vector3(0.2f, doorDrop, doorWidth), door);
            for (var slat = 1; slat * 0.6f < doorDrop; slat++)
                m.Box(new Vector3(front - side * 0.26f, doorHeight - slat * 0.6f, dz), new Vector3(0.05f, 0.1f, doorWidth), door.Scale(0.8f));
            // Pilaster on the bay's far edge, and the bay number on the fascia.
            m.Box(new Vector3(front - side * 0.3f, height * 0.5f, z0 + (i + 1) * bay), new Vector3(0.8f, height, 1.2f * Metre), TrackPalette.ConcreteDark);
            using (m.Push(new Vector3(front - side * 0.62f, height - 0.5f * Metre, dz), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * MathF.PI * 0.5f)))
                BlockText.Add(m, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0.55f, 0.15f, TrackPalette.SignText);
            lamps.Box(new Vector3(front - side * 2.2f * Metre, height + 0.6f * Metre - 0.4f, dz), new Vector3(1.2f, 0.3f, 3f), TrackPalette.Lamp);
        }
        m.Box(new Vector3(front - side * 0.3f, height * 0.5f, z0), new Vector3(0.8f, height, 1.2f * Metre), TrackPalette.ConcreteDark);

        // The canopy over the apron.
        var canopy = height + 0.6f * Metre;
        m.Box(new Vector3(front - side * 1.6f * Metre, canopy, mid), new Vector3(3.4f * Metre, 0.4f, length), TrackPalette.Roof);
        for (var z = z0 + 2f; z <= z1 - 1f; z += 10f * Metre)
            m.Box(new Vector3(front - side * 3.1f * Metre, canopy * 0.5f, z), new Vector3(0.4f, canopy, 0.4f), TrackPalette.SteelDark);
    }

    private static readonly Colour[] DoorColours =
    {
        new(190, 194, 200), new(206, 32, 40), new(40, 70, 160), new(236, 236, 230), new(120, 126, 134),
    };

    /// <summary>A footbridge across the track on two piers, its deck side carrying a banner toward the riders.</summary>
    public static void Footbridge(MeshBuilder m, float z, string text)
    {
        var half = StandX + 3f * Metre;
        var deckBottom = 7f * Metre;
        var deck = 1.2f * Metre;
        var width = 3f * Metre;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (half - 1.5f * Metre);
            m.Box(new Vector3(x, deckBottom * 0.5f, z), new Vector3(2f * Metre, deckBottom, width), TrackPalette.Concrete);
            // Stairs down the outside.
            for (var s = 0; s < 8; s++)
            {
                var h = deckBottom * (s + 1) / 9f;
                m.Box(new Vector3(side * (half + 0.8f * Metre), h * 0.5f, z - width * 0.5f - (8 - s) * 0.8f * Metre), new Vector3(1.6f * Metre, h, 0.8f * Metre), TrackPalette.ConcreteDark);
            }
        }
        m.Box(new Vector3(0f, deckBottom + deck * 0.5f, z), new Vector3(half * 2f, deck, width), TrackPalette.ConcreteDark);
        foreach (var edge in new[] { -1f, 1f })
            m.Box(new Vector3(0f, deckBottom + deck + 0.6f * Metre, z + edge * (width * 0.5f - 0.15f)), new Vector3(half * 2f, 1.2f * Metre, 0.3f), TrackPalette.Steel);
        // The banner across the riders' side of the deck.
        var bannerWidth = RoadHalfWidth * 2f + 8f * Metre;
        m.Box(new Vector3(0f, deckBottom + deck * 0.5f, z - width * 0.5f - 0.2f), new Vector3(bannerWidth, deck * 1.3f, 0.3f), TrackPalette.Brand);
        var dot = MathF.Min(deck * 1.05f / BlockText.GlyphHeight, bannerWidth * 0.9f / Math.Max(1, BlockText.WidthInDots(text)));
        using (m.Push(new Vector3(0f, deckBottom + deck * 0.5f, z - width * 0.5f - 0.35f), FacingRider))
            BlockText.Add(m, text, dot, 0.2f, TrackPalette.SignText);
    }
}
