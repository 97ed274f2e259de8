// The result announcements: a good wheelie score, a fast time-attack run, a won online race, on "World Messenger".
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Online.Records;

namespace Redline.Game.Chat;

public sealed partial class RelayChatManager
{
    /// <summary>The wheelie rule at the end of a run: announced when the switch is on, the chat connected and the score reaches the threshold.</summary>
    public void SendWheelieResultMessenger(float wheeliePoint)
    {
        if (!worldMessSettings.isSendWheelieResult || !isConnected) return;
        if (!(wheeliePoint >= worldMessSettings.SendMessengerWheeliePoint)) return;
        var m = NewAnnouncement(WorldMessType.wheelieMess);
        m.wp = WorldMessengerSettings.Format(wheeliePoint, 0);
        Publish(m);
    }

    /// <summary>The time-attack rule at the finish: announced when the time is at or under the track's threshold.</summary>
    public void SendTimeAttackResultMessenger(float time, float speed, float trackDistance)
    {
        if (!worldMessSettings.isSendTimeAttackResult || !isConnected) return;
        if (!(time <= worldMessSettings.TimeThreshold(trackDistance))) return;
        var m = NewAnnouncement(WorldMessType.TimeAttackMess);
        m.ti = WorldMessengerSettings.Format(time, 2);
        m.sp = WorldMessengerSettings.Format(speed, 0);
        m.di = WorldMessengerSettings.Format(trackDistance, 0);
        Publish(m);
    }

    /// <summary>The online rule on the winner's device: announced whenever the switch is on and the chat connected.</summary>
    public void SendOnlineResultMessenger(float trackDistance) => SendOnlineResultMessenger(trackDistance, Online.InRoomFunction.Instance?.OtherPlayerData);

    /// <summary>The online announcement with the beaten player's record given.</summary>
    public void SendOnlineResultMessenger(float trackDistance, OnlinePlayerData? other)
    {
        if (!worldMessSettings.isSendOnlineTimeAttackResult || !isConnected) return;
        var m = NewAnnouncement(WorldMessType.OnlineMess);
        if (other is not null)
        {
            m.cN = other.Na ?? "";
            m.cB = BikeDatabase.Instance?.getBikeName(other.Bi) ?? "";
        }
        m.di = WorldMessengerSettings.Format(trackDistance, 0);
        Publish(m);
    }

    /// <summary>Announcements the service did not pass on (an online win, a wheelie score: no board checked them).</summary>
    public int AnnouncementsRefused { get; private set; }

    /// <summary>The service passes on only announcements of runs its board checked; the others end here, quietly.</summary>
    public void OnAnnouncementRefused(string reason)
    {
        AnnouncementsRefused++;
        Log.Info($"[RelayChat] the result was not announced: {reason}");
    }

    private static WorldMessSend NewAnnouncement(WorldMessType type)
    {
        var profile = SaveLoadSystem.Instance?.playerData;
        return new WorldMessSend
        {
            type = type,
            mN = profile?.PlayerName ?? "",
            mB = profile is null ? "" : BikeDatabase.Instance?.getBikeName(profile.BikeIndex) ?? "",
        };
    }

    private void Publish(WorldMessSend m)
    {
        if (chatClient is null || !chatClient.Publish(WorldChannel, ChatJson.Write(m))) return;
        AnnouncementsSent++;
        Log.Info($"[RelayChat] result announced: {(int)m.type} {m.mN}");
    }
}
