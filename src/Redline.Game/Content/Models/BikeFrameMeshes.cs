// The metal body of a bike in its own axes: frame, engine, radiators, footpegs and levers, painted one frame colour.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Content.Models.ShapeKit;

namespace Redline.Game.Content.Models;

public static class BikeFrameMeshes
{
    private const float Tube = 0.13f;

    public static Mesh MetalBody(BikeLayout layout, Colour frame, string name)
    {
        var m = new MeshBuilder(name);
        var style = layout.Style;
        switch (style.Frame)
        {
            case BikeFrameLayout.SteelCradle: Cradle(m, layout, frame); break;
            case BikeFrameLayout.AluminiumSpar: Spars(m, layout, frame); break;
            default: Backbone(m, layout, frame); break;
        }
        Subframe(m, layout, style.Frame == BikeFrameLayout.AluminiumSpar ? frame.Scale(0.85f) : frame);
        Engine(m, layout);
        if (style.Radiators) Radiators(m, layout);
        Controls(m, layout);
        return m.Mesh;
    }

    /// <summary>Head tube, the back of the head where the frame members start, and the bottom of it.</summary>
    private static (Vector3 Top, Vector3 Bottom) HeadTube(MeshBuilder m, BikeLayout l, Colour c, float radius)
    {
        var top = l.UpperClamp - l.SteerAxis * 0.08f;
        var bottom = l.LowerClamp + l.SteerAxis * 0.08f;
        m.Cylinder(bottom, top, radius, c, 16);
        return (top - l.SteerForward * radius, bottom - l.SteerForward * radius);
    }

    private static void Cradle(MeshBuilder m, BikeLayout l, Colour c)
    {
        var (top, bottom) = HeadTube(m, l, c, 0.2f);
        var s = l.Style;
        var pivot = l.SwingarmPivot;
        var backbone = P(0, s.SeatPoint.Y - 0.55f, s.SeatFrontZ - 0.35f);
        Pipe(m, new[] { top, backbone }, 0.17f, c);
        foreach (var side in new[] { 1f, -1f })
        {
            var rail = P(side * 0.42f, backbone.Y - 0.1f, backbone.Z - 0.3f);
            var pivotPlate = P(side * 0.5f, pivot.Y + 0.35f, pivot.Z + 0.05f);
            Pipe(m, Smooth(new[] { backbone with { X = side * 0.15f }, rail, pivotPlate, P(side * 0.5f, pivot.Y - 0.5f, pivot.Z + 0.15f) }, 3), Tube, c);
            // Twin cradle rails under the engine, from the downtube's split back up to the pivot.
            var split = P(0, 2.05f, l.EngineCentre.Z + 1.15f * s.EngineScale);
            var under = l.EngineCentre.Y - 0.75f * s.EngineScale;
            Pipe(m, Smooth(new[] { split, P(side * 0.36f, under + 0.1f, split.Z - 0.25f), P(side * 0.4f, under, l.EngineCentre.Z - 0.2f), P(side * 0.5f, pivot.Y - 0.5f, pivot.Z + 0.15f) }, 3), Tube, c);
            m.Box(P(side * 0.52f, pivot.Y, pivot.Z), new Vector3(0.12f, 1.1f, 0.55f), c);
        }
        Pipe(m, new[] { bottom, P(0, 2.05f, l.EngineCentre.Z + 1.15f * s.EngineScale) }, 0.16f, c);
        m.Cylinder(P(-0.62f, l.SwingarmPivot.Y, l.SwingarmPivot.Z), P(0.62f, l.SwingarmPivot.Y, l.SwingarmPivot.Z), 0.09f, BikeWheelMeshes.Steel, 10);
    }

    private static void Spars(MeshBuilder m, BikeLayout l, Colour c)
    {
        var (top, bottom) = HeadTube(m, l, c, 0.22f);
        var s = l.Style;
        var pivot = l.SwingarmPivot;
        var bend = P(0, s.SeatPoint.Y - 0.75f, s.SeatFrontZ - 0.55f);
        foreach (var side in new[] { 1f, -1f })
        {
            var head = (top + bottom) * 0.5f + new Vector3(side * 0.28f, 0, 0);
            var waist = P(side * 0.62f, bend.Y + 0.05f, bend.Z + 0.9f);
            var corner = P(side * 0.64f, bend.Y, bend.Z);
            var plate = P(side * 0.62f, pivot.Y + 0.3f, pivot.Z + 0.05f);
            var spar = new[] { head, waist, corner, plate };
            var points = Smooth(spar, 3);
            for (var i = 0; i + 1 < points.Length; i++)
                Beam(m, points[i], points[i + 1], 0.17f, 0.62f - 0.25f * i / points.Length, c, Vector3.UnitX * -side + Vector3.UnitY * 2f, 0.05f);
            // Cast pivot plates.
            m.Box(P(side * 0.6f, pivot.Y - 0.05f, pivot.Z + 0.05f), new Vector3(0.16f, 1.4f, 0.7f), c);
            m.Cylinder(P(side * 0.62f, pivot.Y, pivot.Z), P(side * 0.72f, pivot.Y, pivot.Z), 0.14f, BikeWheelMeshes.Steel, 12);
        }
        // A single thin downtube ahead of the engine, splitting under it.
        var split = P(0, l.EngineCentre.Y - 0.55f * s.EngineScale, l.EngineCentre.Z + 1.0f * s.EngineScale);
        Pipe(m, new[] { bottom, split }, 0.14f, c);
        foreach (var side in new[] { 1f, -1f })
            Pipe(m, Smooth(new[] { split, P(side * 0.32f, l.EngineCentre.Y - 0.78f * s.EngineScale, l.EngineCentre.Z), P(side * 0.55f, pivot.Y - 0.6f, pivot.Z + 0.1f) }, 3), 0.11f, c);
    }

    private static void Backbone(MeshBuilder m, BikeLayout l, Colour c)
    {
        var (top, bottom) = HeadTube(m, l, c, 0.21f);
        var s = l.Style;
        var pivot = l.SwingarmPivot;
        var mid = (top + bottom) * 0.5f;
        // One fat spine from the head over the engine down to the pivot plates.
        var spine = Smooth(new[] { mid, P(0, s.SeatPoint.Y - 0.95f, s.SeatFrontZ + 0.3f), P(0, s.SeatPoint.Y - 1.3f, pivot.Z + 0.45f), P(0, pivot.Y + 0.55f, pivot.Z + 0.2f) }, 4);
        Pipe(m, spine, 0.28f, c, 16);
        m.Box(P(0, pivot.Y + 0.15f, pivot.Z + 0.1f), new Vector3(1.1f, 1.0f, 0.6f), c);
        m.Cylinder(P(-0.62f, pivot.Y, pivot.Z), P(0.62f, pivot.Y, pivot.Z), 0.1f, BikeWheelMeshes.Steel, 10);
        // Engine hangers from the spine.
        Pipe(m, new[] { spine[3], P(0, l.EngineCentre.Y + 0.55f, l.EngineCentre.Z + 0.4f) }, 0.1f, c);
        Pipe(m, new[] { bottom, P(0, l.EngineCentre.Y + 0.3f, l.EngineCentre.Z + 1.3f * s.EngineScale) }, 0.12f, c);
        // A bash plate under the engine.
        m.Box(P(0, l.EngineCentre.Y - 0.7f, l.EngineCentre.Z + 0.2f), new Vector3(0.85f, 0.06f, 1.7f), BikeModelStyle.Aluminium);
    }

    /// <summary>Seat rails and their stays back to the rear fender.</summary>
    private static void Subframe(MeshBuilder m, BikeLayout l, Colour c)
    {
        var s = l.Style;
        var pivot = l.SwingarmPivot;
        var railY = s.SeatPoint.Y - 0.5f;
        foreach (var side in new[] { 1f, -1f })
        {
            var front = P(side * 0.42f, railY, s.SeatFrontZ - 0.55f);
            var back = P(side * 0.4f, railY + 0.1f, s.SeatRearZ + 0.6f);
            Pipe(m, new[] { front, back }, 0.09f, c, 10);
            var stay = P(side * 0.48f, pivot.Y + 0.85f, pivot.Z - 0.05f);
            Pipe(m, new[] { stay, P(side * 0.4f, railY + 0.05f, s.SeatRearZ + 1.1f) }, 0.08f, c, 10);
            if (s.TwinShock)
            {
                // Top eyes of the twin shocks hang from the rails.
                var eye = l.ShockTop + new Vector3(side * 0.74f, 0, 0);
                Pipe(m, new[] { P(side * 0.4f, railY + 0.05f, eye.Z), eye with { Y = eye.Y + 0.05f } }, 0.08f, c, 8);
                m.Cylinder(eye - new Vector3(0.12f, 0, 0), eye + new Vector3(0.12f, 0, 0), 0.1f, c, 10);
            }
        }
        if (!s.TwinShock)
        {
            // The shock's top mount: a cross tube between the rails.
            m.Cylinder(l.ShockTop - new Vector3(0.45f, 0, 0), l.ShockTop + new Vector3(0.45f, 0, 0), 0.11f, c, 10);
            Beam(m, l.ShockTop + new Vector3(0, 0.1f, 0.1f), P(0, railY, l.ShockTop.Z + 0.4f), 0.5f, 0.14f, c);
        }
        // The airbox under the seat.
        m.Box(P(0, railY - 0.3f, (s.SeatFrontZ + pivot.Z) * 0.5f - 0.9f), new Vector3(0.85f, 0.7f, 1.4f), BikeModelStyle.Black);
    }

    private static void Engine(MeshBuilder m, BikeLayout l)
    {
        var s = l.Style;
        var k = s.EngineScale;
        var e = l.EngineCentre;
        var cases = s.EngineColour;
        var dark = BikeModelStyle.Graphite;
        // Crankcase and gearbox, a little longer behind for the gearbox.
        m.Box(e + P(0, 0, -0.1f * k), new Vector3(0.82f, 1.15f * k, 1.65f * k), cases);
        m.Box(e + P(0, -0.45f * k, 0.15f * k), new Vector3(0.7f, 0.4f * k, 1.45f * k), dark);
        // Clutch cover on the right, ignition cover on the left.
        var clutch = e + P(-0.41f, 0.05f * k, 0.1f * k);
        m.Cylinder(clutch, clutch + P(-0.14f, 0, 0), 0.52f * k, cases.Scale(1.08f), 24);
        m.Cylinder(clutch + P(-0.14f, 0, 0), clutch + P(-0.18f, 0, 0), 0.28f * k, dark, 16);
        var ignition = e + P(0.41f, 0.02f * k, -0.3f * k);
        m.Cylinder(ignition, ignition + P(0.13f, 0, 0), 0.42f * k, cases.Scale(0.9f), 22);

        if (s.Kind == BikeKind.Automatic)
        {
            // A long belt-drive cover down the left side: the automatic's signature.
            var cvt = e + P(0.45f, -0.05f * k, -0.15f * k);
            using (m.Push(cvt, null, new Vector3(1f, 0.72f, 1.25f)))
                m.Cylinder(Vector3.Zero, P(0.18f, 0, 0), 0.75f * k, BikeModelStyle.Aluminium, 28);
            m.Box(cvt + P(0.2f, 0, 0), new Vector3(0.04f, 0.2f, 1.2f * k), dark);
            // Air-cooled cylinder laid almost flat, all fins.
            var baseP = e + P(0, 0.35f * k, 0.75f * k);
            var axis = Vector3.Normalize(P(0, 0.35f, 1f));
            var rotation = Bike.Presentation.Skin.PresentationMath.LookRotation(axis, Vector3.UnitY);
            using (m.Push(baseP, rotation))
            {
                for (var i = 0; i < 8; i++)
                    m.Box(P(0, 0, 0.12f + i * 0.11f * k), new Vector3(0.95f * k, 0.8f * k, 0.05f), s.CylinderColour);
                m.Box(P(0, 0, 0.5f * k), new Vector3(0.55f * k, 0.5f * k, 1f * k), s.CylinderColour.Scale(0.8f));
                m.Box(P(0, 0, 1.05f * k), new Vector3(0.7f * k, 0.6f * k, 0.3f * k), cases);
            }
            return;
        }

        var tilt = s.Kind == BikeKind.TwoStroke ? 14f : 6f;
        var height = s.Kind == BikeKind.TwoStroke ? 0.85f * k : 1.15f * k;
        var foot = e + P(0, 0.5f * k, 0.3f * k);
        using (m.PushEuler(foot, new Vector3(-tilt, 0, 0)))
        {
            m.Box(P(0, height * 0.5f, 0), new Vector3(0.66f * k + 0.1f, height, 0.78f * k), s.CylinderColour);
            if (s.Kind == BikeKind.TwoStroke)
            {
                // A flat head with its plug, and the exhaust port spigot at the front.
                m.Box(P(0, height + 0.1f, 0), new Vector3(0.7f * k, 0.2f, 0.7f * k), cases);
                m.Cylinder(P(0, height + 0.2f, 0), P(0, height + 0.35f, 0), 0.07f, BikeWheelMeshes.Steel, 8);
                m.Cylinder(P(0, height * 0.45f, 0.3f * k), P(0, height * 0.45f, 0.5f * k), 0.2f * k, s.CylinderColour, 12);
                // Power valve cover and the carburettor behind.
                m.Box(P(-0.42f * k, height * 0.4f, 0.05f), new Vector3(0.1f, 0.25f, 0.4f), cases);
                m.Cylinder(P(0, height * 0.55f, -0.4f * k), P(0, height * 0.5f, -0.9f * k), 0.17f, BikeModelStyle.Aluminium, 12);
            }
            else
            {
                // A tall head under a coloured cam cover; the throttle body behind.
                m.Box(P(0, height + 0.25f, 0), new Vector3(0.75f * k, 0.5f, 0.9f * k), cases);
                m.Box(P(0, height + 0.56f, -0.02f), new Vector3(0.6f * k, 0.14f, 0.74f * k), s.MetalColours.Length > 2 ? s.MetalColours[2] : dark);
                m.Cylinder(P(0, height + 0.2f, -0.45f * k), P(0, height + 0.35f, -1.0f * k), 0.19f, BikeModelStyle.Black, 12);
            }
        }
        // Kick starter on the right, gear shaft on the left.
        Beam(m, e + P(-0.52f, 0.25f * k, -0.55f * k), e + P(-0.58f, -0.25f * k, -1.05f * k), 0.07f, 0.08f, BikeWheelMeshes.Steel);
    }

    private static void Radiators(MeshBuilder m, BikeLayout l)
    {
        var s = l.Style;
        var k = s.EngineScale;
        var front = l.LowerClamp.Z - 0.45f;
        foreach (var side in new[] { 1f, -1f })
        {
            using (m.PushEuler(P(side * 0.55f, l.EngineCentre.Y + 1.55f * k, front - 0.55f * k), new Vector3(-14f, side * -8f, 0)))
            {
                m.Box(Vector3.Zero, new Vector3(0.16f, 1.55f * k, 1.0f * k), BikeModelStyle.Graphite);
                m.Box(P(side * 0.085f, 0, 0), new Vector3(0.02f, 1.45f * k, 0.9f * k), new Colour(90, 92, 96));
            }
        }
    }

    /// <summary>Footpegs and their hangers, the brake pedal (right) and the gear lever (left).</summary>
    private static void Controls(MeshBuilder m, BikeLayout l)
    {
        var pegs = l.Pegs;
        foreach (var side in new[] { 1f, -1f })
        {
            var tip = P(side * pegs.X, pegs.Y, pegs.Z);
            var root = P(side * 0.45f, pegs.Y + 0.05f, pegs.Z);
            m.Box((tip + root) * 0.5f, new Vector3(MathF.Abs(tip.X - root.X), 0.12f, 0.32f), BikeModelStyle.Aluminium);
            for (var t = 0; t < 3; t++)
                m.Box(P(side * (0.6f + t * 0.2f), pegs.Y + 0.07f, pegs.Z), new Vector3(0.04f, 0.05f, 0.34f), BikeModelStyle.Graphite);
            m.Box(P(side * 0.5f, pegs.Y + 0.25f, pegs.Z + 0.05f), new Vector3(0.1f, 0.6f, 0.35f), BikeModelStyle.Graphite);
        }
        // Brake pedal: pivots under the right peg and reaches forward to the boot's toe.
        Beam(m, P(-0.62f, pegs.Y - 0.05f, pegs.Z - 0.1f), P(-0.68f, pegs.Y + 0.05f, pegs.Z + 1.05f), 0.08f, 0.12f, BikeWheelMeshes.Steel);
        Beam(m, P(0.55f, pegs.Y + 0.45f, pegs.Z + 0.3f), P(0.72f, pegs.Y + 0.35f, pegs.Z + 1.05f), 0.07f, 0.1f, BikeWheelMeshes.Steel);
        // The countershaft sprocket cover on the left, near the pivot.
        m.Box(P(0.45f, l.SwingarmPivot.Y - 0.1f, l.SwingarmPivot.Z + 0.55f), new Vector3(0.08f, 0.5f, 0.5f), BikeModelStyle.Black);
    }
}
