// The parts that steer, in the steering assembly's own frame: clamps, upper fork tubes and bars; fork sliders and calipers.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Models.ShapeKit;

namespace Redline.Game.Content.Models;

/// <summary>
/// Steering-frame meshes are authored in the steering frame (x across, +y up the steering axis, +z forward, origin
/// at the lower clamp); slider meshes in bike axes and carried into the slider's frame.
/// </summary>
public static class BikeSteeringMeshes
{
    public static readonly Colour Grip = new(24, 24, 26);

    /// <summary>Triple clamps, the upper (outer) fork tubes, the handlebar with grips, levers and hand guards.</summary>
    public static Mesh Cockpit(BikeLayout layout, string name)
    {
        var s = layout.Style;
        var m = new MeshBuilder(name);
        var off = BikeLayout.ForkOffset;
        var head = s.HeadLength;
        var spacing = BikeLayout.ForkHalfSpacing;
        var clamp = BikeModelStyle.Graphite;
        foreach (var y in new[] { 0f, head })
        {
            m.Box(P(0, y, off * 0.6f), new Vector3(spacing * 2f + 0.42f, 0.2f, 0.5f), y == 0f ? clamp : BikeModelStyle.Aluminium);
            foreach (var x in new[] { spacing, -spacing })
                m.Cylinder(P(x, y - 0.11f, off), P(x, y + 0.11f, off), 0.2f, y == 0f ? clamp : BikeModelStyle.Aluminium, 14);
        }
        // Outer fork tubes, from well below the lower clamp to just above the upper one.
        var outerBottom = -(s.ForkLength - 1.5f);
        foreach (var x in new[] { spacing, -spacing })
        {
            m.Cylinder(P(x, outerBottom, off), P(x, head + 0.22f, off), 0.165f, BikeModelStyle.Black, 16);
            m.Cylinder(P(x, outerBottom - 0.05f, off), P(x, outerBottom + 0.14f, off), 0.18f, BikeModelStyle.Aluminium, 16);
            m.Cylinder(P(x, head + 0.22f, off), P(x, head + 0.28f, off), 0.12f, BikeModelStyle.Aluminium, 12);
        }
        // Bar clamps and a tapered bar: rise, then sweep back to the grips.
        var rise = s.BarRise;
        var half = s.BarHalfWidth;
        m.Box(P(0, head + 0.2f, -0.12f), new Vector3(0.75f, 0.2f, 0.3f), BikeModelStyle.Aluminium);
        var bar = Smooth(new[]
        {
            P(-half, rise + head - 0.02f, -0.5f), P(-half * 0.62f, rise + head + 0.02f, -0.4f), P(-0.5f, head + rise * 0.62f, -0.18f),
            P(0, head + rise * 0.5f, -0.1f),
            P(0.5f, head + rise * 0.62f, -0.18f), P(half * 0.62f, rise + head + 0.02f, -0.4f), P(half, rise + head - 0.02f, -0.5f),
        }, 3);
        Pipe(m, bar, 0.075f, BikeModelStyle.Aluminium, 10);
        m.Box(P(0, head + rise * 0.5f + 0.02f, -0.12f), new Vector3(0.9f, 0.22f, 0.22f), BikeModelStyle.Black);
        foreach (var side in new[] { 1f, -1f })
        {
            var end = P(side * half, rise + head - 0.02f, -0.5f);
            var inner = P(side * (half - 0.72f), rise + head + 0.01f, -0.47f);
            m.Cylinder(inner, end + P(side * 0.02f, 0, 0), 0.11f, Grip, 12);
            // Lever: clutch on the left, front brake on the right, reaching forward of the grip.
            var perch = P(side * (half - 0.85f), rise + head + 0.02f, -0.44f);
            m.Box(perch, new Vector3(0.18f, 0.18f, 0.2f), side > 0 ? BikeModelStyle.Black : BikeModelStyle.Graphite);
            Beam(m, perch + P(0, 0, 0.08f), P(side * (half - 0.15f), rise + head - 0.02f, -0.16f), 0.05f, 0.09f, BikeModelStyle.Aluminium);
            // A wrap-around hand guard.
            var guard = Smooth(new[] { P(side * (half - 0.9f), head + rise - 0.05f, -0.25f), P(side * (half - 0.4f), head + rise + 0.05f, 0.2f), P(side * (half + 0.08f), head + rise, -0.1f), end + P(side * 0.05f, 0, 0) }, 3);
            Pipe(m, guard, 0.05f, BikeModelStyle.Aluminium, 8);
            // The shield in front of the fist, facing forward and swept back at its outer end.
            var shield = new[] { new Vector2(-0.42f, -0.16f), new Vector2(0.42f, -0.24f), new Vector2(0.46f, 0.22f), new Vector2(0.1f, 0.36f), new Vector2(-0.38f, 0.28f) };
            if (side < 0) for (var i = 0; i < shield.Length; i++) shield[i].X = -shield[i].X;
            using (m.Push(P(side * (half - 0.36f), head + rise + 0.02f, -0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.35f)))
                m.Extrude(shield, 0.05f, BikeModelStyle.Black, Axis.Z);
        }
        if (s.Kind == BikeKind.Automatic)
        {
            // A round trail headlight under the bars.
            m.Cylinder(P(0, head * 0.45f, off + 0.5f), P(0, head * 0.45f, off + 0.72f), 0.42f, BikeModelStyle.Black, 24);
            m.Cylinder(P(0, head * 0.45f, off + 0.72f), P(0, head * 0.45f, off + 0.76f), 0.36f, new Colour(236, 232, 204), 24);
        }
        return m.Mesh;
    }

    /// <summary>
    /// The sliding fork legs with their axle lugs, and (on the first variant) fork guards; authored in bike axes,
    /// carried into the slider's frame.
    /// </summary>
    public static Mesh ForkSlider(BikeLayout l, Colour stanchion, Colour lug, bool guards, string name)
    {
        var m = new MeshBuilder(name);
        using (m.Push(BikeLayout.Local(l.SliderPose)))
        {
            var up = l.SteerAxis;
            var top = l.Style.ForkLength - 1.1f;
            foreach (var side in new[] { 1f, -1f })
            {
                var x = new Vector3(side * BikeLayout.ForkHalfSpacing, 0, 0);
                var axle = l.FrontAxle + x;
                m.Cylinder(axle + up * 0.2f, axle + up * top, 0.115f, stanchion, 14);
                Beam(m, axle - up * 0.18f - l.SteerForward * 0.05f, axle + up * 0.42f, 0.27f, 0.3f, lug, up);
                m.Cylinder(axle + up * 0.42f, axle + up * 0.5f, 0.14f, lug, 14);
                if (guards)
                {
                    // A plastic guard over the front of the stanchion.
                    Beam(m, axle + up * 0.55f + l.SteerForward * 0.16f, axle + up * (top - 0.45f) + l.SteerForward * 0.16f, 0.3f, 0.08f, BikeModelStyle.Black, l.SteerForward);
                }
            }
            m.Cylinder(l.FrontAxle - new Vector3(0.72f, 0, 0), l.FrontAxle + new Vector3(0.72f, 0, 0), 0.08f, BikeWheelMeshes.Steel, 8);
        }
        return m.Mesh;
    }

    /// <summary>A front caliper gripping the disc behind the left fork leg, with its hose.</summary>
    public static Mesh Caliper(BikeLayout l, Colour colour, int style, string name)
    {
        var m = new MeshBuilder(name);
        using (m.Push(BikeLayout.Local(l.SliderPose)))
        {
            var centre = l.FrontAxle + new Vector3(0.4f, 0.32f, -0.56f);
            var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, centre - l.FrontAxle));
            var rotation = Bike.Presentation.Skin.PresentationMath.LookRotation(tangent, centre - l.FrontAxle with { X = 0 });
            using (m.Push(centre, rotation))
            {
                // Two halves either side of the disc, joined over its edge.
                var length = style == 1 ? 0.55f : 0.45f;
                m.Box(P(0.09f, 0, 0), new Vector3(0.12f, 0.26f, length), colour);
                m.Box(P(-0.09f, 0, 0), new Vector3(0.1f, 0.24f, length * 0.9f), colour);
                m.Box(P(0, 0.13f, 0), new Vector3(0.28f, 0.08f, length * 0.85f), colour);
                m.Cylinder(P(0.15f, 0, -length * 0.2f), P(0.19f, 0, -length * 0.2f), 0.09f, colour.Scale(0.8f), 10);
                m.Cylinder(P(0.15f, 0, length * 0.2f), P(0.19f, 0, length * 0.2f), 0.09f, colour.Scale(0.8f), 10);
            }
            // The carrier back to the fork leg, and the hose up the leg.
            Beam(m, centre + new Vector3(0.08f, 0.05f, 0.1f), l.FrontAxle + new Vector3(BikeLayout.ForkHalfSpacing, 0.1f, 0f), 0.08f, 0.2f, BikeModelStyle.Graphite);
            Pipe(m, Smooth(new[] { centre + new Vector3(0.12f, 0.15f, 0), centre + new Vector3(0.2f, 0.6f, 0.1f), l.FrontAxle + new Vector3(0.72f, 1.6f, -0.45f) }, 3), 0.035f, BikeModelStyle.Black, 6);
        }
        return m.Mesh;
    }
}
