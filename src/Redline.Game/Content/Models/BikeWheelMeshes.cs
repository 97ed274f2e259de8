// Wheel meshes in the wheel's own frame (axle along x): knobbly tyres, laced or cast wheels, sprocket and brake discs.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Content.Models;

public static class BikeWheelMeshes
{
    public static readonly Colour Rubber = new(30, 30, 32);
    public static readonly Colour Knob = new(38, 38, 40);
    public static readonly Colour Spoke = new(176, 178, 182);
    public static readonly Colour Steel = new(168, 170, 176);
    public static readonly Colour HubColour = new(150, 152, 158);

    /// <summary>
    /// One wheel whose tread reaches <paramref name="radius"/>; <paramref name="rear"/> adds the sprocket (left) and
    /// the small rear disc (right). Cast wheels have six flat spokes instead of laced wire ones.
    /// </summary>
    public static Mesh Wheel(string name, float radius, float tyreHalfWidth, Colour rim, bool rear, bool cast, int spokes, int treadPattern)
    {
        var m = new MeshBuilder(name);
        Tyre(m, radius, tyreHalfWidth, treadPattern);
        var rimRadius = radius * (rear ? 0.7f : 0.77f);
        var rimHalf = tyreHalfWidth * 0.72f;
        m.Tube(new Vector3(-rimHalf, 0, 0), new Vector3(rimHalf, 0, 0), rimRadius, rimRadius - 0.1f, rim, 40);
        // Rim lips either side hold the bead.
        m.Tube(new Vector3(rimHalf - 0.02f, 0, 0), new Vector3(rimHalf + 0.03f, 0, 0), rimRadius + 0.05f, rimRadius - 0.1f, rim, 40);
        m.Tube(new Vector3(-rimHalf - 0.03f, 0, 0), new Vector3(-rimHalf + 0.02f, 0, 0), rimRadius + 0.05f, rimRadius - 0.1f, rim, 40);

        var hubHalf = rear ? 0.4f : 0.34f;
        m.Cylinder(new Vector3(-hubHalf, 0, 0), new Vector3(hubHalf, 0, 0), 0.2f, HubColour, 16);
        m.Cylinder(new Vector3(-0.52f, 0, 0), new Vector3(0.52f, 0, 0), 0.07f, Steel, 8);
        if (cast) CastSpokes(m, rimRadius - 0.08f, rim);
        else
        {
            m.Cylinder(new Vector3(hubHalf - 0.07f, 0, 0), new Vector3(hubHalf - 0.02f, 0, 0), 0.36f, HubColour, 18);
            m.Cylinder(new Vector3(-hubHalf + 0.02f, 0, 0), new Vector3(-hubHalf + 0.07f, 0, 0), 0.36f, HubColour, 18);
            LacedSpokes(m, spokes, hubHalf - 0.05f, 0.33f, rimRadius - 0.08f);
        }
        if (rear)
        {
            Sprocket(m, new Vector3(hubHalf + 0.06f, 0, 0), radius * 0.38f, rim == BikeModelStyle.Black ? BikeModelStyle.Aluminium : BikeModelStyle.Graphite);
            RearDisc(m, new Vector3(-hubHalf - 0.05f, 0, 0), radius * 0.34f);
        }
        return m.Mesh;
    }

    /// <summary>
    /// What a wheel casts: the tyre and rim as one ring, the hub and the rear sprocket as discs. A shadow texel is
    /// wider than a knob or a spoke, so those would only speckle the map; the ring keeps the light through the middle.
    /// </summary>
    public static Mesh WheelShadow(string name, float radius, float tyreHalfWidth, bool rear)
    {
        var m = new MeshBuilder(name);
        var rimRadius = radius * (rear ? 0.7f : 0.77f);
        m.Tube(new Vector3(-tyreHalfWidth, 0, 0), new Vector3(tyreHalfWidth, 0, 0), radius, rimRadius - 0.1f, Rubber, 16);
        var hubHalf = rear ? 0.4f : 0.34f;
        m.Cylinder(new Vector3(-hubHalf, 0, 0), new Vector3(hubHalf, 0, 0), 0.2f, HubColour, 8);
        if (rear) m.Cylinder(new Vector3(hubHalf + 0.035f, 0, 0), new Vector3(hubHalf + 0.085f, 0, 0), radius * 0.38f + 0.05f, BikeModelStyle.Graphite, 12);
        return m.Mesh;
    }

    /// <summary>The carcass (a flattened torus) with rows of knobs round the tread and shoulders.</summary>
    private static void Tyre(MeshBuilder m, float radius, float halfWidth, int pattern)
    {
        const float knobHeight = 0.08f;
        var section = halfWidth * 1.05f;
        var carcassOuter = radius - knobHeight;
        var major = carcassOuter - section;
        using (m.Push(Vector3.Zero, null, new Vector3(halfWidth / section, 1f, 1f)))
            m.Torus(Vector3.Zero, Vector3.UnitX, major, section, Rubber, 40, 10);

        var around = (int)MathF.Round(2f * MathF.PI * radius / (pattern == 0 ? 0.3f : 0.36f));
        for (var i = 0; i < around; i++)
        {
            var angle = 2f * MathF.PI * i / around;
            using (m.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle)))
            {
                if (pattern == 0)
                {
                    // Paired centre knobs alternating with a single one: a motocross tread.
                    if (i % 2 == 0)
                    {
                        Block(m, -halfWidth * 0.3f, carcassOuter, 0.16f, 0.15f, knobHeight);
                        Block(m, halfWidth * 0.3f, carcassOuter, 0.16f, 0.15f, knobHeight);
                    }
                    else Block(m, 0f, carcassOuter, 0.2f, 0.13f, knobHeight);
                }
                else
                {
                    // Wide bars across the tread: a sand or enduro tread.
                    Block(m, 0f, carcassOuter, halfWidth * 1.1f, 0.12f, knobHeight);
                }
            }
            // Shoulder knobs, staggered half a step.
            using (m.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle + MathF.PI / around)))
            {
                var x = halfWidth * 0.82f;
                var shoulder = major + section * MathF.Sqrt(MathF.Max(1f - 0.82f * 0.82f, 0f)) * 1f;
                Block(m, x, shoulder, 0.14f, 0.16f, knobHeight * 0.9f);
                Block(m, -x, shoulder, 0.14f, 0.16f, knobHeight * 0.9f);
            }
        }
    }

    private static void Block(MeshBuilder m, float x, float baseRadius, float width, float length, float height) =>
        m.Box(new Vector3(x, baseRadius + height * 0.5f - 0.02f, 0f), new Vector3(width, height + 0.04f, length), Knob);

    /// <summary>Wire spokes laced crosswise from both hub flanges to the rim.</summary>
    private static void LacedSpokes(MeshBuilder m, int count, float flangeX, float flangeRadius, float rimRadius)
    {
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            var lean = (i / 2) % 2 == 0 ? 1f : -1f;
            var hubAngle = 2f * MathF.PI * i / count;
            var rimAngle = hubAngle + lean * 0.42f;
            var hub = new Vector3(side * flangeX, MathF.Cos(hubAngle) * flangeRadius, MathF.Sin(hubAngle) * flangeRadius);
            var rimPoint = new Vector3(side * 0.05f, MathF.Cos(rimAngle) * rimRadius, MathF.Sin(rimAngle) * rimRadius);
            m.Cylinder(hub, rimPoint, 0.024f, Spoke, 4, capped: false);
        }
    }

    private static void CastSpokes(MeshBuilder m, float rimRadius, Colour colour)
    {
        for (var i = 0; i < 6; i++)
        {
            var angle = 2f * MathF.PI * i / 6f;
            using (m.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle)))
            {
                m.Box(new Vector3(0, (rimRadius + 0.18f) * 0.5f, 0), new Vector3(0.16f, rimRadius - 0.18f, 0.2f), colour);
                // A forked end where each spoke meets the rim.
                using (m.PushEuler(new Vector3(0, rimRadius - 0.15f, 0.12f), new Vector3(-28f, 0, 0)))
                    m.Box(Vector3.Zero, new Vector3(0.14f, 0.34f, 0.12f), colour);
                using (m.PushEuler(new Vector3(0, rimRadius - 0.15f, -0.12f), new Vector3(28f, 0, 0)))
                    m.Box(Vector3.Zero, new Vector3(0.14f, 0.34f, 0.12f), colour);
            }
        }
        m.Cylinder(new Vector3(-0.3f, 0, 0), new Vector3(0.3f, 0, 0), 0.32f, colour, 18);
    }

    private static void Sprocket(MeshBuilder m, Vector3 centre, float radius, Colour colour)
    {
        m.Cylinder(centre - new Vector3(0.025f, 0, 0), centre + new Vector3(0.025f, 0, 0), radius, colour, 36);
        var teeth = 32;
        for (var i = 0; i < teeth; i++)
        {
            var angle = 2f * MathF.PI * i / teeth;
            using (m.Push(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle)))
                m.Box(new Vector3(0, radius + 0.03f, 0), new Vector3(0.05f, 0.07f, 0.045f), colour);
        }
        // Lightening holes read as dark pockets.
        for (var i = 0; i < 5; i++)
        {
            var angle = 2f * MathF.PI * i / 5f;
            var p = centre + new Vector3(0.03f, MathF.Cos(angle) * radius * 0.6f, MathF.Sin(angle) * radius * 0.6f);
            m.Cylinder(p, p + new Vector3(0.01f, 0, 0), radius * 0.2f, BikeModelStyle.Black, 10);
        }
    }

    private static void RearDisc(MeshBuilder m, Vector3 centre, float radius)
    {
        m.Tube(centre - new Vector3(0.02f, 0, 0), centre + new Vector3(0.02f, 0, 0), radius, radius * 0.62f, Steel, 32);
        m.Cylinder(centre - new Vector3(0.015f, 0, 0), centre + new Vector3(0.015f, 0, 0), radius * 0.64f, BikeModelStyle.Graphite, 16);
    }

    /// <summary>
    /// A front brake disc on the wheel's left side (+x), spinning with it: 0 a wavy petal disc, 1 a round drilled
    /// disc, 2 an oversize petal disc; the carrier takes <paramref name="carrier"/>.
    /// </summary>
    public static Mesh FrontDisc(string name, int kind, Colour carrier)
    {
        var m = new MeshBuilder(name);
        var x = 0.4f;
        var radius = kind == 2 ? 0.78f : 0.66f;
        if (kind == 1)
        {
            m.Tube(new Vector3(x - 0.025f, 0, 0), new Vector3(x + 0.025f, 0, 0), radius, radius * 0.68f, Steel, 40);
            for (var i = 0; i < 18; i++)
            {
                var angle = 2f * MathF.PI * i / 18f;
                var r = radius * (i % 2 == 0 ? 0.8f : 0.9f);
                var p = new Vector3(x, MathF.Cos(angle) * r, MathF.Sin(angle) * r);
                m.Cylinder(p - new Vector3(0.03f, 0, 0), p + new Vector3(0.03f, 0, 0), 0.03f, BikeModelStyle.Black, 6);
            }
        }
        else
        {
            var outline = new Vector2[72];
            for (var i = 0; i < outline.Length; i++)
            {
                var angle = 2f * MathF.PI * i / outline.Length;
                var r = radius * (1f + 0.06f * MathF.Sin(angle * 12f));
                outline[i] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            }
            m.Extrude(outline, 0.05f, Steel, Axis.X, new Vector3(x, 0, 0));
        }
        // The carrier and its bolts, proud of the disc.
        m.Cylinder(new Vector3(x - 0.03f, 0, 0), new Vector3(x + 0.045f, 0, 0), radius * 0.66f, carrier, 20);
        for (var i = 0; i < 6; i++)
        {
            var angle = 2f * MathF.PI * i / 6f;
            var p = new Vector3(x + 0.045f, MathF.Cos(angle) * radius * 0.5f, MathF.Sin(angle) * radius * 0.5f);
            m.Cylinder(p, p + new Vector3(0.03f, 0, 0), 0.045f, Steel, 6);
        }
        return m.Mesh;
    }
}
