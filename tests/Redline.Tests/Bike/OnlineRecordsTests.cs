// The records sent to the other player: JSON keys in declared order, overwrite-reading, conversions back, and text from a bad peer.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Online.Records;
using Xunit;

namespace Redline.Tests.Bike;

/// <summary>
/// Checks what the two players' games exchange: OnlineJson turns the records into text and back,
/// and the CoppyFrom, CoppyForm and ToLocalType methods move values between those records and the
/// local profile, skin and engine types. The JSON tests pin the exact keys and what happens to
/// missing, unknown, null or badly typed input. The copy tests use the bed's profile and catalogue
/// where they need a current bike, and show which values are shared, copied or left out.
/// </summary>
public sealed class OnlineRecordsTests : IDisposable
{
    private readonly BikeTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The whole text is compared, so renaming, adding or reordering a key fails here. The
    /// read-back is judged by writing it again and comparing the two texts.
    /// </summary>
    [Fact]
    public void A_new_player_record_is_written_with_its_keys_in_order_and_reads_back_the_same()
    {
        var text = OnlineJson.Write(new OnlinePlayerData());

        Assert.Equal(
            "{\"Na\":\"\",\"Av\":0,\"Bi\":0,\"Ra\":[0,0,0]," +
            "\"Bf\":{\"Me\":0,\"pB\":0,\"pC\":0,\"fH\":0.5,\"fI\":0,\"Db\":0,\"fW\":0,\"rH\":0.5,\"rS\":0,\"rI\":0,\"rW\":0,\"_e\":0}," +
            "\"Ri\":{\"h\":0,\"s\":0,\"ha\":0,\"p\":0,\"sh\":0},\"Ei\":{\"ps\":0,\"cr\":0}}", text);
        Assert.True(OnlineJson.TryRead(text, out OnlinePlayerData back));
        Assert.Equal(text, OnlineJson.Write(back));
    }

    [Fact]
    public void Reading_overwrites_a_fresh_record_absent_keys_keep_their_defaults_and_unknown_keys_are_ignored()
    {
        // Bf arrives with only fW, so its two heights must keep 0.5 while fW becomes 2; Zz matches
        // no member and must not make the read fail.
        Assert.True(OnlineJson.TryRead("{\"Na\":\"Rider\",\"Bf\":{\"fW\":2},\"Zz\":[1,2]}", out OnlinePlayerData read));

        Assert.Equal("Rider", read.Na);
        Assert.Equal([0, 0, 0], read.Ra);
        Assert.Equal((0.5f, 0.5f, 2), (read.Bf.fH, read.Bf.rH, read.Bf.fW));
        Assert.Equal((0f, 0f), (read.Ei.ps, read.Ei.cr));
    }

    [Fact]
    public void A_text_with_only_a_name_reads_into_a_record_with_every_other_member_at_its_default()
    {
        Assert.True(OnlineJson.TryRead("{\"Na\":\"Rider\"}", out OnlinePlayerData read));

        var expected = new OnlinePlayerData { Na = "Rider" };
        Assert.Equal(OnlineJson.Write(expected), OnlineJson.Write(read));
        Assert.Equal([0, 0, 0], read.Ra);
        Assert.Equal((0.5f, 0.5f), (read.Bf.fH, read.Bf.rH));
    }

    [Fact]
    public void Floats_and_bytes_read_back_to_the_same_values()
    {
        // The name holds a letter outside ASCII and quotes that JSON must escape, 255 is the
        // largest byte, and 48.333332 needs nearly all the digits a float can carry. The values
        // are compared without a tolerance.
        var record = new OnlinePlayerData { Na = "Ånne \"Q\"", Av = 2, Bi = 1, Ra = [0, 3, 6] };
        record.Bf.fH = 0.1f + 0.2f;
        record.Bf._e = 255;
        record.Ri.h = 1;
        record.Ei.ps = 48.333332f;
        record.Ei.cr = 2f;

        Assert.True(OnlineJson.TryRead(OnlineJson.Write(record), out OnlinePlayerData back));

        Assert.Equal((record.Na, 2, (byte)1), (back.Na, back.Av, back.Bi));
        Assert.Equal([0, 3, 6], back.Ra);
        Assert.Equal(record.Bf.fH, back.Bf.fH);
        Assert.Equal(255, back.Bf._e);
        Assert.Equal(1, back.Ri.h);
        Assert.Equal((48.333332f, 2f), (back.Ei.ps, back.Ei.cr));
    }

    /// <summary>
    /// Covers empty text, broken syntax, the wrong kind of JSON value, 300 for a byte that ends at
    /// 255, a word where a number belongs, and a bare null, which is valid JSON but no record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Bi\":300}")]
    [InlineData("{\"Av\":\"two\"}")]
    [InlineData("null")]
    public void Text_that_is_not_a_player_record_is_refused_with_a_log_line(string text)
    {
        // Empties the log first, so the line found below can only come from this read.
        Log.ClearRecent();

        Assert.False(OnlineJson.TryRead(text, out OnlinePlayerData read));

        // A refused read still hands out a record, so callers do not get null in the out
        // parameter.
        Assert.NotNull(read);
        Assert.Contains(Log.Recent, line => line.Contains("from the other player"));
    }

    /// <summary>
    /// Unlike the refused texts, these read successfully and are repaired. Heights of 7 and -1 both
    /// become the default 0.5 instead of moving to the nearest limit.
    /// </summary>
    [Theory]
    [InlineData("{\"Bf\":null,\"Ri\":null,\"Ei\":null,\"Ra\":null,\"Na\":null}")]
    [InlineData("{\"Bf\":{\"fH\":7,\"rH\":-1}}")]
    public void Nulls_and_impossible_heights_from_a_peer_are_mended(string text)
    {
        Assert.True(OnlineJson.TryRead(text, out OnlinePlayerData read));

        Assert.Equal("", read.Na);
        Assert.Equal([0, 0, 0], read.Ra);
        Assert.Equal((0.5f, 0.5f), (read.Bf.fH, read.Bf.rH));
        Assert.NotNull(read.Ri);
        Assert.NotNull(read.Ei);
    }

    [Fact]
    public void A_skin_sent_with_a_caliper_arrives_with_caliper_0_and_every_other_part_unchanged()
    {
        // Every part differs from the sent record's defaults of 0 and 0.5, so one lost on the way
        // would show.
        var skin = new BikeSkinInformations
        {
            MetalBody = 1, PlasticBodyType = 2, PlasticBodyColor = 3, FrontSusHeight = 0.2f, FrontSusIndex = 1,
            FrontCaliperIndex = 3, FrontDiskBrake = 2, FrontWheel = 1, RearSusHeight = 0.9f, RearSusIndex = 2,
            Swingarm = 1, RearWheel = 2, Exhaust = 1,
        };
        var sent = new OnlineBikeSkinInformations();
        sent.CoppyFrom(skin);

        var local = sent.ToLocalType();

        // The expectation is a full copy of the skin with only the caliper changed, from 3 to 0.
        var expected = new BikeSkinInformations();
        expected.CoppyFrom(skin);
        expected.FrontCaliperIndex = 0;
        Assert.Equivalent(expected, local);
    }

    [Fact]
    public void The_record_copies_the_profile_and_the_current_bike_and_shares_only_the_rank_list()
    {
        var profile = _bed.Profile.playerData;
        _bed.Profile.SetPlayerName("Rider");
        _bed.Profile.SetBikeIndex(1);
        // This is the catalogue's live entry for the bike chosen just above, so the bike index
        // must be set first. Writing to it changes what CoppyForm picks up.
        var mode = _bed.Catalogue.CurrentEngineInformations;
        mode.pistonSize = 48f;
        mode.crankshaftSize = 2f;
        mode.finalRatio = 3.1f;
        _bed.Catalogue.CurrentSkinInformations.Exhaust = 1;

        var record = new OnlinePlayerData();
        record.CoppyForm(profile);

        Assert.Equal(("Rider", (byte)1), (record.Na, record.Bi));
        Assert.Same(profile.ranks, record.Ra);
        Assert.Equal((48f, 2f), (record.Ei.ps, record.Ei.cr));
        Assert.Equal(1, record.Bf._e);
        // The final ratio of 3.1 stays at home; only the piston and crankshaft sizes are sent.
        Assert.DoesNotContain("3.1", OnlineJson.Write(record));

        // Later changes reach the shared rank list, not the copied skin or engine.
        profile.ranks[0] = 9;
        _bed.Catalogue.CurrentSkinInformations.Exhaust = 0;
        mode.pistonSize = 50f;
        Assert.Equal(9, record.Ra[0]);
        Assert.Equal(1, record.Bf._e);
        Assert.Equal(48f, record.Ei.ps);

        // Copying from another record also shares the rank list, but leaves the engine sizes at 0
        // instead of taking over 48.
        var copy = new OnlinePlayerData();
        copy.CoppyForm(record);
        Assert.Same(record.Ra, copy.Ra);
        Assert.Equal(0f, copy.Ei.ps);
    }

    /// <summary>
    /// The sizes can be a message of their own, read by the same TryRead, which refuses a wrongly
    /// typed value here too.
    /// </summary>
    [Fact]
    public void The_engine_sizes_travel_on_their_own_as_ps_and_cr()
    {
        var sizes = new OnlineBikeEngineInformations();
        sizes.CoppyFrom(new BikeEngineInformations { pistonSize = 48f, crankshaftSize = 2f, finalRatio = 3.1f });

        var text = OnlineJson.Write(sizes);

        Assert.Equal("{\"ps\":48,\"cr\":2}", text);
        Assert.True(OnlineJson.TryRead(text, out OnlineBikeEngineInformations back));
        Assert.Equal((48f, 2f), (back.ps, back.cr));
        Assert.False(OnlineJson.TryRead("{\"ps\":\"big\"}", out OnlineBikeEngineInformations _));
    }
}
