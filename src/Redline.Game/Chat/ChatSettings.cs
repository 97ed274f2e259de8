// The world chat's authored values: how many messages wait per cache while no box of their kind is bound.
using Redline.Engine;
using Redline.Game.Content;

namespace Redline.Game.Chat;

/// <summary>Authored in content/settings/world-chat.json.</summary>
public sealed class ChatSettings
{
    public const string File = "settings/world-chat.json";

    /// <summary>The most messages each cache keeps while no box of its kind is bound.</summary>
    public int messCacheSize = 20;

    public static ChatSettings Load(string path, string displayName = File)
    {
        var root = ContentLoader.Open(path, displayName).Root;
        root.WarnUnknown(nameof(messCacheSize));
        var size = root.Float(nameof(messCacheSize));
        if (!(size >= 1f && size <= 1000f) || size != MathF.Floor(size)) throw root.Fail(nameof(messCacheSize), $"must be a whole number from 1 to 1000 (is {size})");
        return new ChatSettings { messCacheSize = (int)size };
    }

    /// <summary>The game's settings from the content folder; on bad data the defaults, with the reason in the log.</summary>
    public static ChatSettings LoadShared()
    {
        try { return Load(ContentFolder.File(File)); }
        catch (Exception e) when (e is ContentLoaderException or DirectoryNotFoundException)
        {
            Log.Error($"world chat settings not loaded, using the built-in ones: {e.Message}");
            return new ChatSettings();
        }
    }
}
