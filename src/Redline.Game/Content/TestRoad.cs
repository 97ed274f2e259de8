// A flat straight road of static boxes tagged "Asphast", its top at y = 0, for headless rides, tools and benchmarks.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Content;

public static class TestRoad
{
    /// <summary>Road width and slab thickness in world units.</summary>
    public const float Width = 40f;
    public const float Thickness = 4f;

    /// <summary>
    /// Lays <paramref name="segments"/> slabs of <paramref name="segmentLength"/> end to end along +z from
    /// <paramref name="startZ"/> (the seams are where a wheel may lose the road for a step, as on the real track).
    /// The slabs are root objects: a static collider without a parent costs the physics world least to follow.
    /// </summary>
    public static SceneObject[] Build(Runtime runtime, int segments = 40, float segmentLength = 100f, float startZ = -100f)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (segments < 1) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a road needs at least one segment");
        if (!(segmentLength > 0f)) throw new ArgumentOutOfRangeException(nameof(segmentLength), segmentLength, "segments need a length");
        var road = new SceneObject[segments];
        for (var i = 0; i < segments; i++)
        {
            var slab = runtime.CreateObject($"Road {i}");
            slab.Tag = WheelTrigger.RoadTag;
            slab.Node.Position = new Vector3(0f, -Thickness / 2f, startZ + (i + 0.5f) * segmentLength);
            slab.AddComponent<BoxCollider>().Size = new Vector3(Width, Thickness, segmentLength);
            road[i] = slab;
        }
        return road;
    }

    /// <summary>The far end of a road built with these arguments.</summary>
    public static float EndZ(int segments = 40, float segmentLength = 100f, float startZ = -100f) => startZ + segments * segmentLength;
}
