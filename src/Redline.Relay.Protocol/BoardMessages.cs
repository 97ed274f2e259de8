// What the board hub and its client exchange: a run's answer and a page of the board.
using MessagePack;

namespace Redline.Relay;

[MessagePackObject]
public sealed class SubmitAnswer
{
    [Key(0)] public bool Accepted { get; set; }
    [Key(1)] public string Reason { get; set; } = "";
    [Key(2)] public int TrackLength { get; set; }
    [Key(3)] public int BikeIndex { get; set; }
    [Key(4)] public int Rank { get; set; }
    [Key(5)] public int BikeRank { get; set; }
    [Key(6)] public float Time { get; set; }
    [Key(7)] public float Speed { get; set; }
    /// <summary>The signing id belongs to another player's key: the game takes a new id and sends again.</summary>
    [Key(8)] public bool IdTaken { get; set; }
}

[MessagePackObject]
public sealed class BoardPlace
{
    [Key(0)] public int Rank { get; set; }
    [Key(1)] public string PlayerId { get; set; } = "";
    [Key(2)] public string PlayerName { get; set; } = "";
    [Key(3)] public int BikeIndex { get; set; }
    [Key(4)] public float Time { get; set; }
    [Key(5)] public float Speed { get; set; }
}

[MessagePackObject]
public sealed class BoardPage
{
    /// <summary>How many places a page shows at most.</summary>
    public const int TopCount = 20;

    /// <summary>False when the server keeps no board (then <see cref="Reason"/> says so).</summary>
    [Key(0)] public bool Available { get; set; }
    [Key(1)] public string Reason { get; set; } = "";
    [Key(2)] public int TrackLength { get; set; }
    /// <summary>-1 for the overall board.</summary>
    [Key(3)] public int BikeIndex { get; set; } = -1;
    [Key(4)] public BoardPlace[] Places { get; set; } = [];
    /// <summary>The asking player's own place, when they have one.</summary>
    [Key(5)] public BoardPlace? Mine { get; set; }
}
