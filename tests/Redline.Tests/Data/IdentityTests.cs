// The profile's identity: ids drawn from the operating system's generator, the signing key beside the profile, a damaged key put aside.
using Redline.Engine;
using Redline.Game.Data;
using Xunit;

namespace Redline.Tests.Data;

/// <summary>
/// Starts a profile through a SaveTestBed, notes its signing id and public key, relaunches the bed
/// and starts the profile again to compare them. The id is read from playerData while the key has a
/// file of its own in the bed's folder, so the tests check how the two go together. Both survive a
/// plain restart, an unreadable key file brings a new id along with a new key, and ReplaceSigningId
/// changes the id on request.
/// </summary>
public sealed class IdentityTests
{
    [Fact]
    public void Fresh_profiles_get_different_ids_and_keys_whatever_the_seed_and_keep_them_on_the_next_start()
    {
        var ids = new HashSet<string>();
        var keys = new HashSet<string>();
        for (var i = 0; i < 8; i++)
        {
            // Each pass uses the same seed, so ids or keys drawn from the seeded generator would
            // repeat on the second pass and fail the checks below.
            using var bed = new SaveTestBed(seed: 1);
            var profile = bed.StartProfile();
            // Two runs of one to three digits mean two to six digits in all: "Id42" passes, "Id4"
            // does not.
            Assert.Matches("^(sign|Id)[0-9]{1,3}[0-9]{1,3}$", profile.playerData.SigningId);
            Assert.True(ids.Add(profile.playerData.SigningId), $"the id {profile.playerData.SigningId} came twice");
            // Hex text lets the set compare keys by content; byte arrays would be compared by
            // reference and never count as equal.
            Assert.True(keys.Add(Convert.ToHexString(profile.Identity!.PublicKey)));
            var keyFile = Path.Combine(bed.Folder, PlayerIdentity.FileName);
            Assert.True(File.Exists(keyFile));
            // Owner read and write only, with no bits for group or others. Windows has no such
            // modes and the call throws there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

            var (id, key) = (profile.playerData.SigningId, profile.Identity.PublicKey);
            bed.Relaunch();
            var again = bed.StartProfile();
            Assert.Equal(id, again.playerData.SigningId);
            Assert.Equal(key, again.Identity!.PublicKey);
        }
    }

    /// <summary>
    /// "another curve" has no arm of its own in the switch below, so a name added here without an
    /// arm would also write the P-384 key.
    /// </summary>
    public static TheoryData<string> Damages => new() { "empty", "garbage", "cut short", "another curve" };

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_key_file_is_put_aside_with_one_message_and_the_profile_becomes_a_new_player(string damage)
    {
        using var bed = new SaveTestBed();
        var first = bed.StartProfile();
        var (oldId, name) = (first.playerData.SigningId, first.playerData.PlayerName);
        var keyFile = Path.Combine(bed.Folder, PlayerIdentity.FileName);
        var good = File.ReadAllBytes(keyFile);
        // A well-formed private key, so this case fails on its curve and not on its encoding.
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        File.WriteAllBytes(keyFile, damage switch
        {
            "empty" => [],
            "garbage" => "not a key at all"u8.ToArray(),
            "cut short" => good[..(good.Length / 2)],
            _ => p384.ExportPkcs8PrivateKey(),
        });
        var damaged = File.ReadAllBytes(keyFile);
        bed.Relaunch();
        var profile = bed.StartProfile();

        // The file put aside must hold the damaged bytes unchanged, and there must be exactly one.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(bed.BadFiles(PlayerIdentity.FileName))));
        Assert.Single(bed.LogLines(), l => l.Contains(PlayerIdentity.FileName, StringComparison.Ordinal));
        Assert.Single(bed.LogLines(), l => l.Contains("[Identity]", StringComparison.Ordinal) && l.Contains(profile.playerData.SigningId, StringComparison.Ordinal));
        Assert.NotEqual(oldId, profile.playerData.SigningId);
        // The name was the old id, so it follows the new one; the new key is saved and loads next time.
        Assert.Equal(name == oldId ? profile.playerData.SigningId : name, profile.playerData.PlayerName);
        var key = profile.Identity!.PublicKey;
        bed.Relaunch();
        var next = bed.StartProfile();
        Assert.Equal(profile.playerData.SigningId, next.playerData.SigningId);
        Assert.Equal(key, next.Identity!.PublicKey);
        // Still one after the second relaunch, so the new key file was not put aside in its turn.
        Assert.Single(bed.BadFiles(PlayerIdentity.FileName));
    }

    [Fact]
    public void A_replaced_id_keeps_a_name_the_player_chose_and_is_saved()
    {
        using var bed = new SaveTestBed();
        var profile = bed.StartProfile();
        // A chosen name differs from the id, so unlike a name that was the old id it must stay
        // when the id changes.
        profile.SetPlayerName("Ann");
        var old = profile.playerData.SigningId;
        string? said = null;
        // Subscribed before the call, because the event is raised during it and must carry the
        // same line that is returned.
        profile.SigningIdReplaced += line => said = line;
        var line = profile.ReplaceSigningId("your signing id belongs to another player");
        Assert.Equal(line, said);
        Assert.Contains(profile.playerData.SigningId, line);
        Assert.NotEqual(old, profile.playerData.SigningId);
        Assert.Equal("Ann", profile.playerData.PlayerName);
        bed.Relaunch();
        // The expected id is read from the earlier profile object before the new profile starts,
        // so the comparison shows that the replacement reached the disk.
        Assert.Equal(profile.playerData.SigningId, bed.StartProfile().playerData.SigningId);
    }
}
