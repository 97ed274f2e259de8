// One local time attack as its inputs: the controls of every frame and what decides the ride.
using Redline.Game.Data;
using Redline.Game.Player.Controls;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Frames are counted from the first frame after the gameplay scene loaded (index 0). <see cref="Frames"/> holds one
/// entry per frame up to, not including, the frame in which the bike crossed the finish line: bit 0 throttle, bit 1
/// clutch, bit 2 wheelie, as the controls read them, and bits 3 and 4 the gear-up and gear-down presses taken in that
/// frame (only a run shifted by hand has them). The wheelie value is not stored: it only ever moves along the
/// controls' ramp toward the pressed or released end, so its one bit rebuilds the same float. The start and respawn
/// presses are stored as the frames in which they were taken.
/// </summary>
public sealed class RunTape
{
    public const byte Throttle = 1, Clutch = 2, Wheelie = 4, GearUp = 8, GearDown = 16;
    /// <summary>The held controls, the only ones a record of format 1 has.</summary>
    public const byte HeldControls = Throttle | Clutch | Wheelie;
    public const byte AllControls = HeldControls | GearUp | GearDown;

    /// <summary>The build the run was ridden with (<see cref="Leaderboard.BuildVersion"/>), 8 bytes.</summary>
    public byte[] BuildVersion = new byte[Leaderboard.BuildVersion.ByteLength];
    public byte BikeIndex;
    /// <summary>The skin version ridden (its wheels and suspension shape the ride).</summary>
    public BikeSkinInformations Skin = new();
    /// <summary>The engine mode ridden: piston, crankshaft and final ratio.</summary>
    public BikeEngineInformations Engine = new();
    /// <summary>Metres: 200, 400 or 800.</summary>
    public int TrackLength;
    /// <summary>The shared generator's seed for the run.</summary>
    public int Seed;
    /// <summary>The rider shifted by hand (the gear presses change gear); false, the bike shifted by itself.</summary>
    public bool ShiftByHand;
    /// <summary>The signing id of the player who rode it, set when the run is sent; it does not change the ride.</summary>
    public string Rider = "";
    /// <summary>The frame the start button was pressed in; -1 when it never was.</summary>
    public int StartFrame = -1;
    /// <summary>The frames respawns were taken in, rising.</summary>
    public List<int> RespawnFrames = new();
    /// <summary>The pressed controls of every frame (bits <see cref="Throttle"/>, <see cref="Clutch"/>, <see cref="Wheelie"/>, <see cref="GearUp"/>, <see cref="GearDown"/>).</summary>
    public List<byte> Frames = new();

    public static byte Pack(ControlHolds holds) =>
        (byte)((holds.Throttle ? Throttle : 0) | (holds.Clutch ? Clutch : 0) | (holds.Wheelie ? Wheelie : 0)
            | (holds.GearUp ? GearUp : 0) | (holds.GearDown ? GearDown : 0));

    public static ControlHolds Unpack(byte bits) =>
        new((bits & Throttle) != 0, (bits & Clutch) != 0, (bits & Wheelie) != 0, (bits & GearUp) != 0, (bits & GearDown) != 0);

    public string BuildVersionText => Convert.ToHexStringLower(BuildVersion);

    public RunTape Clone()
    {
        var copy = (RunTape)MemberwiseClone();
        copy.BuildVersion = (byte[])BuildVersion.Clone();
        copy.Skin = new BikeSkinInformations();
        copy.Skin.CoppyFrom(Skin);
        copy.Engine = new BikeEngineInformations();
        copy.Engine.CoppyFrom(Engine);
        copy.RespawnFrames = new List<int>(RespawnFrames);
        copy.Frames = new List<byte>(Frames);
        return copy;
    }
}
