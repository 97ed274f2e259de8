// The build stamp changes with what decides a ride (tuning, bikes, the ride's code) and with nothing else (ads, menus, chat, look).
using Redline.Engine;
using Redline.Game.Leaderboard;
using Xunit;

namespace Redline.Tests.Leaderboard;

/// <summary>
/// Checks which content files and which types enter the build stamp, by stamping a private copy of
/// the shipped content before and after an edit. xUnit builds a new instance for each test case, so
/// the constructor makes a fresh copy, the case may rewrite it freely, and Dispose removes it. The
/// content tests pass that folder to BuildVersion.For and compare the results. The last test edits
/// no file: it compares the types RideCode gathers with two hand-kept lists.
/// </summary>
public sealed class BuildVersionTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so cases can't see one another's edits.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "redline-stamp-" + Guid.NewGuid().ToString("N"));

    public BuildVersionTests()
    {
        foreach (var file in Directory.GetFiles(ContentFolder.Path, "*", SearchOption.AllDirectories))
        {
            // Keeps the subfolders: bikes/hornet125.json lands at the same relative path under the
            // copy, where the tests look for it.
            var copy = Path.Combine(_content, Path.GetRelativePath(ContentFolder.Path, file));
            // File.Copy does not create missing folders, so this has to come first.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose()
    {
        // A file still held open, or a folder already gone, raises an IOException and must not
        // fail the test; other exceptions still surface.
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The copy lies under a random temporary path, so a stamp that took in the folder's location
    /// would fail here.
    /// </summary>
    [Fact]
    public void The_shipped_content_gives_this_builds_stamp() =>
        Assert.Equal(BuildVersion.Current, Convert.ToHexStringLower(BuildVersion.For(_content)));

    /// <summary>
    /// The settings folder holds files of both kinds, so the folder alone does not decide.
    /// </summary>
    [Theory]
    [InlineData("ads/house-ads.json", false)]
    [InlineData("settings/world-messenger.json", false)]
    [InlineData("settings/world-chat.json", false)]
    [InlineData("settings/ad-setting.json", false)]
    [InlineData("settings/in-room.json", false)]
    [InlineData("settings/bike-effects.json", false)]
    [InlineData("settings/bike-common.json", true)]
    [InlineData("bikes/catalogue.json", true)]
    [InlineData("bikes/hornet125.json", true)]
    [InlineData("bikes/titan450.json", true)]
    public void A_changed_file_changes_the_stamp_only_when_it_decides_a_ride(string file, bool stamped)
    {
        var before = BuildVersion.For(_content);
        var path = Path.Combine(_content, file);
        Assert.True(File.Exists(path), file);
        // One character of a value changed, the file still well formed: a digit bumped, or a text's letter.
        var text = File.ReadAllText(path);
        var at = text.IndexOfAny("123456789".ToCharArray());
        // The length stays the same: a first digit of 1 becomes 2, and a 9 becomes 8 because the
        // character after it is a colon. A listed file needs a digit from 1 to 9 somewhere, or the
        // index is -1 and the slice throws.
        text = text[..at] + (char)(text[at] == '9' ? '8' : text[at] + 1) + text[(at + 1)..];
        File.WriteAllText(path, text);
        Assert.Equal(stamped, !before.AsSpan().SequenceEqual(BuildVersion.For(_content)));
    }

    [Fact]
    public void An_ad_text_changed_keeps_the_stamp_and_a_bikes_tuning_changed_does_not()
    {
        var before = BuildVersion.For(_content);
        var ads = Path.Combine(_content, "ads/house-ads.json");
        var adText = File.ReadAllText(ads);
        // Without this text the Replace below would change nothing and the equal stamps would
        // prove nothing.
        Assert.Contains("\"Headline\": \"", adText);
        File.WriteAllText(ads, adText.Replace("\"Headline\": \"", "\"Headline\": \"NEW "));
        Assert.Equal(before, BuildVersion.For(_content));

        var bike = Path.Combine(_content, "bikes/hornet125.json");
        var tuning = File.ReadAllText(bike);
        Assert.Contains("\"MaxPistonSize\"", tuning);
        // Appends a 1 to the number, so 14 would become 141 and 14.5 would become 14.51. A lambda
        // builds the text because in a replacement string the added 1 would run into the group
        // number.
        File.WriteAllText(bike, System.Text.RegularExpressions.Regex.Replace(tuning, "\"MaxPistonSize\": *([0-9.]+)", m => $"\"MaxPistonSize\": {m.Groups[1].Value}1", default, TimeSpan.FromSeconds(1)));
        // The ad edit is still in place but left the stamp equal, so the difference comes from the
        // tuning alone.
        Assert.NotEqual(before, BuildVersion.For(_content));
    }

    [Fact]
    public void The_ride_code_is_stamped_and_menus_ads_chat_online_sound_and_look_are_not()
    {
        var stamped = new[]
        {
            typeof(Redline.Game.Bike.Bike), typeof(Redline.Game.Bike.Simulation.Engine), typeof(Redline.Game.Bike.Simulation.Transmission),
            typeof(Redline.Game.Player.LocalPlayerController), typeof(Redline.Game.Player.Controls.GamePlay_IO), typeof(Redline.Game.Race.TimeAttack.TimeAttackRule),
            typeof(Redline.Game.Race.TriggerObject), typeof(RunReplay), typeof(RunTapeRecorder), typeof(Runtime), typeof(PhysicsWorld), typeof(Node),
            typeof(PortableMath), typeof(Curve), typeof(Redline.Game.Content.Scenes.GameplayScene),
        };
        // MenuScene shares a namespace with the stamped GameplayScene, and CameraController with
        // LocalPlayerController, so these catch a stamp that takes in whole namespaces.
        var left = new[]
        {
            typeof(Redline.Game.Ads.PromoManager), typeof(Redline.Game.Chat.RelayChatManager), typeof(Redline.Game.Menus.UI_Manager),
            typeof(Redline.Game.Online.RelayConnector), typeof(Redline.Game.Player.CameraController), typeof(Redline.Game.Race.ResultScreen), typeof(RunSubmission), typeof(WorldBoard),
            typeof(Redline.Game.Content.Scenes.MenuScene), typeof(Redline.Game.Race.Bests.GhostRider), typeof(Redline.Game.Bike.Presentation.Sound.EngineSoundSynth),
        };
        var types = RideCode.StampedTypes().ToHashSet();
        foreach (var t in stamped) Assert.True(types.Contains(t), $"{t} decides a ride and must be stamped");
        foreach (var t in left) Assert.False(types.Contains(t), $"{t} does not decide a ride and must not be stamped");
        // Every name in the lists is one the code has (a misspelt name would leave its type out silently).
        var all = new[] { typeof(Runtime).Assembly, typeof(RideCode).Assembly }.SelectMany(a => a.GetTypes()).ToList();
        // Names are matched against Type.FullName, so a nested type has to be listed as
        // Outer+Inner.
        foreach (var name in RideCode.Types.Concat(RideCode.Excluded)) Assert.Contains(all, t => t.FullName == name);
        foreach (var ns in RideCode.Namespaces) Assert.True(types.Any(t => t.Namespace == ns), $"no stamped type in {ns}");
        // A type's compiler-made helpers (iterators, closures) go with it.
        Assert.Contains(types, t => t.DeclaringType == typeof(Redline.Game.Race.TimeAttack.TimeAttackLight));
    }
}
