// At a finish: the run is held against the personal best, kept when it beats it, and the result screen shows both.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Bests;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;

namespace Redline.Game.Race.Bests;

public static class ResultBests
{
    private static int BikeIndex => BikeDatabase.Instance?.CurrentBikeIndex ?? 0;
    private static float TrackLength => GamePlayInit.Instance?.trackLength ?? 400f;

    /// <summary>After the time attack's result screen has been filled: bests, the difference and the run chart.</summary>
    public static void OnTimeAttackFinished(float time, float speed)
    {
        try
        {
            var track = TrackLength;
            var bike = BikeIndex;
            var run = RunRecorder.Instance?.Finish(time, track);
            var bests = PersonalBests.Current;
            var before = bests.SubmitTime(bike, track, time, speed, run, out var isNewBest);
            var canvas = LocalTimeAttackCanvas.Instance;
            if (canvas is null) return;
            canvas.Set_Best_State(time, before?.Time, isNewBest);
            if (run is not null && canvas.RunChart is { } chart)
            {
                var maxRpm = GameController.Instance?.playerController?.myBike?.engineVaribles?.MaxEngineRPM ?? 0f;
                chart.Show(run, before?.Run, track, maxRpm);
            }
        }
        catch (Exception e)
        {
            // The result itself is on screen already; a fault in the bests must not take the finish with it.
            Log.Error($"the personal best could not be updated: {e}");
        }
    }

    /// <summary>After wheelie mode's result screen has been filled: the best score and the difference.</summary>
    public static void OnWheelieFinished(float points, float distance)
    {
        try
        {
            var before = PersonalBests.Current.SubmitWheelie(BikeIndex, points, distance, out var isNewBest);
            LocalWheelieModeCanvas.Instance?.Set_Best_State(points, before?.Points, isNewBest);
        }
        catch (Exception e)
        {
            Log.Error($"the personal best could not be updated: {e}");
        }
    }
}
