// One result announcement as it travels on the world channel: the kind and its texts, numbers already formatted.
namespace Redline.Game.Chat;

/// <summary>
/// Members in wire order (the JSON keys, <see cref="ChatJson"/>). Numbers are the sender's formatted text, with the
/// sender's decimal separator; receivers show them as they came. Members a kind does not use stay empty.
/// </summary>
public sealed class WorldMessSend
{
    public WorldMessType type;
    /// <summary>The sender's name.</summary>
    public string mN = "";
    /// <summary>The sender's bike name.</summary>
    public string mB = "";
    /// <summary>The beaten player's name (online wins).</summary>
    public string cN = "";
    /// <summary>The beaten player's bike name (online wins).</summary>
    public string cB = "";
    /// <summary>The race time in seconds, two decimals (time attack).</summary>
    public string ti = "";
    /// <summary>The speed at the finish, no decimals (time attack).</summary>
    public string sp = "";
    /// <summary>The wheelie points, no decimals (wheelie).</summary>
    public string wp = "";
    /// <summary>The track length in metres, no decimals (time attack and online).</summary>
    public string di = "";
}
