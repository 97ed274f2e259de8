// The rider's outfit pieces as meshes, each in the frame of the bone it rides on: helmet, jersey, gloves, pants, boots.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using static Redline.Game.Content.Models.ShapeKit;

namespace Redline.Game.Content.Models;

/// <summary>Team colours of one outfit piece: the main colour, the trim, and a third for details.</summary>
public readonly record struct OutfitColours(Colour Main, Colour Trim, Colour Detail);

/// <summary>
/// Limb bones run along +y from their joint with +z to the front; the head looks along +z; hands hold the grip
/// along x; feet stand on their sole with the toe along +z. Sizes in world units (5 a metre).
/// </summary>
public static class RiderOutfitMeshes
{
    public static readonly Colour Visor = new(30, 30, 34);

    /// <summary>Helmet with chin bar, peak, goggles and strap; <paramref name="lens"/> tints the goggle lens.</summary>
    public static Mesh Helmet(OutfitColours c, Colour lens, string name)
    {
        var m = new MeshBuilder(name);
        var start = m.Mesh.VertexCount;
        using (m.Push(new Vector3(0, 0.05f, -0.02f), null, new Vector3(0.9f, 0.98f, 1.08f)))
            m.Sphere(Vector3.Zero, 0.8f, c.Main, 28, 18);
        // A stripe over the crown from front to back, trim along the lower edge.
        Paint(m, start, p => MathF.Abs(p.X) < 0.16f && p.Y > 0.1f ? c.Trim : p.Y < -0.45f ? c.Detail : null);
        // Chin bar jutting forward and down.
        using (m.PushEuler(new Vector3(0, -0.42f, 0.62f), new Vector3(-18f, 0, 0)))
        {
            m.Box(Vector3.Zero, new Vector3(0.78f, 0.34f, 0.42f), c.Main);
            m.Box(new Vector3(0, 0, 0.22f), new Vector3(0.5f, 0.26f, 0.06f), c.Detail);
        }
        // Face opening behind the goggles.
        m.Box(new Vector3(0, -0.05f, 0.74f), new Vector3(0.7f, 0.5f, 0.1f), Visor);
        // Peak, tipped up a little.
        using (m.PushEuler(new Vector3(0, 0.42f, 0.7f), new Vector3(-12f, 0, 0)))
        {
            var peak = new[] { new Vector2(-0.5f, -0.25f), new Vector2(0.5f, -0.25f), new Vector2(0.42f, 0.55f), new Vector2(0f, 0.62f), new Vector2(-0.42f, 0.55f) };
            m.Extrude(peak, 0.05f, c.Trim, Axis.Y);
        }
        // Goggles: frame, lens, and the strap round the helmet.
        m.Box(new Vector3(0, 0.05f, 0.8f), new Vector3(0.84f, 0.3f, 0.1f), c.Detail);
        m.Box(new Vector3(0, 0.05f, 0.86f), new Vector3(0.72f, 0.2f, 0.04f), lens);
        m.Torus(new Vector3(0, 0.06f, -0.02f), Vector3.UnitY, 0.76f, 0.05f, c.Detail, 28, 6);
        return m.Mesh;
    }

    /// <summary>The jersey's chest, from the back target up to the shoulders, with the collar and a back number.</summary>
    public static Mesh JerseyChest(OutfitColours c, int number, float length, string name)
    {
        var m = new MeshBuilder(name);
        var start = m.Mesh.VertexCount;
        using (m.Push(Vector3.Zero, null, new Vector3(1.42f, 1f, 0.98f)))
            m.Capsule(new Vector3(0, 0.15f, 0), new Vector3(0, length - 0.35f, 0), 0.62f, c.Main, 20, 6);
        // A band across the chest and trim over the shoulders, as race jerseys have.
        Paint(m, start, p => p.Y > length * 0.38f && p.Y < length * 0.56f ? c.Trim : p.Y > length - 0.05f && MathF.Abs(p.X) > 0.35f ? c.Trim : null);
        m.Cylinder(new Vector3(0, length - 0.2f, 0.05f), new Vector3(0, length + 0.35f, 0.05f), 0.27f, c.Trim, 14);
        using (m.Push(new Vector3(0, length * 0.55f, -0.64f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)))
            Number(m, number, Vector2.Zero, 0.5f, 0f, c.Detail);
        return m.Mesh;
    }

    /// <summary>The jersey's lower half, from the hips up to the back target.</summary>
    public static Mesh JerseyWaist(OutfitColours c, float length, string name)
    {
        var m = new MeshBuilder(name);
        var start = m.Mesh.VertexCount;
        using (m.Push(Vector3.Zero, null, new Vector3(1.25f, 1f, 0.86f)))
            m.Capsule(new Vector3(0, 0.2f, 0), new Vector3(0, length, 0), 0.55f, c.Main, 18, 5);
        Paint(m, start, p => p.Y < 0.32f ? c.Detail : null);
        return m.Mesh;
    }

    /// <summary>A sleeve on the upper arm, shoulder ball included, with a trim band at the elbow.</summary>
    public static Mesh UpperSleeve(OutfitColours c, float length, string name)
    {
        var m = new MeshBuilder(name);
        m.Sphere(Vector3.Zero, 0.32f, c.Main, 14, 8);
        var start = m.Mesh.VertexCount;
        m.Frustum(Vector3.Zero, new Vector3(0, length, 0), 0.27f, 0.21f, c.Main, 14);
        Paint(m, start, p => p.Y > length * 0.7f ? c.Trim : null);
        return m.Mesh;
    }

    public static Mesh LowerSleeve(OutfitColours c, float length, string name)
    {
        var m = new MeshBuilder(name);
        m.Sphere(Vector3.Zero, 0.22f, c.Trim, 12, 8);
        m.Frustum(Vector3.Zero, new Vector3(0, length * 0.72f, 0), 0.21f, 0.17f, c.Main, 12);
        return m.Mesh;
    }

    /// <summary>A gloved fist closed round the grip (the grip runs along x), knuckles up and forward.</summary>
    public static Mesh GloveFist(OutfitColours c, string name)
    {
        var m = new MeshBuilder(name);
        m.Capsule(new Vector3(-0.17f, 0, 0), new Vector3(0.17f, 0, 0), 0.2f, c.Main, 12, 4);
        m.Box(new Vector3(0, 0.12f, 0.08f), new Vector3(0.38f, 0.12f, 0.2f), c.Trim);
        m.Box(new Vector3(0, -0.05f, 0.16f), new Vector3(0.34f, 0.16f, 0.12f), c.Detail);
        return m.Mesh;
    }

    /// <summary>The glove's cuff over the end of the forearm.</summary>
    public static Mesh GloveCuff(OutfitColours c, float forearm, string name)
    {
        var m = new MeshBuilder(name);
        m.Frustum(new Vector3(0, forearm * 0.66f, 0), new Vector3(0, forearm - 0.1f, 0), 0.2f, 0.18f, c.Main, 12);
        m.Frustum(new Vector3(0, forearm * 0.66f, 0), new Vector3(0, forearm * 0.72f, 0), 0.215f, 0.205f, c.Trim, 12);
        return m.Mesh;
    }

    /// <summary>Pants round the hips, a hip belt in the trim colour.</summary>
    public static Mesh PantsHips(OutfitColours c, RacerProportions p, string name)
    {
        var m = new MeshBuilder(name);
        using (m.Push(new Vector3(0, 0.05f, -0.05f), null, new Vector3(1f, 0.9f, 1.1f)))
            m.Capsule(new Vector3(-p.HipHalfWidth, 0, 0), new Vector3(p.HipHalfWidth, 0, 0), 0.52f, c.Main, 16, 5);
        m.Cylinder(new Vector3(0, 0.32f, -0.05f), new Vector3(0, 0.5f, -0.05f), 0.62f, c.Trim, 18);
        return m.Mesh;
    }

    /// <summary>A trouser leg on the thigh with a knee pad, down into the boot.</summary>
    public static Mesh PantsThigh(OutfitColours c, float length, string name)
    {
        var m = new MeshBuilder(name);
        m.Sphere(Vector3.Zero, 0.44f, c.Main, 14, 8);
        var start = m.Mesh.VertexCount;
        m.Frustum(Vector3.Zero, new Vector3(0, length, 0), 0.44f, 0.32f, c.Main, 14);
        Paint(m, start, p => p.X > 0.28f || p.X < -0.28f ? c.Trim : null);
        m.Sphere(new Vector3(0, length, 0), 0.33f, c.Main, 14, 8);
        using (m.Push(new Vector3(0, length, 0.2f), null, new Vector3(1f, 1.25f, 0.6f)))
            m.Sphere(Vector3.Zero, 0.28f, c.Detail, 12, 8);
        return m.Mesh;
    }

    public static Mesh PantsShin(OutfitColours c, string name)
    {
        var m = new MeshBuilder(name);
        m.Frustum(Vector3.Zero, new Vector3(0, 0.6f, 0), 0.33f, 0.3f, c.Main, 14);
        return m.Mesh;
    }

    /// <summary>The boot's shaft from below the knee to the ankle, with buckles on the outside (+x on the left leg).</summary>
    public static Mesh BootShaft(OutfitColours c, float length, bool left, string name)
    {
        var m = new MeshBuilder(name);
        m.Frustum(new Vector3(0, 0.45f, 0), new Vector3(0, length + 0.05f, 0), 0.32f, 0.27f, c.Main, 14);
        // The shin plate down the front.
        using (m.Push(new Vector3(0, (length + 0.45f) * 0.5f, 0.24f), null, new Vector3(1f, 1f, 0.5f)))
            m.Box(Vector3.Zero, new Vector3(0.36f, length - 0.55f, 0.16f), c.Trim);
        var side = left ? 1f : -1f;
        for (var i = 0; i < 3; i++)
            m.Box(new Vector3(side * 0.29f, 0.8f + i * (length - 1f) / 2f, 0.02f), new Vector3(0.1f, 0.1f, 0.34f), c.Detail);
        return m.Mesh;
    }

    /// <summary>The boot's foot: ankle at the origin, sole 0.5 below it, toe forward, a black sole and heel.</summary>
    public static Mesh BootFoot(OutfitColours c, string name)
    {
        var m = new MeshBuilder(name);
        m.Sphere(new Vector3(0, -0.05f, 0), 0.3f, c.Main, 12, 8);
        m.Box(new Vector3(0, -0.24f, 0.28f), new Vector3(0.5f, 0.42f, 0.95f), c.Main);
        using (m.Push(new Vector3(0, -0.26f, 0.72f), null, new Vector3(1f, 0.75f, 1f)))
            m.Sphere(Vector3.Zero, 0.25f, c.Trim, 12, 8);
        m.Box(new Vector3(0, -0.46f, 0.3f), new Vector3(0.52f, 0.1f, 1.25f), BikeModelStyle.Black);
        m.Box(new Vector3(0, -0.42f, -0.22f), new Vector3(0.5f, 0.18f, 0.3f), BikeModelStyle.Black);
        return m.Mesh;
    }
}
