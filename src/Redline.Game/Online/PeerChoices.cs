// Says, in one log line, which of the other player's part and outfit choices this game does not have (each is shown as its first variant).
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Online.Records;

namespace Redline.Game.Online;

public static class PeerChoices
{
    /// <summary>The choices of the record outside what the remote bike and rider offer, as "helmet 9 of 4, exhaust 7 of 2"; empty when all fit.</summary>
    public static string OutOfRange(OnlinePlayerData record, BikeSkinComponents? skin, RacerOutfit? outfit)
    {
        ArgumentNullException.ThrowIfNull(record);
        var wrong = new List<string>();
        void Check(string what, int index, int count)
        {
            if (count > 0 && (index < 0 || index >= count)) wrong.Add($"{what} {index} of {count}");
        }
        if (skin is not null)
        {
            var b = record.Bf;
            Check("metal body", b.Me, skin.metalBodyCount);
            Check("plastic type", b.pB, skin.plasticTypeCount);
            Check("plastic colour", b.pC, skin.plasticMaterialCount);
            Check("front suspension", b.fI, skin.frontSuspensionCount);
            Check("disc brake", b.Db, skin.diskBrakeCount);
            Check("front wheel", b.fW, skin.frontWheelCount);
            Check("rear suspension", b.rS, skin.rearSuspensionCount);
            Check("swingarm", b.rI, skin.swingarmsCount);
            Check("rear wheel", b.rW, skin.rearWheelCount);
            Check("exhaust", b._e, skin.exhaustCount);
        }
        if (outfit is not null)
        {
            var r = record.Ri;
            Check("helmet", r.h, outfit.HelmetCount);
            Check("shirt", r.s, outfit.ShirtCount);
            Check("gloves", r.ha, outfit.HandCount);
            Check("trousers", r.p, outfit.PantCount);
            Check("shoes", r.sh, outfit.ShoesCount);
        }
        return string.Join(", ", wrong);
    }

    /// <summary>One log line when any choice is out of range.</summary>
    public static void Report(OnlinePlayerData record, BikeSkinComponents? skin, RacerOutfit? outfit)
    {
        var wrong = OutOfRange(record, skin, outfit);
        if (wrong.Length > 0) Log.Warning($"the other player's bike or outfit asks for parts this game does not have ({wrong}); each is shown as its first");
    }
}
