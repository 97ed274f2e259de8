// The rear suspension: swingarm variants in the swingarm's frame, and shock variants along the shock's own length.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Models.ShapeKit;

namespace Redline.Game.Content.Models;

public static class BikeRearMeshes
{
    public static readonly Colour Chain = new(70, 68, 64);

    /// <summary>Two arms from the pivot to the axle, braced, with chain, slider and axle blocks; authored in bike axes.</summary>
    public static Mesh Swingarm(BikeLayout l, Colour colour, bool braced, string name)
    {
        var m = new MeshBuilder(name);
        var s = l.Style;
        using (m.Push(BikeLayout.Local(l.SwingarmPose)))
        {
            var pivot = l.SwingarmPivot;
            var axle = l.RearAxle;
            m.Cylinder(pivot - new Vector3(0.6f, 0, 0), pivot + new Vector3(0.6f, 0, 0), 0.17f, colour, 14);
            foreach (var side in new[] { 1f, -1f })
            {
                var front = pivot + new Vector3(side * 0.5f, 0, -0.1f);
                var back = axle + new Vector3(side * 0.62f, 0, 0.05f);
                var middle = Vector3.Lerp(front, back, 0.35f) + new Vector3(side * 0.06f, 0.05f, 0);
                Beam(m, front, middle, 0.17f, 0.5f, colour, Vector3.UnitY, 0.08f);
                Beam(m, middle, back, 0.15f, 0.36f, colour, Vector3.UnitY, 0.05f);
                // Axle block and the chain adjuster.
                m.Box(axle + new Vector3(side * 0.64f, 0, 0), new Vector3(0.16f, 0.3f, 0.42f), BikeModelStyle.Aluminium);
                if (braced)
                    Beam(m, Vector3.Lerp(front, back, 0.15f) + new Vector3(0, 0.2f, 0), Vector3.Lerp(front, back, 0.55f) + new Vector3(0, 0.3f, 0), 0.08f, 0.14f, colour);
            }
            // Cross brace ahead of the tyre; and with one shock, the linkage lug under the pivot.
            Beam(m, pivot + new Vector3(-0.52f, 0.02f, -0.75f), pivot + new Vector3(0.52f, 0.02f, -0.75f), 0.3f, 0.3f, colour);
            if (s.TwinShock)
            {
                foreach (var side in new[] { 1f, -1f })
                {
                    var eye = l.ShockBottomOnArm + new Vector3(side * 0.74f, 0, 0);
                    m.Cylinder(eye - new Vector3(0.12f, 0, 0), eye + new Vector3(0.12f, 0, 0), 0.11f, colour, 10);
                    Beam(m, eye - new Vector3(side * 0.12f, 0, 0), eye with { X = side * 0.62f, Y = eye.Y - 0.2f }, 0.1f, 0.16f, colour);
                }
            }
            else
            {
                Beam(m, pivot + new Vector3(0, -0.1f, -0.15f), l.ShockBottomOnArm, 0.42f, 0.22f, BikeModelStyle.Graphite);
                m.Cylinder(l.ShockBottomOnArm - new Vector3(0.22f, 0, 0), l.ShockBottomOnArm + new Vector3(0.22f, 0, 0), 0.1f, BikeModelStyle.Graphite, 10);
            }
            // Chain on the left, from the countershaft sprocket round the rear one, and the chain slider.
            var front0 = pivot + new Vector3(0.45f, -0.1f, 0.55f);
            var rearSprocket = s.RearWheelRadius * 0.38f;
            var x = 0.46f;
            Beam(m, front0 + new Vector3(x - 0.45f, 0.26f, 0), axle + new Vector3(x, rearSprocket + 0.02f, 0), 0.07f, 0.08f, Chain);
            Beam(m, front0 + new Vector3(x - 0.45f, -0.26f, 0), axle + new Vector3(x, -rearSprocket - 0.02f, 0), 0.07f, 0.08f, Chain);
            m.Cylinder(front0 - new Vector3(0.04f, 0, 0), front0 + new Vector3(0.04f, 0, 0), 0.26f, Chain, 16);
            Beam(m, pivot + new Vector3(0.46f, 0.2f, -0.1f), Vector3.Lerp(pivot, axle, 0.45f) + new Vector3(0.46f, 0.22f, 0), 0.12f, 0.1f, BikeModelStyle.Black);
        }
        return m.Mesh;
    }

    /// <summary>
    /// A rear shock lying along +z from its top eye (z = 0) to its bottom eye (z = <paramref name="length"/>): body,
    /// shaft, spring and, on a single shock, the piggyback reservoir. Twin shocks stand at x = ±0.74.
    /// </summary>
    public static Mesh Shock(float length, Colour spring, bool twin, bool reservoir, string name)
    {
        var m = new MeshBuilder(name);
        foreach (var x in twin ? new[] { 0.74f, -0.74f } : new[] { 0f })
        {
            var o = new Vector3(x, 0, 0);
            m.Cylinder(o + P(-0.12f, 0, 0), o + P(0.12f, 0, 0), 0.11f, BikeModelStyle.Graphite, 10);
            m.Cylinder(o + P(-0.12f, 0, length), o + P(0.12f, 0, length), 0.1f, BikeModelStyle.Graphite, 10);
            m.Cylinder(o + P(0, 0, 0.08f), o + P(0, 0, length * 0.58f), twin ? 0.13f : 0.17f, twin ? BikeModelStyle.Chrome : BikeModelStyle.Aluminium, 14);
            m.Cylinder(o + P(0, 0, length * 0.5f), o + P(0, 0, length - 0.08f), 0.07f, BikeModelStyle.Chrome, 10);
            m.Cylinder(o + P(0, 0, length * 0.86f), o + P(0, 0, length - 0.1f), 0.2f, BikeModelStyle.Graphite, 14);
            // The coil spring: rings stacked from the preload collar to the bottom seat.
            m.Cylinder(o + P(0, 0, length * 0.16f), o + P(0, 0, length * 0.2f), 0.27f, BikeModelStyle.Aluminium, 16);
            const int coils = 9;
            for (var i = 0; i < coils; i++)
            {
                var z = length * (0.24f + 0.6f * i / (coils - 1));
                m.Torus(o + P(0, 0, z), Vector3.UnitZ, 0.24f, 0.045f, spring, 14, 5);
            }
            if (reservoir)
            {
                m.Cylinder(P(0, 0.22f, 0.05f), P(0, 0.32f, length * 0.45f), 0.12f, BikeModelStyle.Aluminium, 12);
                m.Cylinder(P(0, 0.32f, length * 0.45f), P(0, 0.33f, length * 0.5f), 0.1f, spring, 10);
            }
        }
        return m.Mesh;
    }
}
