// The drag strip's light and air: a low late-afternoon sun, a warm hazy horizon and fog that hides the road's end.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Content.Track;

public static class TrackEnvironment
{
    /// <summary>
    /// The sun stands low behind the riders' left shoulder, so bikes and riders seen by the chase camera are lit
    /// from the side and throw long shadows ahead. The fog's colour is the horizon's, so the far road melts into
    /// the sky instead of ending at an edge.
    /// </summary>
    public static void Apply(SceneEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.Reset();
        env.SunDirection = Vector3.Normalize(new Vector3(-0.55f, -0.42f, 0.72f));
        env.SunColour = new Colour(255, 222, 184);
        env.SunIntensity = 1.05f;
        env.AmbientColour = new Colour(132, 150, 186);
        env.GroundColour = new Colour(98, 90, 72);
        env.SkyZenithColour = new Colour(48, 112, 196);
        env.SkyHorizonColour = new Colour(246, 216, 180);
        env.FogColour = new Colour(234, 210, 182);
        env.FogStart = 260f;
        env.FogEnd = 1500f;
        env.ShowSunDisc = true;
    }
}
