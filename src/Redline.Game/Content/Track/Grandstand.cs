// A grandstand beside the track: stepped concrete tiers packed with a crowd, a roof on posts, a sponsor band.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// The crowd is one quad per body and one per head, facing the track: from the road nobody sees the back of a
/// spectator, and a thousand of them cost four triangles each. Far off, where a spectator shrinks below a few
/// pixels and single shirts only flicker, each run of <see cref="FarGroup"/> neighbours is one quad in their mixed
/// colours. The crowd goes to a builder of its own: it throws no shadow worth its cost.
/// </summary>
public static class Grandstand
{
    private const int Tiers = 7;
    private const float TierDepth = 1.3f * Metre;
    private const float TierRise = 0.55f * Metre;
    private const float BaseHeight = 0.9f * Metre;
    private const float SeatSpacing = 0.55f * Metre;
    private const int FarGroup = 4;
    private const float HeadHeight = 0.26f * Metre;

    /// <summary>
    /// Adds a stand on <paramref name="side"/> (+1 left, -1 right) spanning z0..z1 of the segment; lamps go to the
    /// emissive mesh and spectators to <paramref name="crowd"/>. Both details draw the same random numbers.
    /// </summary>
    public static void Add(MeshBuilder m, MeshBuilder lamps, MeshBuilder crowd, float side, float z0, float z1, TrackNoise.Sequence rng,
        SceneryDetail detail = SceneryDetail.Near)
    {
        var length = z1 - z0;
        var mid = (z0 + z1) * 0.5f;
        var inner = StandX;
        var depth = Tiers * TierDepth;
        var outer = inner + depth;
        var toTrack = new Vector3(-side, 0f, 0f);
        var right = new Vector3(0f, 0f, side);

        // Front wall with a sponsor band along its face.
        m.Box(new Vector3(side * (inner + 0.5f), BaseHeight * 0.5f, mid), new Vector3(1f, BaseHeight, length), TrackPalette.ConcreteDark);
        var bands = (int)(length / (8f * Metre));
        for (var i = 0; i < bands; i++)
        {
            var colour = TrackPalette.Banners[(i + rng.Range(0, 2)) % TrackPalette.Banners.Length];
            var bz = z0 + (i + 0.5f) * length / bands;
            m.Box(new Vector3(side * (inner - 0.05f), BaseHeight * 0.55f, bz), new Vector3(0.2f, BaseHeight * 0.6f, length / bands - 1f), colour);
        }

        for (var t = 0; t < Tiers; t++)
        {
            var top = BaseHeight + (t + 1) * TierRise;
            var x0 = inner + t * TierDepth;
            // One column per tier, so no two faces of the stand ever lie on top of each other.
            m.Box(new Vector3(side * (x0 + TierDepth * 0.5f), top * 0.5f, mid), new Vector3(TierDepth, top, length),
                t % 2 == 0 ? TrackPalette.Concrete : TrackPalette.Concrete.Scale(0.93f));
            // Spectators stand on the front half of each tier.
            var x = side * (x0 + TierDepth * 0.45f);
            var group = new FarCrowd(crowd, new Vector3(x, top, 0f), right);
            for (var z = z0 + SeatSpacing; z < z1 - SeatSpacing * 0.5f; z += SeatSpacing)
            {
                if (detail == SceneryDetail.Far && group.Seats == FarGroup) group.Flush();
                group.Seats++;
                if (rng.Next() < 0.18f) continue;
                var jitter = rng.Range(-0.12f, 0.12f) * Metre;
                var height = rng.Range(0.75f, 0.95f) * Metre;
                var shirt = TrackPalette.Shirts[rng.Range(0, TrackPalette.Shirts.Length)];
                var skin = TrackPalette.Skin[rng.Range(0, TrackPalette.Skin.Length)];
                if (detail == SceneryDetail.Far)
                {
                    group.Add(z, height, shirt, skin);
                    continue;
                }
                var foot = new Vector3(x, top, z + jitter);
                FacingQuad(crowd, foot, right, 0.42f * Metre, height, shirt);
                FacingQuad(crowd, foot + new Vector3(0f, height, 0f) + toTrack * 0.02f, right, 0.24f * Metre, HeadHeight, skin);
            }
            group.Flush();
        }

        // Back wall and a roof sloping down toward the track, on posts at the back.
        var roofBack = BaseHeight + Tiers * TierRise + 4.5f * Metre;
        var roofFront = roofBack - 1.2f * Metre;
        m.Box(new Vector3(side * (outer + 0.4f), roofBack * 0.5f, mid), new Vector3(0.8f, roofBack, length), TrackPalette.ConcreteDark);
        var postCount = Math.Max(2, (int)(length / (12f * Metre)) + 1);
        for (var i = 0; i < postCount; i++)
        {
            var pz = z0 + 1f + i * (length - 2f) / (postCount - 1);
            var postX = side * (inner + TierDepth * 0.2f);
            var postBase = BaseHeight + TierRise;
            m.Box(new Vector3(postX, (postBase + roofFront) * 0.5f, pz), new Vector3(0.6f, roofFront - postBase, 0.6f), TrackPalette.SteelDark);
        }
        var a = new Vector3(side * (inner - 1.5f), roofFront, z0 - 1f);
        var b = new Vector3(side * (outer + 1f), roofBack, z0 - 1f);
        var c = new Vector3(side * (outer + 1f), roofBack, z1 + 1f);
        var d = new Vector3(side * (inner - 1.5f), roofFront, z1 + 1f);
        m.Quad(a, b, c, d, TrackPalette.Roof, doubleSided: true);
        // Fascia along the roof's front edge, and a row of lamps under it.
        m.Box(new Vector3(side * (inner - 1.5f), roofFront - 0.6f, mid), new Vector3(0.5f, 1.4f, length + 2f), TrackPalette.Brand);
        for (var z = z0 + 10f; z < z1 - 5f; z += 20f)
            lamps.Box(new Vector3(side * (inner - 0.8f), roofFront - 1.5f, z), new Vector3(0.8f, 0.4f, 2.4f), TrackPalette.Lamp);
    }

    /// <summary>A run of neighbouring spectators gathered into one quad as wide as their seats, in their mixed colours.</summary>
    private struct FarCrowd(MeshBuilder crowd, Vector3 row, Vector3 right)
    {
        public int Seats;
        private int _people;
        private float _zMin, _zMax, _height;
        private Vector3 _colour;

        public void Add(float z, float height, Colour shirt, Colour skin)
        {
            if (_people == 0) _zMin = z;
            _zMax = z;
            _height += height;
            // Seen from afar a spectator is mostly shirt with a little face on top; light mixes in linear terms.
            var s = shirt.ToVector3();
            var k = skin.ToVector3();
            _colour += s * s * 0.8f + k * k * 0.2f;
            _people++;
        }

        public void Flush()
        {
            if (_people > 0)
            {
                var mean = Vector3.SquareRoot(_colour / _people);
                // A gap in the run thins the colour toward the stand's concrete behind it, as it does up close.
                var filled = _people / (float)Math.Max(Seats, 1);
                var colour = Colour.Lerp(Colour.FromFloats(mean.X, mean.Y, mean.Z, 1f), TrackPalette.Concrete, (1f - filled) * 0.5f);
                var width = _zMax - _zMin + 0.42f * Metre;
                var foot = row + new Vector3(0f, 0f, (_zMin + _zMax) * 0.5f);
                FacingQuad(crowd, foot, right, width, _height / _people + HeadHeight * 0.7f, colour);
            }
            Seats = 0;
            _people = 0;
            _height = 0f;
            _colour = Vector3.Zero;
        }
    }

    /// <summary>An upright quad standing on <paramref name="foot"/>, its face toward the track.</summary>
    internal static void FacingQuad(MeshBuilder m, Vector3 foot, Vector3 right, float width, float height, Colour colour)
    {
        var half = right * (width * 0.5f);
        var up = new Vector3(0f, height, 0f);
        m.Quad(foot - half, foot + half, foot + half + up, foot - half + up, colour);
    }
}
