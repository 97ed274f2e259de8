// The light and air of a scene: sun, ambient sky and ground light, fog and the sky gradient.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// One per runtime (<see cref="Runtime.Environment"/>); scene builders set it, the host reads it each frame.
/// Distances are world units (5 a metre). Colours are as authored (sRGB).
/// </summary>
public sealed class SceneEnvironment
{
    private Vector3 _sunDirection;
    private float _fogStart;
    private float _fogEnd;

    public SceneEnvironment() => Reset();

    /// <summary>The direction sunlight travels (from the sun toward the ground), unit length.</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set
        {
            var len = value.Length();
            if (float.IsFinite(len) && len > 1e-6f) _sunDirection = value / len;
        }
    }

    public Colour SunColour { get; set; }
    /// <summary>Multiplies the sun colour; 0 turns the sun off.</summary>
    public float SunIntensity { get; set; }

    /// <summary>Light from above (the sky half of the hemisphere term).</summary>
    public Colour AmbientColour { get; set; }
    /// <summary>Light bounced up from the ground (the lower half of the hemisphere term).</summary>
    public Colour GroundColour { get; set; }

    public Colour FogColour { get; set; }

    /// <summary>Distance from the eye where fog begins.</summary>
    public float FogStart
    {
        get => _fogStart;
        set { if (float.IsFinite(value) && value >= 0f) _fogStart = value; }
    }

    /// <summary>Distance where fog hides everything; at least a little beyond the start.</summary>
    public float FogEnd
    {
        get => MathF.Max(_fogEnd, _fogStart + 1f);
        set { if (float.IsFinite(value) && value > 0f) _fogEnd = value; }
    }

    public Colour SkyHorizonColour { get; set; }
    public Colour SkyZenithColour { get; set; }

    /// <summary>Draws a soft sun disc in the sky gradient.</summary>
    public bool ShowSunDisc { get; set; }

    /// <summary>A clear afternoon with light haze.</summary>
    public void Reset()
    {
        _sunDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        SunColour = new Colour(255, 244, 226);
        SunIntensity = 1f;
        AmbientColour = new Colour(150, 175, 205);
        GroundColour = new Colour(95, 88, 78);
        FogColour = new Colour(196, 210, 224);
        _fogStart = 150f;
        _fogEnd = 1200f;
        SkyHorizonColour = new Colour(204, 218, 232);
        SkyZenithColour = new Colour(70, 120, 196);
        ShowSunDisc = true;
    }
}
