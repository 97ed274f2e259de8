// Runs ridden as a hand rides them in the window, after the menus and the bench, all replay on the server to the bit.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Leaderboard;
using Redline.Game.Race;
using Redline.Tests.Menus;
using Xunit;
using Redline.Verifier;

namespace Redline.Tests.Leaderboard;

public sealed class HandRiddenRunTests
{
    /// <summary>
    /// The keyboard as the window hands it to the game. The window reads its keys once per drawn frame and runs the
    /// game frames that are due, 1/60 s each (three a drawn frame at 20 fps, one at 60, none to two uncapped); every
    /// game frame of a drawn frame sees the keys as they were when it was drawn, and a key pressed and let go inside
    /// one drawn frame still holds for that drawn frame's first game frame. The hand's presses and releases fall at
    /// any instant, between frames.
    /// </summary>
    private sealed class WindowKeys
    {
        private readonly List<(Key Key, double Down, double Up)> _presses = new();
        private readonly Random _random;
        private readonly Func<double> _drawGap;
        private readonly Queue<bool> _firstOfDraw = new();
        private double _drawnAt;

        public WindowKeys(int seed, Func<Random, double> drawGap)
        {
            _random = new Random(seed);
            _drawGap = () => drawGap(_random);
        }

        /// <summary>Real seconds since the hand began, at the start of the game frame being filled.</summary>
        public double Now { get; private set; }
        private double _backlog = 1.0 / 60;
        private double _lastDrawn;

        public void Press(Key key, double down, double up) => _presses.Add((key, down, up));

        /// <summary>Fills one game frame, drawing frames (and so reading the keys) as real time passes.</summary>
        public void Fill(InputState input)
        {
            while (_firstOfDraw.Count == 0)
            {
                // The next drawn frame: it reads the keys and runs the game frames its time has made due.
                _lastDrawn = _drawnAt;
                _drawnAt += _drawGap();
                _backlog += _drawnAt - _lastDrawn;
                var due = 0;
                while (_backlog >= 1.0 / 60 - 0.002 && due < 4)
                {
                    _backlog -= 1.0 / 60;
                    due++;
                }
                if (_backlog >= 1.0 / 60 - 0.002) _backlog = 0;
                for (var i = 0; i < due; i++) _firstOfDraw.Enqueue(i == 0);
            }
            var first = _firstOfDraw.Dequeue();
            Now = _drawnAt;
            foreach (var key in new[] { Key.W, Key.Space, Key.S, Key.Enter, Key.R })
            {
                var down = _presses.Any(p => p.Key == key && p.Down <= _drawnAt && _drawnAt < p.Up);
                var tapped = first && _presses.Any(p => p.Key == key && _lastDrawn < p.Down && p.Down <= _drawnAt);
                input.SetKey(key, down || tapped);
            }
        }

        /// <summary>
        /// One run as a hand rides it from <paramref name="at"/>: revs against the clutch with the throttle blipped, presses
        /// start (now and then in the same instant as the throttle), lets the clutch out a little after green, then
        /// holds the throttle with short lifts and wheelie taps, some shorter than a drawn frame.
        /// </summary>
        public void RideFrom(double at)
        {
            var t = at + 0.3 + _random.NextDouble();
            var charged = t + 0.8 + _random.NextDouble() * 0.8;
            for (var blip = t; blip < charged;)
            {
                var up = blip + 0.05 + _random.NextDouble() * 0.25;
                Press(Key.W, blip, up);
                blip = up + _random.NextDouble() * 0.15;
            }
            var start = charged + 0.01;
            Press(Key.Enter, start, start + 0.02);
            var launch = start + 3.05 + _random.NextDouble() * 0.4;
            Press(Key.Space, t, launch);
            var end = launch + 14;
            var throttleFrom = _random.NextDouble() < 0.5 ? start : start + 0.2;
            for (var s = launch; s < end;)
            {
                var x = _random.NextDouble();
                if (x < 0.25) Press(Key.S, s, s + 0.01 + _random.NextDouble() * 0.5);
                else if (x < 0.35)
                {
                    var lift = 0.005 + _random.NextDouble() * 0.055;
                    Press(Key.W, throttleFrom, s);
                    throttleFrom = s + lift;
                }
                s += 0.02 + _random.NextDouble() * 0.38;
            }
            Press(Key.W, throttleFrom, end);
        }
    }

    public static readonly TheoryData<string, int, string, int> Windows = new()
    {
        // draws a second (0: uncapped, irregular), piston steps and the final ratio typed on the bench, seed
        { "20 fps", 20, "5", 1 },
        { "60 fps", 60, "4.37", 2 },
        { "uncapped", 0, "5.00", 3 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Runs_ridden_by_hand_after_the_bench_and_the_menus_all_verify(string window, int fps, string ratio, int seed)
    {
        var rides = new List<(RunTape Record, float Time, float Speed)>();
        using (var bed = new MenuScreenBed(Redline.Game.Ads.PromoManager.TurnAdsOff))
            RideThree(bed, fps, ratio, seed, window, rides);
        // Checked as the server checks them, once the game is closed (a ride uses the game's published singletons).
        var verdicts = rides.Select((r, i) => RunVerifier.Verify(RunTapeFormat.Write(r.Record), r.Time, r.Speed) is var v && v.Accepted
            ? $"run {i}: verified" : $"run {i}: {v.Reason} ({v.Detail})").ToList();
        Assert.Equal(3, verdicts.Count);
        Assert.All(verdicts, v => Assert.EndsWith("verified", v));
    }

    private static void RideThree(MenuScreenBed bed, int fps, string ratio, int seed, string window, List<(RunTape, float, float)> rides)
    {
        // The bench: a bigger piston step by step (a float sum, 50.6 or 52.999992 mm rather than the decimal) and a typed final ratio.
        bed.Tap("btn_EngineCustom", 0.5f);
        for (var i = 0; i < seed * 2; i++) bed.Tap("row_Piston_Next", 0.02f);
        bed.Type("finalRatioInputField", ratio);
        bed.Tap("EngineCustom_UI/Header/btn_Back", 0.5f);
        var mode = Redline.Game.Data.BikeDatabase.Instance!.CurrentEngineInformations;
        Assert.NotEqual(mode.pistonSize, MathF.Round(mode.pistonSize, 1));

        // A little while in the menus, a different number of frames each time, then the 200 m race.
        bed.Host.RunFrames(seed * 37);
        bed.Tap("btn_LocalTimeAttack");
        bed.Tap("btn_200m", 0.05f);

        var keys = new WindowKeys(seed, r => fps > 0 ? 1.0 / fps : 0.002 + r.NextDouble() * 0.03);
        bed.Runtime.InputSource = keys.Fill;
        for (var run = 0; run < 3; run++)
        {
            Assert.True(bed.Host.RunUntil(() => bed.Runtime.Scenes.ActiveScene == SceneIndex.Gameplay && RunTapeRecorder.Instance is not null
                && GameController.Instance?.playerController?.IsInitialized == true, 10f), $"{window}: run {run} did not start");
            var recorder = RunTapeRecorder.Instance!;
            keys.RideFrom(keys.Now);
            // A fall is answered with the respawn key once its button shows, as a hand would.
            var respawnAsked = -1.0;
            Assert.True(bed.Host.RunUntil(() =>
            {
                if (Redline.Game.Player.Controls.GamePlay_IO.Instance?.RespawnButton?.ActiveSelf == true && keys.Now > respawnAsked + 1)
                {
                    respawnAsked = keys.Now;
                    keys.Press(Key.R, keys.Now + 0.25, keys.Now + 0.3);
                }
                return recorder.Record is not null;
            }, 60f), $"{window}: run {run} did not finish");
            var record = recorder.Record!;
            Assert.Equal(mode.pistonSize, record.Engine.pistonSize);
            Assert.Equal(mode.finalRatio, record.Engine.finalRatio);
            rides.Add((record, recorder.FinishTime, recorder.FinishSpeed));
            // Restart from the result card (Enter), as a hand would for the next try.
            var restartAt = keys.Now + 3 + seed * 0.1;
            keys.Press(Key.Enter, restartAt, restartAt + 0.05);
            bed.Host.RunUntil(() => RunTapeRecorder.Instance != recorder, 10f);
        }
    }
}
