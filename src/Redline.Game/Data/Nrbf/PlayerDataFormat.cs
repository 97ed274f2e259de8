// The profile file's object graph: PlayerData, its outfit record and its list of rank bytes, written and read back.
using System.Formats.Nrbf;
using static Redline.Game.Data.Nrbf.NrbfMember;

namespace Redline.Game.Data.Nrbf;

/// <summary>
/// Converts a player's profile to the bytes of its file and maps a decoded file back onto a new
/// profile. Write emits the strings and numbers inside the root object and defers the outfit and
/// the rank list until the writer's Finish. Read validates the root and the rank list first,
/// because the profile is constructed from the ranks, and fills in the outfit last. Null strings, a
/// null outfit and a short rank list are repaired with a note; a null rank list throws.
/// </summary>
internal static class PlayerDataFormat
{
    public static readonly NrbfClassLayout OutfitLayout = new(nameof(RacerOutfitInformations), isSystemClass: false,
        Byte(nameof(RacerOutfitInformations.helmetIndex)),
        Byte(nameof(RacerOutfitInformations.shirtIndex)),
        Byte(nameof(RacerOutfitInformations.handIndex)),
        Byte(nameof(RacerOutfitInformations.pantIndex)),
        Byte(nameof(RacerOutfitInformations.shoesIndex)));

    /// <summary>
    /// Write must emit its values in this order. The "_ranks" name is a literal repeated in Read,
    /// so both places have to change together.
    /// </summary>
    public static readonly NrbfClassLayout Layout = new(nameof(PlayerData), isSystemClass: false,
        String(nameof(PlayerData.PlayerName)),
        String(nameof(PlayerData.SigningId)),
        Int32(nameof(PlayerData.Avatar)),
        Byte(nameof(PlayerData.BikeIndex)),
        Byte(nameof(PlayerData.QualityIndex)),
        Class(nameof(PlayerData.racerOutfitInformations), nameof(RacerOutfitInformations)),
        SystemClass("_ranks", SaveFormat.ByteListType));

    public static byte[] Write(PlayerData p)
    {
        var w = new NrbfWriter();
        var root = w.Begin(SaveFormat.LibraryName);
        w.BeginClass(root, Layout);
        w.String(p.PlayerName);
        w.String(p.SigningId);
        w.Int32(p.Avatar);
        w.Byte(p.BikeIndex);
        w.Byte(p.QualityIndex);
        var outfit = p.racerOutfitInformations;
        // This runs only inside Finish, after the root's own values and the reference to the rank
        // list are out, so the outfit must not be null by then.
        w.Defer((o, id) =>
        {
            o.BeginClass(id, OutfitLayout);
            o.Byte(outfit.helmetIndex);
            o.Byte(outfit.shirtIndex);
            o.Byte(outfit.handIndex);
            o.Byte(outfit.pantIndex);
            o.Byte(outfit.shoesIndex);
        });
        w.Defer((o, id) => SaveFormat.WriteByteList(o, id, p.ranks));
        return w.Finish();
    }

    /// <summary>
    /// Maps a decoded graph onto a profile. Throws <see cref="SaveFormatException"/> (or the decoder's own
    /// exceptions) when it is not a profile; repairs that keep a profile usable are noted in <paramref name="repairs"/>.
    /// </summary>
    public static PlayerData Read(SerializationRecord root, List<string> repairs)
    {
        var c = SaveFormat.ExpectClass(root, Layout, "the root object");
        var (items, count) = SaveFormat.ExpectList(c.GetSerializationRecord("_ranks"), "System.Byte", "_ranks");
        var ranks = SaveFormat.ReadBytes(items, count, "_ranks");
        // Missing ranks are filled by position: a list two short gets the last two defaults, while
        // the stored ranks stay where they are. A longer list is kept whole.
        if (ranks.Count < PlayerData.TrackCount)
        {
            repairs.Add($"{ranks.Count} ranks instead of {PlayerData.TrackCount}, the missing ones get their first-start values");
            for (var i = ranks.Count; i < PlayerData.TrackCount; i++) ranks.Add(PlayerData.DefaultRanks[i]);
        }

        var p = new PlayerData(ranks)
        {
            PlayerName = c.GetString(nameof(PlayerData.PlayerName)) ?? Repaired(repairs, "no player name, using an empty one", ""),
            SigningId = c.GetString(nameof(PlayerData.SigningId)) ?? Repaired(repairs, "no signing id, using an empty one", ""),
            Avatar = c.GetInt32(nameof(PlayerData.Avatar)),
            BikeIndex = c.GetByte(nameof(PlayerData.BikeIndex)),
            QualityIndex = c.GetByte(nameof(PlayerData.QualityIndex)),
        };

        var outfitRecord = c.GetSerializationRecord(nameof(PlayerData.racerOutfitInformations));
        // A null outfit leaves the one that the new profile already has, whereas a record of
        // another class makes ExpectClass throw.
        if (outfitRecord is null) repairs.Add("no rider outfit, using the first variant of every piece");
        else
        {
            var o = SaveFormat.ExpectClass(outfitRecord, OutfitLayout, "racerOutfitInformations");
            var outfit = p.racerOutfitInformations;
            outfit.helmetIndex = o.GetByte(nameof(RacerOutfitInformations.helmetIndex));
            outfit.shirtIndex = o.GetByte(nameof(RacerOutfitInformations.shirtIndex));
            outfit.handIndex = o.GetByte(nameof(RacerOutfitInformations.handIndex));
            outfit.pantIndex = o.GetByte(nameof(RacerOutfitInformations.pantIndex));
            outfit.shoesIndex = o.GetByte(nameof(RacerOutfitInformations.shoesIndex));
        }
        return p;
    }

    /// <summary>
    /// Called on the right of ??, so it runs, and adds its note, only when the stored value is
    /// null; a stored empty string passes without one.
    /// </summary>
    private static T Repaired<T>(List<string> repairs, string note, T value)
    {
        repairs.Add(note);
        return value;
    }
}
