// A repeatable noise generator (white, pink or brown) seeded by the caller.
namespace Redline.Engine;

/// <summary>Mutable value type: keep it in a field and call <see cref="Next"/> once per sample. Output is about -1..1.</summary>
public struct NoiseSource
{
    private XorShift32 _bits;
    private float _b0, _b1, _b2, _b3, _b4, _b5, _b6;

    public NoiseSource(NoiseColor color, uint seed = 0x9E3779B9u)
    {
        Color = color;
        _bits = new XorShift32(seed, 0x9E3779B9u);
        _b0 = _b1 = _b2 = _b3 = _b4 = _b5 = _b6 = 0f;
    }

    public NoiseColor Color;

    public float Next()
    {
        var white = _bits.NextUnit() * 2f - 1f;
        switch (Color)
        {
            case NoiseColor.Pink:
            {
                // Paul Kellet's refined filter: within 0.05 dB of -3 dB/octave above 9 Hz.
                _b0 = 0.99886f * _b0 + white * 0.0555179f;
                _b1 = 0.99332f * _b1 + white * 0.0750759f;
                _b2 = 0.96900f * _b2 + white * 0.1538520f;
                _b3 = 0.86650f * _b3 + white * 0.3104856f;
                _b4 = 0.55000f * _b4 + white * 0.5329522f;
                _b5 = -0.7616f * _b5 - white * 0.0168980f;
                var pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + white * 0.5362f;
                _b6 = white * 0.115926f;
                return pink * 0.11f;
            }
            case NoiseColor.Brown:
                // Leaky integration keeps the walk from drifting away.
                _b0 = (_b0 + 0.02f * white) / 1.02f;
                return _b0 * 3.5f;
            default:
                return white;
        }
    }
}
