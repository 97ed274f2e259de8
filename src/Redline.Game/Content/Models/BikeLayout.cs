// The key points of a bike derived from its style: axles, steering axis and clamps, grips, pivot, shock mounts, engine.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Content.Models;

/// <summary>
/// All points are in the bike's own axes at rest (faces +z, +x the rider's left, wheels on y = 0). Moving parts
/// have a rest pose here; their meshes are authored in bike axes and carried into the part's own frame with
/// <see cref="Local"/>, so every mesh file speaks one coordinate system.
/// </summary>
public sealed class BikeLayout
{
    public BikeLayout(BikeModelStyle style)
    {
        Style = style;
        var rake = style.RakeDegrees * MathF.PI / 180f;
        SteerAxis = new Vector3(0f, MathF.Cos(rake), -MathF.Sin(rake));
        SteerForward = new Vector3(0f, MathF.Sin(rake), MathF.Cos(rake));
        FrontAxle = new Vector3(0f, style.FrontWheelRadius, style.FrontAxleZ);
        RearAxle = new Vector3(0f, style.RearWheelRadius, style.RearAxleZ);
        // The fork legs sit a little ahead of the steering axis (the clamp offset).
        LowerClamp = FrontAxle - SteerForward * ForkOffset + SteerAxis * style.ForkLength;
        UpperClamp = LowerClamp + SteerAxis * style.HeadLength;
        // Tilting +y back onto the steering axis is a negative turn about the lateral axis.
        SteerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rake);
        SwingarmPivot = new Vector3(0f, style.SwingarmPivot.Y, style.SwingarmPivot.X);
        Seat = new Vector3(0f, style.SeatPoint.Y, style.SeatPoint.X);
        Pegs = new Vector3(style.PegHalfSpan, style.Pegs.Y, style.Pegs.X);

        var s = style.EngineScale;
        EngineCentre = new Vector3(0f, style.SwingarmPivot.Y - 0.45f + 0.1f * s, style.SwingarmPivot.X + 1.15f + 0.25f * s);
        if (style.TwinShock)
        {
            ShockTop = new Vector3(0f, style.SeatPoint.Y - 0.45f, style.RearAxleZ + 0.95f);
            var along = RearAxle - SwingarmPivot;
            ShockBottomOnArm = SwingarmPivot + along * 0.86f + new Vector3(0f, 0.22f, 0f);
        }
        else
        {
            ShockTop = new Vector3(0f, style.SeatPoint.Y - 0.7f, style.SwingarmPivot.X + 0.25f);
            ShockBottomOnArm = SwingarmPivot + new Vector3(0f, -0.55f, -0.45f);
        }
    }

    public BikeModelStyle Style { get; }

    /// <summary>Unit steering axis pointing up and back, and the unit direction square to it pointing forward.</summary>
    public Vector3 SteerAxis { get; }
    public Vector3 SteerForward { get; }
    public const float ForkOffset = 0.12f;
    /// <summary>Half the distance between the two fork legs.</summary>
    public const float ForkHalfSpacing = 0.55f;
    public const float ForkTravel = 0.45f;
    /// <summary>Full turn of the bars to each side at the steering stops, in degrees.</summary>
    public const float SteerStopDegrees = 14f;
    /// <summary>Swingarm swing to each side of its rest angle, in degrees, at heights 0 and 1.</summary>
    public const float SwingarmSwingDegrees = 4.5f;

    public Vector3 FrontAxle { get; }
    public Vector3 RearAxle { get; }
    /// <summary>The steering axis at the lower and upper clamps; the steering assembly turns about the lower one.</summary>
    public Vector3 LowerClamp { get; }
    public Vector3 UpperClamp { get; }
    public Quaternion SteerRotation { get; }
    public Vector3 SwingarmPivot { get; }
    public Vector3 Seat { get; }
    /// <summary>The left footpeg's tip; the right one mirrors it.</summary>
    public Vector3 Pegs { get; }
    public Vector3 EngineCentre { get; }
    /// <summary>The shock's top eye on the frame, and its bottom eye on the swingarm at rest.</summary>
    public Vector3 ShockTop { get; }
    public Vector3 ShockBottomOnArm { get; }

    /// <summary>A point along the steering axis frame: a bike point for steer-local (x across, up the axis, forward).</summary>
    public Vector3 OnSteer(float x, float up, float forward) => LowerClamp + new Vector3(x, 0f, 0f) + SteerAxis * up + SteerForward * forward;

    /// <summary>Where a grip's middle sits on the bar (x is the side, +1 left, -1 right).</summary>
    public Vector3 Grip(float side) => OnSteer(side * (Style.BarHalfWidth - 0.38f), Style.HeadLength + Style.BarRise - 0.02f, -0.48f);

    /// <summary>The rest pose of the steering assembly: at the lower clamp, tilted onto the steering axis.</summary>
    public Matrix4x4 SteerPose => MeshBuilder.Pose(LowerClamp, SteerRotation, Vector3.One);

    /// <summary>The rest pose of the fork's sliding part: at the front axle, turned like the steering.</summary>
    public Matrix4x4 SliderPose => MeshBuilder.Pose(FrontAxle, SteerRotation, Vector3.One);

    public Matrix4x4 SwingarmPose => Matrix4x4.CreateTranslation(SwingarmPivot);

    /// <summary>The matrix that carries bike-axis points into a part whose rest pose is <paramref name="pose"/>.</summary>
    public static Matrix4x4 Local(Matrix4x4 pose) => Matrix4x4.Invert(pose, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Length of the rear shock between its eyes at rest, and at the swingarm's compressed and extended stops.</summary>
    public (float AtRest, float Compressed, float Extended) ShockLengths()
    {
        var local = ShockBottomOnArm - SwingarmPivot;
        var swing = SwingarmSwingDegrees * MathF.PI / 180f;
        float At(float angle) => Vector3.Distance(ShockTop, SwingarmPivot + Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle)));
        return (At(0f), At(swing), At(-swing));
    }
}
