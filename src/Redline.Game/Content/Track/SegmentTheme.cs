// What lines one track segment: the big grandstands, woods, a single stand, an open paddock, a footbridge.
namespace Redline.Game.Content.Track;

public enum SegmentTheme
{
    /// <summary>Grandstands on both sides.</summary>
    MainStands,
    /// <summary>Woods on both sides and a billboard.</summary>
    TreeLine,
    /// <summary>A grandstand on the left, trees on the right.</summary>
    StandLeft,
    /// <summary>Pit garages, floodlight towers and scattered trees.</summary>
    Paddock,
    /// <summary>A footbridge over the track between woods.</summary>
    Bridge,
    /// <summary>A grandstand on the right, trees and a billboard on the left.</summary>
    StandRight,
}
