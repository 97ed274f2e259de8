// A colour of the world announcements: four channels 0..1, written RRGGBBAA with each channel × 255 truncated.
using Redline.Game.Content;

namespace Redline.Game.Chat;

public readonly record struct ChatColor(float r, float g, float b, float a)
{
    /// <summary>"RRGGBBAA", upper case: 0.5 is 7F (127.5 truncated toward zero).</summary>
    public string ToHex() => $"{Channel(r):X2}{Channel(g):X2}{Channel(b):X2}{Channel(a):X2}";

    private static int Channel(float v) => (int)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);

    /// <summary>Reads {"r": .., "g": .., "b": .., "a": ..}, each within 0..1.</summary>
    public static ChatColor Read(ContentLoader.Section parent, string name)
    {
        var o = parent.Object(name);
        o.WarnUnknown("r", "g", "b", "a");
        return new ChatColor(o.Within("r", 0f, 1f), o.Within("g", 0f, 1f), o.Within("b", 0f, 1f), o.Within("a", 0f, 1f));
    }
}
