// The map template: six recyclable 100 m segments of drag strip, the spawn points, the start line and both line props.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Models;
using Redline.Game.Race.Map;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

/// <summary>
/// Builds the map onto a template root at the origin: <see cref="MapInformations"/> on the root, the segments laid
/// end to end from <see cref="ChainStartZ"/>, rear-most first. Each segment is a few draws (road, grass, the
/// scenery in pieces, lamps, two boards) and five static colliders: the road slab tagged "Asphast" that the wheels sense,
/// the grass on both sides, and the two barriers. Meshes are built once per segment look and shared by every copy
/// of the map. Building the map also sets the scene's sky, sun and fog.
/// </summary>
public static class DragStripMap
{
    public const string GrassTag = "Grass";
    public const string BarrierTag = "Barrier";
    private const int RoadSeed = 1009;
    /// <summary>Segments whose nearest point lies beyond this draw the coarser road and grass builds: the segment under the bike stays fine, and the next one from 80 m ahead.</summary>
    public const float FarSurfaceDistance = 80f * Metre;

    /// <summary>
    /// The looks in chain order: the pits behind the start line, the main stands along the first 100 m, then the
    /// rest. Recycling keeps the order, so the pattern repeats every 600 m.
    /// </summary>
    private static readonly SegmentTheme[] Themes =
    {
        SegmentTheme.Paddock, SegmentTheme.MainStands, SegmentTheme.TreeLine,
        SegmentTheme.StandLeft, SegmentTheme.Bridge, SegmentTheme.StandRight,
    };

    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Runtime.Build(() => BuildTree(root));
    }

    private static void BuildTree(SceneObject root)
    {
        var runtime = root.Runtime;
        TrackEnvironment.Apply(runtime.Environment);
        var info = root.AddComponent<MapInformations>();

        SceneObject Child(string name, SceneObject parent, Vector3 local)
        {
            var o = runtime.CreateObject(name, parent);
            o.Node.LocalPosition = local;
            return o;
        }

        info.PoolingBaseTransform = Child("Pooling Base", root, new Vector3(0f, 0f, ChainStartZ)).Node;
        info.MasterInitializeTransform = Child("Master Spawn", root, new Vector3(LaneX, 0f, SpawnZ)).Node;
        info.ClientInitializeTransform = Child("Client Spawn", root, new Vector3(-LaneX, 0f, SpawnZ)).Node;
        info.StartLineTransform = Child("Start Line", root, new Vector3(0f, 0f, StartLineZ)).Node;

        var start = Child("Start Line Props", root, new Vector3(0f, 0f, StartLineZ));
        Show(start, ModelMeshCache.Get("track/start gantry", LinePropMeshes.Start));
        Show(Child("Lamps", start, Vector3.Zero), ModelMeshCache.Get("track/gantry lamps", LinePropMeshes.GantryLamps), MaterialKind.Emissive);
        info.StartLineProps = start;

        // The rule moves the finish props onto its finish line; until then they stand at 400 m.
        var finish = Child("Finish Line Props", root, new Vector3(0f, 0f, StartLineZ + 400f * Metre));
        Show(finish, ModelMeshCache.Get("track/finish gantry", LinePropMeshes.Finish));
        Show(Child("Lamps", finish, Vector3.Zero), ModelMeshCache.Get("track/gantry lamps", LinePropMeshes.GantryLamps), MaterialKind.Emissive);
        info.FinishLineProps = finish;

        for (var i = 0; i < SegmentCount; i++)
            info.MapChildrenLists.Add(BuildSegment(root, i, new Vector3(0f, 0f, ChainStartZ + i * SegmentLength), start.Node));
    }

    private static MapChildren BuildSegment(SceneObject root, int index, Vector3 position, Node zeroMark)
    {
        var runtime = root.Runtime;
        var theme = Themes[index % Themes.Length];
        var seed = 1009 * (index + 1);
        var segment = runtime.CreateObject($"Segment {index}", root);
        segment.Node.LocalPosition = position;

        SceneObject Child(string name, SceneObject parent, Vector3 local)
        {
            var o = runtime.CreateObject(name, parent);
            o.Node.LocalPosition = local;
            return o;
        }

        var children = segment.AddComponent<MapChildren>();
        children.NextChildrenTransform = Child("Next Segment Anchor", segment, new Vector3(0f, 0f, SegmentLength)).Node;
        children.UpdateMapPoolingTriggerTransform = Child("Recycle Trigger Anchor", segment, new Vector3(0f, 0f, TriggerLead)).Node;

        var road = Child("Road Slab", segment, new Vector3(0f, -SlabThickness * 0.5f, SegmentLength * 0.5f));
        road.Tag = WheelTrigger.RoadTag;
        road.AddComponent<BoxCollider>().Size = new Vector3(PavedHalfWidth * 2f, SlabThickness, SegmentLength);
        const float grassWidth = 120f * Metre;
        foreach (var (side, name) in new[] { (1f, "Left"), (-1f, "Right") })
        {
            var grass = Child($"Grass {name}", segment, new Vector3(side * (PavedHalfWidth + grassWidth * 0.5f), -SlabThickness * 0.5f, SegmentLength * 0.5f));
            grass.Tag = GrassTag;
            grass.AddComponent<BoxCollider>().Size = new Vector3(grassWidth, SlabThickness, SegmentLength);
            var barrier = Child($"Barrier {name}", segment, new Vector3(side * BarrierX, BarrierHeight * 0.5f, SegmentLength * 0.5f));
            barrier.Tag = BarrierTag;
            barrier.AddComponent<BoxCollider>().Size = new Vector3(1.2f, BarrierHeight, SegmentLength);
        }

        // One road for every segment: its patterns wrap with the segment length, so any two segments meet seamlessly.
        var surface = Show(Child("Road Surface", segment, Vector3.Zero), ModelMeshCache.Get("track/road", () => TrackRoadMesh.Build(RoadSeed)), MaterialKind.Ground, castShadows: false);
        surface.LodMesh = ModelMeshCache.Get("track/road/far", () => TrackRoadMesh.Build(RoadSeed, far: true));
        surface.LodDistance = FarSurfaceDistance;
        var ground = Show(Child("Ground", segment, Vector3.Zero), ModelMeshCache.Get($"track/ground/{seed}", () => TrackGroundMesh.Build(seed)), MaterialKind.Ground, castShadows: false);
        ground.LodMesh = ModelMeshCache.Get($"track/ground/{seed}/far", () => TrackGroundMesh.Build(seed, far: true));
        ground.LodDistance = FarSurfaceDistance;
        // The scenery is only ever drawn (its barriers' colliders are the boxes above): a run nobody watches builds
        // none of it, and keeps none of its megabytes of meshes.
        if (runtime.Presents)
        {
            var scenery = ModelMeshCache.Shared($"track/scenery/{theme}/{seed}", () => TrackScenery.Build(theme, seed));
            foreach (var piece in scenery.Pieces)
            {
                var r = Show(Child(piece.Name, segment, Vector3.Zero), piece.Near, castShadows: piece.CastsShadows);
                r.LodMesh = piece.Far;
                r.LodDistance = piece.LodDistance;
            }
            if (scenery.Lamps.VertexCount > 0) Show(Child("Lamps", segment, Vector3.Zero), scenery.Lamps, MaterialKind.Emissive);
        }

        var boards = segment.AddComponent<DistanceBoard>();
        boards.ZeroMark = zeroMark;
        foreach (var (side, name) in new[] { (1f, "Left"), (-1f, "Right") })
        {
            var board = Child($"Distance Board {name}", segment, new Vector3(side * BoardX, 0f, 0f));
            Show(board, DistanceBoardMesh.Frame());
            var number = Child("Number", board, DistanceBoardMesh.NumberPosition);
            number.Node.LocalRotation = RoadsideProps.FacingRider;
            var digits = new MeshRenderer[DistanceBoardMesh.MaxDigits];
            for (var i = 0; i < digits.Length; i++)
                digits[i] = Show(Child($"Digit {i}", number, Vector3.Zero), DistanceBoardMesh.Digit(0), castShadows: false);
            boards.Boards.Add(board);
            boards.Digits.Add(digits);
        }
        return children;
    }

    private static MeshRenderer Show(SceneObject o, Mesh mesh, MaterialKind material = MaterialKind.Opaque, bool castShadows = true)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = castShadows && material == MaterialKind.Opaque;
        return r;
    }
}
