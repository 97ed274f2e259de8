// Plastic body kits: tank, shrouds, seat, side panels and rear fender on the frame; front fender and number plate on the steering.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Models.ShapeKit;

namespace Redline.Game.Content.Models;

/// <summary>
/// Plastic is painted white so the kit's tint shows true; seat and graphics are dark and stay dark under any tint.
/// A bike's kits come in the order its style lists their shapes.
/// </summary>
public static class BikePlasticMeshes
{
    public static readonly Colour Plastic = new(246, 246, 246);
    public static readonly Colour Graphic = new(40, 40, 44);
    public static readonly Colour SeatCover = new(24, 24, 26);
    public static readonly Colour SeatTop = new(46, 46, 50);


    /// <summary>The kit's parts that sit on the frame, in bike axes.</summary>
    public static Mesh Body(BikeLayout l, BikeKitShape shape, string name)
    {
        var s = l.Style;
        var m = new MeshBuilder(name);
        var seatY = s.SeatPoint.Y;
        var headZ = l.UpperClamp.Z - 0.3f;
        var headY = l.UpperClamp.Y - 0.18f;
        var rearZ = s.SeatFrontZ + 0.15f;
        var classic = shape == BikeKitShape.Classic;
        var bulky = shape == BikeKitShape.Bulky;

        // Tank: the hump between the seat and the head.
        var tank = new[]
        {
            new Vector2(rearZ, seatY + 0.3f), new Vector2((rearZ + headZ) * 0.5f, headY + (classic ? 0.12f : 0.05f)), new Vector2(headZ, headY),
            new Vector2(headZ + 0.12f, headY - 0.45f), new Vector2(headZ - 0.15f, seatY - 0.75f), new Vector2(rearZ, seatY - 0.6f),
        };
        m.Extrude(tank, classic ? 1.25f : 1.05f, Plastic, Axis.X);

        // Radiator shrouds either side, dark along their lower edge.
        Vector2[] shroud = classic
            ? Arc(new Vector2(headZ - 0.2f, seatY - 0.75f), 1.0f, -80f, 120f, 10).Prepend(new Vector2(rearZ + 0.05f, seatY - 0.6f)).ToArray()
            : bulky
            ? new[]
            {
                new Vector2(rearZ - 0.15f, seatY + 0.16f), new Vector2(headZ - 0.1f, headY + 0.06f), new Vector2(headZ + 0.45f, headY - 0.2f),
                new Vector2(headZ + 0.85f, headY - 0.75f), new Vector2(headZ + 0.75f, headY - 1.75f), new Vector2(headZ + 0.15f, seatY - 2.05f),
                new Vector2(rearZ - 0.2f, seatY - 1.0f), new Vector2(rearZ - 0.3f, seatY - 0.55f),
            }
            : new[]
            {
                new Vector2(rearZ - 0.1f, seatY + 0.12f), new Vector2(headZ - 0.05f, headY), new Vector2(headZ + 0.55f, headY - 0.5f),
                new Vector2(headZ + 0.62f, headY - 1.45f), new Vector2(headZ + 0.05f, seatY - 1.85f), new Vector2(rearZ - 0.05f, seatY - 0.75f),
            };
        foreach (var side in new[] { 1f, -1f })
        {
            var x = side * (classic ? 0.72f : bulky ? 0.86f : 0.8f);
            SidePanel(m, shroud, x, 0.1f, Plastic);
            if (classic) continue;
            // The lower edge is dark; the bulky kit's scoop is dark below a plastic vent stripe.
            var cut = seatY - (bulky ? 1.0f : 1.2f);
            Decal(m, shroud, Vector2.UnitY, cut, x, 0.1f, Graphic);
            if (bulky) Decal(m, Clip(shroud, Vector2.UnitY, cut - 0.22f), -Vector2.UnitY, -(cut - 0.36f), x, 0.12f, Plastic);
        }

        // Seat: climbs onto the tank at the front, long and flat behind.
        var seat = new[]
        {
            new Vector2(rearZ + 0.35f, seatY + 0.35f), new Vector2(rearZ - 0.45f, seatY + 0.06f), new Vector2(s.SeatPoint.X, seatY),
            new Vector2(s.SeatRearZ + 0.3f, seatY + 0.06f), new Vector2(s.SeatRearZ, seatY - 0.05f), new Vector2(s.SeatRearZ + 0.05f, seatY - 0.32f),
            new Vector2(rearZ, seatY - 0.3f), new Vector2(rearZ + 0.35f, seatY + 0.1f),
        };
        m.Extrude(seat, 0.95f, SeatCover, Axis.X);
        // A lighter panel down the middle of the seat's top.
        var cover = Clip(seat, -Vector2.UnitY, -(seatY - 0.1f)).Select(p => p + new Vector2(0f, 0.02f)).ToArray();
        if (cover.Length >= 3) m.Extrude(cover, 0.7f, SeatTop, Axis.X);

        // Side panels under the seat; the classic kit carries number boards on them.
        var pivot = l.SwingarmPivot;
        var panel = new[]
        {
            new Vector2(s.SeatFrontZ - 0.5f, seatY - 0.28f), new Vector2(s.SeatRearZ + 0.9f, seatY - 0.22f), new Vector2(s.SeatRearZ + 1.35f, seatY - 1.0f),
            new Vector2(pivot.Z - 0.45f, pivot.Y + 0.75f), new Vector2(s.SeatFrontZ - 0.7f, seatY - 1.35f),
        };
        foreach (var side in new[] { 1f, -1f })
        {
            SidePanel(m, panel, side * 0.64f, 0.1f, Plastic);
            if (classic)
            {
                var centre = new Vector3(side * 0.71f, seatY - 0.72f, (s.SeatFrontZ - 0.5f + s.SeatRearZ + 1.3f) * 0.5f);
                var board = Arc(Vector2.Zero, 1f, 0f, 360f, 24).Select(p => new Vector2(p.X * 0.78f, p.Y * 0.42f)).Take(24).ToArray();
                m.Extrude(board, 0.04f, Plastic, Axis.X, centre);
                var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f);
                using (m.Push(centre + new Vector3(side * 0.02f, 0, 0), facing))
                    Number(m, s.RaceNumber, Vector2.Zero, 0.5f, 0.02f, Graphic);
            }
        }

        // Rear fender: from under the seat out past the tail, kicked up at the end.
        var tail = s.SeatRearZ - (classic ? 0.7f : 1.05f);
        var fender = new[]
        {
            new Vector2(s.SeatRearZ + 1.1f, seatY - 0.32f), new Vector2(s.SeatRearZ, seatY - 0.2f), new Vector2(tail, seatY + (classic ? -0.05f : 0.25f)),
            new Vector2(tail - 0.05f, seatY + (classic ? -0.16f : 0.14f)), new Vector2(s.SeatRearZ, seatY - 0.34f), new Vector2(s.SeatRearZ + 1.1f, seatY - 0.44f),
        };
        m.Extrude(fender, classic ? 0.9f : 1.0f, Plastic, Axis.X);
        if (classic)
            m.Box(new Vector3(0, seatY - 0.2f, tail + 0.1f), new Vector3(0.3f, 0.12f, 0.12f), new Colour(200, 30, 30));
        return m.Mesh;
    }

    /// <summary>The kit's parts that steer (front fender and number plate), in the steering frame.</summary>
    public static Mesh Front(BikeLayout l, BikeKitShape shape, string name)
    {
        var s = l.Style;
        var m = new MeshBuilder(name);
        var classic = shape == BikeKitShape.Classic;
        var off = BikeLayout.ForkOffset;
        // Fender: bolted under the lower clamp, running back past the fork legs and dropping toward the tyre in front.
        var reach = s.FrontWheelRadius * (classic ? 0.95f : 0.88f);
        var top = new[]
        {
            new Vector2(off - reach * 0.62f, -0.6f), new Vector2(off - reach * 0.3f, -0.24f), new Vector2(off, -0.17f),
            new Vector2(off + reach * 0.45f, -0.26f), new Vector2(off + reach * 0.8f, -0.52f), new Vector2(off + reach, classic ? -0.98f : -0.86f),
        };
        var upper = Smooth(top.Select(p => new Vector3(p.X, p.Y, 0)).ToArray(), 3);
        var outline = upper.Select(p => new Vector2(p.X, p.Y)).Concat(Enumerable.Reverse(upper).Select(p => new Vector2(p.X - 0.02f, p.Y - 0.1f))).ToArray();
        m.Extrude(outline, classic ? 0.82f : 0.9f, Plastic, Axis.X);
        m.Box(new Vector3(0, -0.16f, off), new Vector3(0.45f, 0.12f, 0.5f), Graphic);

        // Number plate ahead of the head, leaning with the fork; the automatic's sits above its headlight.
        var lamp = s.Kind == BikeKind.Automatic;
        var plateCentre = new Vector3(0, s.HeadLength * (lamp ? 1.05f : 0.55f), off + 0.42f);
        Vector2[] plate = classic
            ? Arc(Vector2.Zero, 1f, 0f, 360f, 28).Take(28).Select(p => new Vector2(p.X * 0.7f, p.Y * (lamp ? 0.42f : 0.62f))).ToArray()
            : lamp
                ? new[] { new Vector2(-0.65f, 0.35f), new Vector2(0.65f, 0.35f), new Vector2(0.55f, -0.3f), new Vector2(-0.55f, -0.3f) }
                : new[] { new Vector2(-0.62f, 0.62f), new Vector2(0.62f, 0.62f), new Vector2(0.74f, -0.05f), new Vector2(0f, -0.78f), new Vector2(-0.74f, -0.05f) };
        using (m.Push(plateCentre, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f)))
        {
            m.Extrude(plate, 0.08f, Plastic, Axis.Z);
            Number(m, s.RaceNumber, new Vector2(0, lamp ? 0f : 0.1f), lamp ? 0.42f : 0.6f, 0.06f, Graphic);
        }
        return m.Mesh;
    }
}
