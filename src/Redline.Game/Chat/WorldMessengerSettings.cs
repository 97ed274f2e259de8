// Which results are announced on the world channel, the thresholds, the colours, and the line each announcement shows.
using System.Globalization;
using System.Text;
using Redline.Engine;
using Redline.Game.Content;

namespace Redline.Game.Chat;

/// <summary>
/// Authored in content/settings/world-messenger.json. The thresholds are tuned to the catalogue: a well-charged
/// launch and clean shifts on a quick bike get announced, an ordinary run does not.
///
/// <see cref="TranslateWorldMess"/> builds the display line from our own templates. Everything in an
/// announcement came from another player, so its texts are shown as typed (escaped, and cut to
/// <see cref="MaxFieldLength"/>), and a number field of the announcement's kind that is not a number makes the
/// whole line empty: a forged announcement cannot restyle the box, hide it, or pass words off as a result.
/// </summary>
public sealed class WorldMessengerSettings
{
    public const string File = "settings/world-messenger.json";
    /// <summary>The most characters shown of a name or bike name from an announcement.</summary>
    public const int MaxFieldLength = 40;
    /// <summary>The most characters a number field may have.</summary>
    public const int MaxNumberLength = 12;

    public bool isSendWheelieResult = true;
    public bool isSendTimeAttackResult = true;
    public bool isSendOnlineTimeAttackResult = true;
    public ChatColor nameColor = new(1f, 0.8f, 0.2f, 1f);
    public ChatColor bikeNameColor = new(0.55f, 0.75f, 1f, 1f);
    public float SendMessengerTime200 = 8.55f;
    public float SendMessengerTime400 = 13.3f;
    public float SendMessengerTime800 = 21.3f;
    public ChatColor timeColor = new(0.35f, 0.9f, 0.4f, 1f);
    public ChatColor speedColor = new(1f, 0.55f, 0.2f, 1f);
    public float SendMessengerWheeliePoint = 1200f;
    public ChatColor wheeliePointColor = new(1f, 0.35f, 0.6f, 1f);
    public ChatColor mineNameColor = new(0.35f, 0.9f, 0.4f, 1f);
    public ChatColor clientNameColor = new(1f, 0.4f, 0.35f, 1f);

    private string NameColor => nameColor.ToHex();
    private string BikeNameColor => bikeNameColor.ToHex();
    private string TimeColor => timeColor.ToHex();
    private string SpeedColor => speedColor.ToHex();
    private string WheeliePointColor => wheeliePointColor.ToHex();
    private string MineNameColor => mineNameColor.ToHex();
    private string ClientNameColor => clientNameColor.ToHex();

    /// <summary>The threshold for a track: the 200 m and 400 m ones for exactly those lengths, the 800 m one for any other.</summary>
    public float TimeThreshold(float trackDistance) => trackDistance switch
    {
        200f => SendMessengerTime200,
        400f => SendMessengerTime400,
        _ => SendMessengerTime800,
    };

    /// <summary>The display line (our markup) for a received announcement; empty for an unknown kind or a forged number.</summary>
    public string TranslateWorldMess(string json)
    {
        if (!ChatJson.TryRead(json, out WorldMessSend m)) return "";
        var sb = new StringBuilder(256);
        switch (m.type)
        {
            case WorldMessType.wheelieMess:
                if (!IsNumber(m.wp)) return "";
                sb.Append("<b><color=#").Append(NameColor).Append('>').Append(Field(m.mN))
                  .Append("</color></b><b><color=#").Append(BikeNameColor).Append(">[").Append(Field(m.mB))
                  .Append("]</color></b> just scored <color=#").Append(WheeliePointColor).Append("><b>").Append(m.wp)
                  .Append(" Wheelie Points</b></color>");
                break;
            case WorldMessType.TimeAttackMess:
                if (!IsNumber(m.di) || !IsNumber(m.ti) || !IsNumber(m.sp)) return "";
                sb.Append("<b><color=#").Append(NameColor).Append('>').Append(Field(m.mN))
                  .Append("</color></b><b><color=#").Append(BikeNameColor).Append(">[").Append(Field(m.mB))
                  .Append("]</color></b> <b>").Append(m.di).Append("<i>m</i></b> - <color=#").Append(TimeColor).Append("><b>").Append(m.ti)
                  .Append("</b><i>s</i></color> - <color=#").Append(SpeedColor).Append("><b>").Append(m.sp).Append("</b><i>km/h</i></color>");
                break;
            case WorldMessType.OnlineMess:
                if (!IsNumber(m.di)) return "";
                sb.Append("<b><color=#").Append(MineNameColor).Append('>').Append(Field(m.mN))
                  .Append("</color><color=#").Append(BikeNameColor).Append(">[").Append(Field(m.mB))
                  .Append("]</color></b> was victorious over <b><color=#").Append(ClientNameColor).Append('>').Append(Field(m.cN))
                  .Append("</color><color=#").Append(BikeNameColor).Append(">[").Append(Field(m.cB))
                  .Append("]</color></b> in the <b><i>").Append(m.di).Append("m</i></b> race.");
                break;
            default:
                return "";
        }
        return sb.ToString();
    }

    /// <summary>A player's text made safe for our markup: control characters dropped, cut, markup escaped.</summary>
    private static string Field(string text)
    {
        var clean = UiTextInput.Sanitize(text);
        if (clean.Length > MaxFieldLength) clean = clean[..(char.IsHighSurrogate(clean[MaxFieldLength - 1]) ? MaxFieldLength - 1 : MaxFieldLength)];
        return UiRichText.Escape(clean);
    }

    /// <summary>A number as a device writes it: digits with an optional sign and one decimal separator, '.' or ','.</summary>
    public static bool IsNumber(string text)
    {
        if (text.Length is 0 or > MaxNumberLength) return false;
        var i = text[0] == '-' ? 1 : 0;
        var digits = 0;
        var separators = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsAsciiDigit(c)) digits++;
            else if (c is '.' or ',' && digits > 0 && separators++ == 0) { }
            else return false;
        }
        return digits > 0 && char.IsAsciiDigit(text[^1]);
    }

    /// <summary>Loads the settings; bad data throws <see cref="ContentLoaderException"/> naming the field.</summary>
    public static WorldMessengerSettings Load(string path, string displayName = File)
    {
        var root = ContentLoader.Open(path, displayName).Root;
        var s = new WorldMessengerSettings();
        root.WarnUnknown(nameof(isSendWheelieResult), nameof(isSendTimeAttackResult), nameof(isSendOnlineTimeAttackResult),
            nameof(nameColor), nameof(bikeNameColor), nameof(SendMessengerTime200), nameof(SendMessengerTime400),
            nameof(SendMessengerTime800), nameof(timeColor), nameof(speedColor), nameof(SendMessengerWheeliePoint),
            nameof(wheeliePointColor), nameof(mineNameColor), nameof(clientNameColor));
        s.isSendWheelieResult = root.Bool(nameof(isSendWheelieResult));
        s.isSendTimeAttackResult = root.Bool(nameof(isSendTimeAttackResult));
        s.isSendOnlineTimeAttackResult = root.Bool(nameof(isSendOnlineTimeAttackResult));
        s.nameColor = ChatColor.Read(root, nameof(nameColor));
        s.bikeNameColor = ChatColor.Read(root, nameof(bikeNameColor));
        s.SendMessengerTime200 = root.Positive(nameof(SendMessengerTime200));
        s.SendMessengerTime400 = root.Positive(nameof(SendMessengerTime400));
        s.SendMessengerTime800 = root.Positive(nameof(SendMessengerTime800));
        s.timeColor = ChatColor.Read(root, nameof(timeColor));
        s.speedColor = ChatColor.Read(root, nameof(speedColor));
        s.SendMessengerWheeliePoint = root.NonNegative(nameof(SendMessengerWheeliePoint));
        s.wheeliePointColor = ChatColor.Read(root, nameof(wheeliePointColor));
        s.mineNameColor = ChatColor.Read(root, nameof(mineNameColor));
        s.clientNameColor = ChatColor.Read(root, nameof(clientNameColor));
        return s;
    }

    /// <summary>The game's settings from the content folder; on bad data the defaults, with the reason in the log.</summary>
    public static WorldMessengerSettings LoadShared()
    {
        try { return Load(ContentFolder.File(File)); }
        catch (Exception e) when (e is ContentLoaderException or DirectoryNotFoundException)
        {
            Log.Error($"world messenger settings not loaded, using the built-in ones: {e.Message}");
            return new WorldMessengerSettings();
        }
    }

    /// <summary>A number formatted as this device writes it (its own decimal separator).</summary>
    public static string Format(float value, int decimals) => value.ToString(decimals switch { 0 => "F0", 1 => "F1", _ => "F2" }, CultureInfo.CurrentCulture);
}
