// The pace of the full-screen ads: the master switch, and per kind of game a counter, its threshold and the threshold's range.
using Redline.Engine;
using Redline.Game.Content;

namespace Redline.Game.Ads;

/// <summary>
/// Authored in content/settings/ad-setting.json and read at every launch; the members then change in memory
/// only, so each launch starts from the file's values again. The Max bounds are never drawn themselves: a new
/// threshold is drawn from Min up to Max − 1 (Min when they are equal).
/// </summary>
public sealed class AdSetting
{
    public const string File = "settings/ad-setting.json";

    public bool _enableAd;
    public int current_LocalGame_PlayTimes;
    public int LocalGame_ShowAdOn_PlayTimes;
    public int Min_LocalGame_PlayTimes;
    public int Max_LocalGame_PlayTimes;
    public int current_OnlineGame_PlayTimes;
    public int OnlineGame_ShowAdOn_ConnectTimes;
    public int Min_OnlineGame_PlayTimes;
    public int Max_OnlineGame_PlayTimes;

    public bool enableAd => _enableAd;

    public bool isLocalPlayTimeReached => enableAd && current_LocalGame_PlayTimes >= LocalGame_ShowAdOn_PlayTimes;
    public bool isOnlinePlayTimeReached => enableAd && current_OnlineGame_PlayTimes >= OnlineGame_ShowAdOn_ConnectTimes;

    public void SetLocalPlayTimes(int times)
    {
        current_LocalGame_PlayTimes = 0;
        LocalGame_ShowAdOn_PlayTimes = times;
    }

    public void SetOnlinePlayTimes(int times)
    {
        current_OnlineGame_PlayTimes = 0;
        OnlineGame_ShowAdOn_ConnectTimes = times;
    }

    public void LocalPlayChecked() => current_LocalGame_PlayTimes++;
    public void OnlinePlayChecked() => current_OnlineGame_PlayTimes++;

    /// <summary>A copy with the same values (tests and tools change theirs without touching the shared one).</summary>
    public AdSetting Clone() => (AdSetting)MemberwiseClone();

    /// <summary>
    /// The settings from the content folder. A file that is missing or refused is logged and gives settings with
    /// the master switch off: the game runs on without ads.
    /// </summary>
    public static AdSetting Load(string? path = null)
    {
        try
        {
            var loader = ContentLoader.Open(path ?? ContentFolder.File(File), File);
            return Read(loader.Root);
        }
        catch (ContentLoaderException e)
        {
            Log.Error($"{e.Message}; ads are off for this run");
            return new AdSetting { _enableAd = false };
        }
        catch (DirectoryNotFoundException e)
        {
            Log.Error($"{File}: {e.Message}; ads are off for this run");
            return new AdSetting { _enableAd = false };
        }
    }

    private static AdSetting Read(ContentLoader.Section s)
    {
        s.WarnUnknown(nameof(_enableAd), nameof(current_LocalGame_PlayTimes), nameof(LocalGame_ShowAdOn_PlayTimes), nameof(Min_LocalGame_PlayTimes),
            nameof(Max_LocalGame_PlayTimes), nameof(current_OnlineGame_PlayTimes), nameof(OnlineGame_ShowAdOn_ConnectTimes),
            nameof(Min_OnlineGame_PlayTimes), nameof(Max_OnlineGame_PlayTimes));
        var setting = new AdSetting
        {
            _enableAd = s.Bool(nameof(_enableAd)),
            current_LocalGame_PlayTimes = Count(s, nameof(current_LocalGame_PlayTimes)),
            LocalGame_ShowAdOn_PlayTimes = Count(s, nameof(LocalGame_ShowAdOn_PlayTimes)),
            Min_LocalGame_PlayTimes = Count(s, nameof(Min_LocalGame_PlayTimes)),
            Max_LocalGame_PlayTimes = Count(s, nameof(Max_LocalGame_PlayTimes)),
            current_OnlineGame_PlayTimes = Count(s, nameof(current_OnlineGame_PlayTimes)),
            OnlineGame_ShowAdOn_ConnectTimes = Count(s, nameof(OnlineGame_ShowAdOn_ConnectTimes)),
            Min_OnlineGame_PlayTimes = Count(s, nameof(Min_OnlineGame_PlayTimes)),
            Max_OnlineGame_PlayTimes = Count(s, nameof(Max_OnlineGame_PlayTimes)),
        };
        if (setting.Max_LocalGame_PlayTimes < setting.Min_LocalGame_PlayTimes)
            throw s.Fail(nameof(Max_LocalGame_PlayTimes), $"must not be below {nameof(Min_LocalGame_PlayTimes)} {setting.Min_LocalGame_PlayTimes}");
        if (setting.Max_OnlineGame_PlayTimes < setting.Min_OnlineGame_PlayTimes)
            throw s.Fail(nameof(Max_OnlineGame_PlayTimes), $"must not be below {nameof(Min_OnlineGame_PlayTimes)} {setting.Min_OnlineGame_PlayTimes}");
        return setting;
    }

    /// <summary>A whole number of games from 0 to 1000.</summary>
    private static int Count(ContentLoader.Section s, string name)
    {
        var v = s.Within(name, 0f, 1000f);
        if (v != MathF.Floor(v)) throw s.Fail(name, $"must be a whole number (is {v})");
        return (int)v;
    }
}
