// The rules hand their results to the world chat at the end of a run, and the gameplay world box shows the chat.
using Redline.Game.Chat;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Tools;
using Redline.Tests.Race;
using Xunit;

namespace Redline.Tests.Chat;

/// <summary>
/// Plays whole runs in the gameplay bed and checks what the race rules publish to the world channel
/// when a run ends. ConnectionFactory is static, so the constructor sets it before a test builds
/// its bed, and Dispose clears it to keep this service out of later tests. The tests find the
/// manager through its static Instance and read the results back with Announced.
/// </summary>
public sealed class RuleAnnouncementTests : IDisposable
{
    private readonly InMemoryChatService _service = new();

    public RuleAnnouncementTests() => RelayChatManager.ConnectionFactory = _service.Connect;

    public void Dispose() => RelayChatManager.ConnectionFactory = null;

    /// <summary>
    /// An unreadable record stays in the list as null, so it still counts as published.
    /// </summary>
    private List<WorldMessSend> Announced() => _service.Published.Where(p => p.Channel == RelayChatManager.WorldChannel)
        .Select(p => ChatJson.TryRead(p.Text, out WorldMessSend m) ? m : null!).ToList();

    [Fact]
    public void A_fast_time_attack_finish_is_announced_with_its_time_speed_and_length_and_shown_in_the_game()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race, bike: 2);
        var chat = RelayChatManager.Instance!;
        Assert.True(chat.isConnected);
        Assert.Same(bed.Io.worldMessengerChatBox, chat.worldMessenger);

        Assert.True(bed.RunUntil(PlayCommand.IsOver, 60f));
        // The announcement has to travel to the service and back before the box shows it, which
        // takes a few more frames after the run is over.
        bed.Seconds(0.1f);
        var m = Assert.Single(Announced());
        var rule = (Redline.Game.Race.TimeAttack.TimeAttackRule)bed.Rule;
        // The message carries text, so the rule's timer is formatted with two decimals before it
        // is compared.
        Assert.Equal((WorldMessType.TimeAttackMess, rule.timer.ToString("F2"), "400"), (m.type, m.ti, m.di));
        Assert.Equal(Redline.Game.Race.TimeAttack.LocalTimeAttackCanvas.Instance!.SpeedValueLabel!.Text, m.sp);  // the speed at the line
        Assert.Single(bed.Io.worldMessengerChatBox!.Lines);
    }

    [Fact]
    public void The_end_of_a_wheelie_run_offers_its_score()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode, 400f, AutopilotStyle.Race);
        // With a threshold of zero the score qualifies however few points the autopilot makes.
        RelayChatManager.Instance!.worldMessSettings.SendMessengerWheeliePoint = 0f;
        Assert.True(bed.RunUntil(PlayCommand.IsOver, 60f));
        var m = Assert.Single(Announced());
        var rule = (Redline.Game.Race.Wheelie.WheelieModeRule)bed.Rule;
        Assert.Equal((WorldMessType.wheelieMess, rule.currentWheeliePoint.ToString("F0")), (m.type, m.wp));
    }

    [Fact]
    public void Leaving_the_game_unbinds_its_world_box()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race);
        Assert.NotNull(RelayChatManager.Instance!.worldMessenger);
        Assert.True(bed.RunUntil(PlayCommand.IsOver, 60f));
        bed.Controller.LocalHome_btn_Onclick();
        // Leaving takes some frames, so the test waits for the box to be unbound rather than
        // checking at once.
        Assert.True(bed.RunUntil(() => RelayChatManager.Instance!.worldMessenger is null, 5f));
    }
}
