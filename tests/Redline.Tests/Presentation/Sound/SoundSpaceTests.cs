// The listener on the camera's followed pivot and how the bike's sounds fade with distance from it.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Xunit;

namespace Redline.Tests.Presentation.Sound;

public sealed class SoundSpaceTests : IDisposable
{
    private readonly SoundTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_listener_goes_on_the_pivot_once()
    {
        var pivot = _bed.Runtime.CreateObject("Camera Follow", _bed.Bike);
        var first = SoundSpace.AttachListener(pivot.Node);
        var second = SoundSpace.AttachListener(pivot.Node);
        Assert.Same(first, second);
        Assert.Single(pivot.GetComponents<AudioListener>());
        Assert.Same(first, _bed.Runtime.Audio.Listener);
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(40f, 0.25f)]
    [InlineData(100f, 0.1f)]
    [InlineData(2000f, 0.025f)]   // held at its level at the far distance
    public void A_bike_engine_fades_with_its_distance_from_the_listener(float distance, float share)
    {
        var ear = _bed.Runtime.CreateObject("Camera Follow");
        SoundSpace.AttachListener(ear.Node);
        _bed.Input.Acceleration = true;
        _bed.Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.5f);
        _bed.Exhaust.effectRpm = 0.5f;
        _bed.Exhaust.IdleSoundEffect.Rate = 0f;

        float Level()
        {
            // The same firings for both measurements, so only the distance differs.
            _bed.Player.Seed = 3;
            _bed.RunSeconds(0.3f);
            return AudioMeasure.Rms(_bed.RunSeconds(0.5f));
        }
        var near = Level();
        // Straight ahead of the ear, so both ears hear it alike.
        _bed.Bike.Node.Position = new Vector3(0f, 0f, distance);
        var far = Level();
        Assert.InRange(far / near, share * 0.98f, share * 1.02f);
    }
}
