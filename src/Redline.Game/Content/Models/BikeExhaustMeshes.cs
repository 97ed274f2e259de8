// Exhaust variants in bike axes: a two-stroke expansion chamber, four-stroke headers to one or two cans, a low trail pipe.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Models.ShapeKit;

namespace Redline.Game.Content.Models;

/// <summary>An exhaust mesh and the point where its gases leave (the effect node goes there).</summary>
public sealed record ExhaustModel(Mesh Mesh, Vector3 Outlet);

/// <summary>
/// Builds the exhaust as one mesh and finds the point behind its tail where the gases appear. Build
/// picks a route by the style's layout; each route starts at Port, runs a smoothed pipe through
/// control points tied to the engine, swingarm pivot and seat, and sets a silencer on the last
/// point. The routes draw into the same MeshBuilder and return the outlet. In these axes +Z is
/// forward, +Y up and -X the bike's right.
/// </summary>
public static class BikeExhaustMeshes
{
    /// <summary>
    /// The mesh is filled as a side effect of the chosen route, so the switch must run before
    /// m.Mesh is taken. A layout without its own case gets the low trail pipe.
    /// </summary>
    public static ExhaustModel Build(BikeLayout l, Colour pipe, Colour can, int variant, string name)
    {
        var m = new MeshBuilder(name);
        var outlet = l.Style.Exhaust switch
        {
            BikeExhaustLayout.ExpansionChamber => Chamber(m, l, pipe, can, variant),
            BikeExhaustLayout.HighSingle => HighCan(m, l, pipe, can, variant, -1f, true),
            BikeExhaustLayout.HighTwin => Twin(m, l, pipe, can, variant),
            _ => Trail(m, l, pipe, can, variant),
        };
        return new ExhaustModel(m.Mesh, outlet);
    }

    /// <summary>The port at the cylinder's front, per engine.</summary>
    private static Vector3 Port(BikeLayout l)
    {
        var s = l.Style;
        var k = s.EngineScale;
        var e = l.EngineCentre;
        // These offsets follow the cylinder that BikeFrameMeshes draws: its foot is at 0.5k up and
        // 0.3k forward, its height 0.85k for a two-stroke and 1.15k for a four-stroke. At k = 1
        // the two-stroke port lies 0.8825 above and 0.75 ahead of the engine centre. The
        // cylinder's small tilt is not applied here. If the engine's proportions change, change
        // these too, or the pipe starts away from the metal.
        return s.Kind switch
        {
            BikeKind.TwoStroke => e + P(0, 0.5f * k + 0.85f * k * 0.45f, 0.3f * k + 0.45f * k),
            BikeKind.FourStroke => e + P(0, 0.5f * k + 1.15f * k + 0.15f, 0.3f * k + 0.35f * k),
            _ => e + P(0, 0.55f * k, 0.75f * k + 0.9f * k),
        };
    }

    private static Vector3 Chamber(MeshBuilder m, BikeLayout l, Colour pipe, Colour can, int variant)
    {
        var s = l.Style;
        var port = Port(l);
        var e = l.EngineCentre;
        // Variant 2 widens only the belly, the three radii multiplied below: the largest goes from
        // 0.44 to about 0.49, while both ends keep their size.
        var bulge = variant == 2 ? 1.12f : 1f;
        // Out of the port, down in front of the engine, then back along the right side and up under the side panel.
        var control = new[]
        {
            port, port + P(-0.05f, -0.15f, 0.45f), P(-0.25f, e.Y - 0.15f, port.Z + 0.5f), P(-0.62f, e.Y - 0.6f, e.Z + 0.7f),
            P(-0.78f, e.Y - 0.3f, e.Z - 0.3f), P(-0.78f, l.SwingarmPivot.Y + 0.5f, l.SwingarmPivot.Z - 0.2f), P(-0.72f, s.SeatPoint.Y - 1.05f, l.SwingarmPivot.Z - 0.9f),
        };
        // One radius for each of the seven control points, in the same order; adding or removing a
        // point needs the same change here.
        var radii = new[] { 0.16f, 0.2f, 0.34f * bulge, 0.44f * bulge, 0.34f * bulge, 0.16f, 0.1f };
        Pipe(m, Smooth(control), SmoothRadii(radii), pipe, 16);
        // A slim silencer under the side panel.
        var start = control[^1] + P(0, 0.05f, -0.1f);
        var end = P(-0.68f, s.SeatPoint.Y - 0.62f, s.SeatRearZ + 0.5f);
        m.Cylinder(start, end, 0.26f, can, 16);
        m.Frustum(end, end + Vector3.Normalize(end - start) * 0.2f, 0.26f, 0.14f, BikeModelStyle.Graphite, 16);
        Clamps(m, start, end, 0.27f);
        // The tail cone ends 0.2 past the can, so the outlet sits 0.05 behind it, clear of the
        // mesh.
        return end + Vector3.Normalize(end - start) * 0.25f;
    }

    /// <summary>A four-stroke header round the right side up to a high can; side -1 is the right.</summary>
    private static Vector3 HighCan(MeshBuilder m, BikeLayout l, Colour pipe, Colour can, int variant, float side, bool main)
    {
        var s = l.Style;
        // Shifts the start 0.1 to the pipe's own side, so the two headers of a twin begin 0.2
        // apart.
        var port = Port(l) + P(side * 0.1f, 0, 0);
        var e = l.EngineCentre;
        var k = s.EngineScale;
        // Each X is multiplied by side, so the same points serve as a mirrored route on the left.
        var control = new[]
        {
            port, port + P(side * 0.05f, -0.1f, 0.4f), P(side * 0.35f, e.Y + 0.5f, port.Z + 0.35f), P(side * 0.7f, e.Y + 0.2f, e.Z + 0.4f),
            P(side * 0.8f, e.Y + 0.45f, e.Z - 0.9f), P(side * 0.78f, s.SeatPoint.Y - 1.05f, l.SwingarmPivot.Z - 0.6f),
        };
        var header = 0.14f + 0.03f * k;
        Pipe(m, Smooth(control), header, pipe, 12);
        var start = control[^1];
        // The can grows more slowly than the engine: k = 1 gives 0.32 or 0.36, while k = 1.2 adds
        // only 3 percent.
        var canRadius = (variant == 1 ? 0.36f : 0.32f) * (0.85f + 0.15f * k);
        // A second can ends 0.2 further forward than the main one.
        var end = P(side * 0.72f, s.SeatPoint.Y - 0.35f, s.SeatRearZ + (main ? 0.45f : 0.65f));
        var dir = Vector3.Normalize(end - start);
        var canStart = start + dir * 0.35f;
        m.Frustum(start, canStart, header * 1.2f, canRadius, can, 16);
        if (variant == 1)
        {
            // An oval carbon can: a round one squashed.
            var rotation = Bike.Presentation.Skin.PresentationMath.LookRotation(dir, Vector3.UnitY);
            // The rotation lays local Z along the can, so the cylinder is drawn from the origin
            // along Z. Z keeps scale 1, so the can still reaches end; at k = 1 the radius 0.36
            // becomes 0.288 across and 0.396 upright. The push lasts for this one statement, so
            // the tail below is again placed in bike axes.
            using (m.Push(canStart, rotation, new Vector3(0.8f, 1.1f, 1f)))
                m.Cylinder(Vector3.Zero, P(0, 0, Vector3.Distance(canStart, end)), canRadius, can, 18);
        }
        else m.Cylinder(canStart, end, canRadius, can, 18);
        m.Frustum(end, end + dir * 0.22f, canRadius, canRadius * 0.55f, BikeModelStyle.Graphite, 16);
        m.Cylinder(end + dir * 0.2f, end + dir * 0.3f, canRadius * 0.3f, BikeModelStyle.Chrome, 10);
        Clamps(m, canStart, end, canRadius + 0.01f);
        return end + dir * 0.32f;
    }

    /// <summary>
    /// Only the right can's outlet is returned, since ExhaustModel holds one point; the left can is
    /// geometry alone. Variant 1 has no left can.
    /// </summary>
    private static Vector3 Twin(MeshBuilder m, BikeLayout l, Colour pipe, Colour can, int variant)
    {
        var right = HighCan(m, l, pipe, can, variant, -1f, true);
        if (variant != 1) HighCan(m, l, pipe, can, variant, 1f, false);
        return right;
    }

    /// <summary>Low along the right side, under a heat shield, to a short chrome silencer.</summary>
    private static Vector3 Trail(MeshBuilder m, BikeLayout l, Colour pipe, Colour can, int variant)
    {
        var s = l.Style;
        var port = Port(l);
        var e = l.EngineCentre;
        // Points 3 and 4 also carry the heat shield below, so inserting a point before them moves
        // the shield.
        var control = new[]
        {
            port, port + P(-0.1f, -0.35f, 0.15f), P(-0.45f, e.Y - 0.55f, e.Z + 0.9f), P(-0.7f, e.Y - 0.5f, e.Z - 0.2f),
            P(-0.8f, l.SwingarmPivot.Y + 0.1f, l.SwingarmPivot.Z - 0.5f), P(-0.78f, l.SwingarmPivot.Y + 0.55f, l.SwingarmPivot.Z - 1.1f),
        };
        Pipe(m, Smooth(control), 0.14f, pipe, 12);
        var start = control[^1];
        var end = P(-0.76f, l.SwingarmPivot.Y + 1.05f, s.SeatRearZ + 0.9f);
        var dir = Vector3.Normalize(end - start);
        m.Frustum(start, start + dir * 0.3f, 0.16f, 0.3f, can, 16);
        m.Cylinder(start + dir * 0.3f, end, 0.3f, can, 18);
        m.Frustum(end, end + dir * 0.15f, 0.3f, 0.16f, can, 16);
        // A perforated heat shield over the pipe, where the rider's leg would touch it.
        var shieldA = control[3] + P(-0.16f, 0.12f, 0);
        var shieldB = control[4] + P(-0.16f, 0.12f, 0);
        Beam(m, shieldA, shieldB, 0.06f, 0.36f, variant == 0 ? BikeModelStyle.Black : BikeModelStyle.Chrome, Vector3.UnitY);
        for (var i = 0; i < 5; i++)
        {
            // Five dark discs stand in for the holes, from 0.15 to 0.83 of the shield's length in
            // steps of 0.17, pushed outward to show on its right face.
            var p = Vector3.Lerp(shieldA, shieldB, 0.15f + 0.17f * i) + P(-0.04f, 0, 0);
            m.Cylinder(p, p + P(-0.01f, 0, 0), 0.07f, BikeModelStyle.Graphite, 8);
        }
        return end + dir * 0.2f;
    }

    /// <summary>
    /// Puts two bands, each 0.08 long, at 12 and 88 percent of the can. The radius passed in is
    /// widened by another 0.02 so that they stand proud. Start and end must differ, or the
    /// direction cannot be normalised.
    /// </summary>
    private static void Clamps(MeshBuilder m, Vector3 start, Vector3 end, float radius)
    {
        var dir = Vector3.Normalize(end - start);
        foreach (var t in new[] { 0.12f, 0.88f })
        {
            var p = Vector3.Lerp(start, end, t);
            m.Cylinder(p - dir * 0.04f, p + dir * 0.04f, radius + 0.02f, BikeModelStyle.Aluminium, 16);
        }
    }
}
