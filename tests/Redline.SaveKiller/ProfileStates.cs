// The numbered profile states the save loop writes one after another, so a reader can tell which one a file holds.
using Redline.Game.Data;

namespace Redline.SaveKiller;

public static class ProfileStates
{
    /// <summary>State n's name: its number and a tail whose length goes up and down, so shorter names follow longer ones.</summary>
    public static string NameOf(int n) => $"rider-{n}-" + new string((char)('a' + n % 26), n * 7 % 41);

    /// <summary>Puts state n into a profile (n ≥ 1; state 0 is the first start's profile).</summary>
    public static void Apply(PlayerData p, int n)
    {
        p.PlayerName = NameOf(n);
        p.Avatar = n;
        p.BikeIndex = (byte)(n % 5);
        p.QualityIndex = (byte)(n % 3);
        p.racerOutfitInformations.helmetIndex = (byte)(n % 7);
        p.racerOutfitInformations.shoesIndex = (byte)(n % 11);
        p.SetRank(1, (byte)(n % 250));
    }

    /// <summary>Which state a loaded profile is, or null when it matches none (a torn or mixed file).</summary>
    public static int? Identify(PlayerData p)
    {
        var n = p.Avatar;
        if (n == 0)
            return p.PlayerName == p.SigningId && p.BikeIndex == 0 && p.QualityIndex == 1 && p.ranks.SequenceEqual(PlayerData.DefaultRanks) ? 0 : null;
        if (n < 0) return null;
        var o = p.racerOutfitInformations;
        var same = p.PlayerName == NameOf(n) && p.BikeIndex == (byte)(n % 5) && p.QualityIndex == (byte)(n % 3)
            && o.helmetIndex == (byte)(n % 7) && o.shoesIndex == (byte)(n % 11)
            && p.ranks.Count == 3 && p.ranks[0] == 0 && p.ranks[1] == (byte)(n % 250) && p.ranks[2] == 6;
        return same ? n : null;
    }
}
