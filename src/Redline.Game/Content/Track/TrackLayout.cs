// The drag strip's measurements in world units (5 a metre): segments, lanes, kerbs, barriers, spawn and start line.
using Redline.Engine;

namespace Redline.Game.Content.Track;

/// <summary>
/// The track runs along +z with its surface at y = 0; x = 0 is the centre line, +x the left lane as the rider sees it.
/// A segment is 100 m long, so each holds exactly one distance board. Six segments make 600 m of road; the recycle
/// trigger sits 1.5 segments ahead of the rear segment's root, so a rear segment moves to the front once the bike is
/// half-way along the next one, leaving 50 to 150 m of road behind it and never less than 450 m ahead, well past the
/// longest draw distance.
/// </summary>
public static class TrackLayout
{
    public const float Metre = Node.UnitsPerMetre;

    public const float SegmentLength = 100f * Metre;
    public const int SegmentCount = 6;

    /// <summary>Where the chain starts at the beginning of a game: one segment behind the start line.</summary>
    public const float ChainStartZ = -SegmentLength;
    public const float StartLineZ = 0f;
    /// <summary>The bikes wait 3 m behind the start line.</summary>
    public const float SpawnZ = StartLineZ - 3f * Metre;

    /// <summary>Local z, on a segment, of the recycle trigger's anchor.</summary>
    public const float TriggerLead = SegmentLength * 1.5f;
    /// <summary>A respawned bike stands this far into the re-laid chain.</summary>
    public const float FalloffRespawnOffset = SegmentLength * 0.5f;

    /// <summary>Centre of each lane: the master's is +x, the other player's -x.</summary>
    public const float LaneX = 2.6f * Metre;
    public const float RoadHalfWidth = 6f * Metre;
    public const float EdgeLineX = RoadHalfWidth - 0.4f * Metre;
    public const float LineWidth = 0.15f * Metre;
    public const float KerbWidth = 0.8f * Metre;
    public const float KerbHeight = 0.05f * Metre;
    public const float KerbBlock = 1f * Metre;
    /// <summary>Where the asphalt and kerbs end and the grass begins.</summary>
    public const float PavedHalfWidth = RoadHalfWidth + KerbWidth;
    public const float BarrierX = 9.2f * Metre;
    public const float BarrierHeight = 0.9f * Metre;
    public const float GroundHalfWidth = 320f * Metre;
    public const float SlabThickness = 4f;
    /// <summary>Distance boards stand just outside the barriers on both sides.</summary>
    public const float BoardX = BarrierX + 2.4f * Metre;
    /// <summary>The inner face of the grandstands.</summary>
    public const float StandX = BarrierX + 4f * Metre;
}
