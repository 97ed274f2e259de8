// Gear-change and impact sounds: the right clip plays, an impact's volume follows its impulse, a playing impact is not cut off.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Xunit;

namespace Redline.Tests.Presentation.Sound;

/// <summary>
/// Plays shift and impact sounds in a SoundTestBed's headless runtime and checks each source's
/// state, clip, volume and play position. xUnit builds a new instance for each test, so each has
/// its own bed, and Dispose shuts it down. Sound moves on only when a test calls Run or RunSeconds,
/// which render 60 frames to the second. The log checks count on the bed's constructor having
/// cleared the recent lines.
/// </summary>
public sealed class OneShotSoundTests : IDisposable
{
    private readonly SoundTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Each_shift_plays_its_own_sound()
    {
        var shift = _bed.Sounds.Shift;
        shift.PlayNextGearAudio();
        Assert.True(shift.NextGearAudio!.IsPlaying);
        Assert.False(shift.PreGearAudio!.IsPlaying);
        Assert.Same(BikeSoundClips.ShiftUp, shift.NextGearAudio.Clip);

        // The silence is checked before the down-shift is asked for, so it proves the clip ended
        // by itself within 30 frames.
        _bed.RunSeconds(0.5f);
        Assert.False(shift.NextGearAudio.IsPlaying);
        shift.PlayPreGearAudio();
        Assert.True(shift.PreGearAudio.IsPlaying);
        Assert.False(shift.NextGearAudio.IsPlaying);
        Assert.Same(BikeSoundClips.ShiftDown, shift.PreGearAudio.Clip);
    }

    [Fact]
    public void A_shift_sound_without_a_source_is_skipped_with_one_log_line()
    {
        var shift = _bed.Sounds.Shift;
        shift.NextGearAudio = null;
        shift.PlayNextGearAudio();
        // Asked for twice, so that Assert.Single below fails if the log line is repeated on each
        // skipped call.
        shift.PlayNextGearAudio();
        shift.PlayPreGearAudio();
        Assert.Single(Log.Recent, l => l.Contains("no next-gear audio source"));
        Assert.True(shift.PreGearAudio!.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(500f, 0.25f)]
    [InlineData(2000f, 1f)]
    [InlineData(90000f, 1f)]
    [InlineData(-500f, 0.25f)]   // a strength is a length, never negative
    public void An_impact_plays_at_the_volume_of_its_strength(float impulse, float volume)
    {
        var collision = _bed.Sounds.Collision;
        // A straight line from 0 to 1 over 2000: an impulse of 500 gives 500 / 2000 = 0.25, and
        // 90000 is past the last key, so it holds at 1.
        collision.VolumeOnImpulse = Curve.Linear((0f, 0f), (2000f, 1f));
        collision.CollisionEnter(impulse);
        // This holds for the zero impulse too: the source starts, at volume 0.
        Assert.True(collision.audioSource!.IsPlaying);
        Assert.Equal(volume, collision.audioSource.Volume, 4);
    }

    [Fact]
    public void An_impact_during_one_still_playing_makes_no_sound_and_keeps_the_volume()
    {
        var collision = _bed.Sounds.Collision;
        collision.VolumeOnImpulse = Curve.Linear((0f, 0f), (2000f, 1f));
        collision.CollisionEnter(1000f);
        // Three frames move the play position off zero, so a restart by the second impact would
        // show in Time.
        _bed.Run(3);
        var position = collision.audioSource!.Time;
        collision.CollisionEnter(2000f);
        // The first impact's 1000 / 2000; the second would have set 1.
        Assert.Equal(0.5f, collision.audioSource.Volume, 4);
        Assert.Equal(position, collision.audioSource.Time);

        // Once the first has died away the next one sounds, at its own volume, from the start.
        _bed.RunSeconds(BikeSoundClips.Impact.Length + 0.1f);
        Assert.False(collision.audioSource.IsPlaying);
        collision.CollisionEnter(2000f);
        Assert.True(collision.audioSource.IsPlaying);
        Assert.Equal(1f, collision.audioSource.Volume, 4);
        Assert.Equal(0f, collision.audioSource.Time, 4);
    }

    [Fact]
    public void The_debug_log_writes_each_strength_and_bad_impulses_are_ignored()
    {
        var collision = _bed.Sounds.Collision;
        collision.ImpulseDebugLog = true;
        collision.CollisionEnter(-1234.5f);
        Assert.Contains(Log.Recent, l => l.Contains("impulse on 'Bike': 1234.5"));

        // The valid impact above has to die away first, or IsPlaying would still be true because
        // of it.
        _bed.RunSeconds(BikeSoundClips.Impact.Length + 0.1f);
        collision.CollisionEnter(float.NaN);
        collision.CollisionEnter(float.PositiveInfinity);
        Assert.False(collision.audioSource!.IsPlaying);
        // Two bad impulses, NaN and infinity, share one log line.
        Assert.Single(Log.Recent, l => l.Contains("ignored an impulse"));
    }

    [Fact]
    public void Every_synthesised_clip_is_audible_short_and_inside_full_scale()
    {
        var clips = new[] { BikeSoundClips.ShiftUp, BikeSoundClips.ShiftDown, BikeSoundClips.Impact, BikeSoundClips.Screech }
            .Concat(Enumerable.Range(0, BikeSoundClips.BackfireCount).Select(BikeSoundClips.Backfire)).ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var clip in clips)
        {
            var peak = AudioMeasure.Peak(clip.Samples);
            // The lower bound catches a silent clip, the upper one a clip that would go past full
            // scale.
            Assert.InRange(peak, 0.05f, 1f);
            Assert.InRange(clip.Length, 0.02f, 3f);
        }
        // The backfire index wraps: one past the last clip returns the very object that index 0
        // does.
        Assert.Same(BikeSoundClips.Backfire(0), BikeSoundClips.Backfire(BikeSoundClips.BackfireCount));
    }
}
