// A jump start on the result card: named in red where the reaction would be, and the chart runs from the start line on.
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Race;
using Redline.Game.Race.Bests;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race.Bests;

public sealed class JumpStartCardTests
{
    [Fact]
    public void A_jump_start_taken_back_after_green_shows_as_a_red_jump_start_and_its_chart_starts_at_the_line()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.JumpStart);
        Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f), "the run never finished");
        var chart = LocalTimeAttackCanvas.Instance!.RunChart!;
        var run = chart.Run!;
        Assert.True(run.JumpStart);
        Assert.Contains($"<color=#{UiTheme.Bad.ToHex()}><b>JUMP START</b></color>", chart.launch!.Text);
        Assert.DoesNotContain("reaction", chart.launch.Text);
        // From the line forward: the first sample stands at the line and no sample is behind the one before.
        Assert.InRange(run.Samples[0].Distance, 0f, 1f);
        for (var i = 1; i < run.Samples.Count; i++) Assert.True(run.Samples[i].Distance >= run.Samples[i - 1].Distance, $"sample {i} runs back");
        Assert.Equal(2, run.Splits.Count);
        // The charge counted is the one built after the bike was taken back (the return empties it).
        Assert.True(run.PeakBoost < 0.5f, $"peak {run.PeakBoost}");
        Assert.True(run.Splits[0] > 0f && run.Splits[1] > run.Splits[0]);
    }

    [Theory]
    [InlineData(false, 0.212f, 0.82f, 0.82f, "reaction 0.212 s", "boost 82 %", null)]
    [InlineData(false, 0.2f, 0.1f, 0.99f, "reaction 0.200 s", "boost 10 % (peak 99 %)", null)]
    [InlineData(true, 2.5f, 0f, 0f, "JUMP START", "boost 0 %", "reaction")]
    public void The_launch_line_names_the_reaction_or_the_jump_start_and_the_charge_reached(bool jump, float? reaction, float launch, float peak,
        string shows, string boost, string? absent)
    {
        var run = new RunRecord { JumpStart = jump, Reaction = reaction, LaunchBoost = launch, PeakBoost = peak };
        var text = RunChart.LaunchText(run, best: null);
        Assert.Contains(shows, text);
        Assert.Contains(boost, text);
        if (absent is not null) Assert.DoesNotContain(absent, text);
        // A jump start in the best run gives no reaction to compare with.
        var best = new RunRecord { JumpStart = true, Reaction = 0.05f };
        Assert.DoesNotContain("color=#" + UiTheme.Good.ToHex(), RunChart.LaunchText(new RunRecord { Reaction = 0.2f }, best));
    }
}
