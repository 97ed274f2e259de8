// The authored ad pace and house inventory: the shipped values, and bad files refused by field with ads turned off.
using System.Text.Json.Nodes;
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Ads.House;
using Redline.Game.Data.Settings;
using Xunit;

namespace Redline.Tests.Ads;

/// <summary>
/// Loads the shipped ad pace and house inventory, then broken versions written to temporary files,
/// and last serves the gears tip in a running AdTestBed. The two loaders refuse differently: a bad
/// pace file is logged and yields settings with ads off, while a bad inventory throws an exception
/// naming the field. Tests that look for log lines clear the recent ones before loading.
/// </summary>
public sealed class AdContentTests
{
    [Fact]
    public void The_shipped_pace_shows_a_local_ad_every_3_to_5_games_and_an_online_one_every_2_to_4_lobby_visits()
    {
        Log.ClearRecent();
        var s = AdSetting.Load();
        Assert.True(s.enableAd);
        // The maximum is exclusive: 3 and 6 allow a threshold of 3, 4 or 5 games, and 2 and 5
        // allow 2, 3 or 4 visits, as the inclusive ranges below check.
        Assert.Equal((3, 6), (s.Min_LocalGame_PlayTimes, s.Max_LocalGame_PlayTimes));
        Assert.Equal((2, 5), (s.Min_OnlineGame_PlayTimes, s.Max_OnlineGame_PlayTimes));
        Assert.InRange(s.LocalGame_ShowAdOn_PlayTimes, 3, 5);
        Assert.InRange(s.OnlineGame_ShowAdOn_ConnectTimes, 2, 4);
        Assert.Equal((0, 0), (s.current_LocalGame_PlayTimes, s.current_OnlineGame_PlayTimes));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("warning:") || l.StartsWith("error:"));
    }

    [Fact]
    public void The_shipped_unit_ids_are_units_of_the_house_inventory_and_every_unit_serves_cards()
    {
        var catalogue = HouseAdCatalogue.Load();
        using var host = new HeadlessHost();
        var manager = PromoManager.Build(host.Runtime);
        Assert.False(manager.testIntersitial);
        // The ids come from the built manager and the cards from the inventory, so renaming a unit
        // on one side only fails here.
        foreach (var type in new[] { InterstitialAdType.LocalGame, InterstitialAdType.OnlineGame })
            Assert.NotEmpty(catalogue.CardsOf(manager.InterstitialAd_UnitId(type))!);
        Assert.Equal(2f, catalogue.CloseDelaySeconds);
        Assert.InRange(catalogue.LoadSeconds, 0.5f, 3f);
        Assert.Null(catalogue.CardsOf("redline-house/unknown"));
        Assert.Equal(HouseAdKind.Test, Assert.Single(catalogue.CardsOf(HouseAdService.TestUnitId)!).Kind);
    }

    /// <summary>
    /// Each row spoils one field of the shipped file. The value is JSON text, so "\"yes\"" is a
    /// string, and a null removes the field altogether.
    /// </summary>
    [Theory]
    [InlineData("Max_LocalGame_PlayTimes", "2", "Max_LocalGame_PlayTimes: must not be below")]
    [InlineData("Min_OnlineGame_PlayTimes", "-1", "Min_OnlineGame_PlayTimes: must be between")]
    [InlineData("LocalGame_ShowAdOn_PlayTimes", "2.5", "LocalGame_ShowAdOn_PlayTimes: must be a whole number")]
    [InlineData("_enableAd", "\"yes\"", "_enableAd: must be true or false")]
    [InlineData("current_OnlineGame_PlayTimes", null, "current_OnlineGame_PlayTimes: missing")]
    public void A_bad_pace_file_is_refused_by_field_and_the_run_goes_on_without_ads(string field, string? value, string message)
    {
        // The parser rejects comments by default, so they are skipped here; the copy is written
        // without them.
        var json = JsonNode.Parse(File.ReadAllText(ContentFolder.File(AdSetting.File)), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        if (value is null) json.Remove(field);
        else json[field] = JsonNode.Parse(value);
        var path = Path.Combine(Path.GetTempPath(), "redline-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json.ToJsonString());
        try
        {
            Log.ToConsole = false;
            Log.ClearRecent();
            Support.LoggedErrors.Expect("ads are off for this run");
            var s = AdSetting.Load(path);
            Assert.False(s.enableAd);
            // The line names the shipped file's name even though the settings came from the
            // temporary path, then the field and the reason.
            Assert.Contains(Log.Recent, l => l.StartsWith("error: " + AdSetting.File + ": " + message, StringComparison.Ordinal) && l.EndsWith("ads are off for this run"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_house_inventory_naming_a_card_it_lacks_is_refused()
    {
        var path = Path.Combine(Path.GetTempPath(), "redline-house-" + Guid.NewGuid().ToString("N") + ".json");
        // Unit "u" lists a card while Cards is empty. The error is expected to point at the unit's
        // entry, Units.u, not at the card.
        File.WriteAllText(path, """{"InitializeSeconds":0,"LoadSeconds":0,"CloseDelaySeconds":2,"Units":{"u":["missing"]},"Cards":{}}""");
        try
        {
            var e = Assert.Throws<Redline.Game.Content.ContentLoaderException>(() => HouseAdCatalogue.Load(path));
            Assert.Equal("Units.u", e.Field);
        }
        finally { File.Delete(path); }
    }

    /// <summary>The gears tip names the gear keys and buttons bound when it is served: the defaults, then a rebinding.</summary>
    [Fact]
    public void The_gears_tip_names_the_gear_controls_bound_when_it_is_served()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-tip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Set before the bed is built, so that whatever the run stores goes to this folder.
        StorageFolder.Use(folder);
        try
        {
            using var bed = new AdTestBed(AdTestBed.Pace());
            string Served()
            {
                string? body = null;
                // The answer comes through a callback, so frames are run until it arrives, for 5
                // seconds at most. An error's text is taken as the body, which ends the wait and
                // shows up in the failed comparison.
                bed.Service.LoadCard("gears", (ad, error) => body = (ad as HouseAd)?.View.Body ?? error?.ToString());
                Assert.True(bed.Host.RunUntil(() => body is not null, 5f), "the gears tip was not served");
                // A brace left in the text would mean a placeholder was not filled in.
                Assert.DoesNotContain("{", body);
                return body!;
            }

            Assert.Contains("with E or RIGHT SHOULDER, and down with Q or LEFT SHOULDER.", Served());

            var settings = PlayerSettings.Current;
            Assert.True(settings.BindKey(RideAction.GearUp, Key.PageUp));
            settings.BindPad(RideAction.GearUp, PadControl.DPadUp);
            // With its key cleared, gear down still has its pad button, so the tip names LEFT
            // SHOULDER alone.
            settings.ClearKey(RideAction.GearDown);
            var rebound = Served();
            Assert.Contains("with PG UP or D-PAD UP, and down with LEFT SHOULDER.", rebound);
            Assert.DoesNotContain(" E ", rebound);

            // Now neither key nor button is left for gear down, and the tip says so in words.
            settings.BindPad(RideAction.GearDown, PadControl.None);
            Assert.Contains("down with an unbound key.", Served());
        }
        finally
        {
            // The bed is disposed on leaving the try block, before this delete. A folder that
            // still cannot be removed does not fail the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
