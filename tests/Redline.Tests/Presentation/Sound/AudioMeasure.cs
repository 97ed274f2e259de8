// Measurements on rendered audio: fundamental frequency, level and the share of energy in a band.
using Redline.Engine;

namespace Redline.Tests.Presentation.Sound;

internal static class AudioMeasure
{
    /// <summary>
    /// The fundamental of a periodic signal by the YIN difference function: the first lag whose cumulative-mean
    /// normalised difference dips under a threshold (so harmonics cannot win), refined by a parabola.
    /// </summary>
    public static float Fundamental(ReadOnlySpan<float> signal, int rate, float minHz = 15f, float maxHz = 400f)
    {
        // Noise and pops above the harmonics that carry the pitch only blur the difference function.
        var x = new float[signal.Length];
        var lowPass1 = BiquadFilter.LowPass(1000f, 0.7071f, rate);
        var lowPass2 = BiquadFilter.LowPass(1000f, 0.7071f, rate);
        for (var i = 0; i < x.Length; i++) x[i] = lowPass2.Process(lowPass1.Process(signal[i]));
        var maxLag = (int)(rate / minHz);
        var minLag = Math.Max(2, (int)(rate / maxHz));
        var window = x.Length - maxLag - 1;
        if (window < maxLag) throw new ArgumentException("signal too short for the lowest frequency asked for");
        var d = new double[maxLag + 2];
        for (var tau = 1; tau <= maxLag + 1; tau++)
        {
            double sum = 0;
            for (var j = 0; j < window; j++)
            {
                var diff = x[j] - x[j + tau];
                sum += diff * diff;
            }
            d[tau] = sum;
        }
        var cmnd = new double[maxLag + 2];
        cmnd[0] = 1;
        double running = 0;
        for (var tau = 1; tau <= maxLag + 1; tau++)
        {
            running += d[tau];
            cmnd[tau] = running > 0 ? d[tau] * tau / running : 1;
        }
        var best = -1;
        for (var tau = minLag; tau <= maxLag; tau++)
        {
            if (cmnd[tau] < 0.25)
            {
                while (tau + 1 <= maxLag && cmnd[tau + 1] < cmnd[tau]) tau++;
                best = tau;
                break;
            }
        }
        if (best < 0)
        {
            best = minLag;
            for (var tau = minLag; tau <= maxLag; tau++) if (cmnd[tau] < cmnd[best]) best = tau;
        }
        var a = cmnd[best - 1];
        var b = cmnd[best];
        var c = cmnd[best + 1];
        var denominator = a - 2 * b + c;
        var shift = denominator != 0 ? 0.5 * (a - c) / denominator : 0;
        return (float)(rate / (best + Math.Clamp(shift, -1, 1)));
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        var peak = 0f;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>Share of the signal's energy above a frequency (fourth-order high-pass).</summary>
    public static float ShareAbove(ReadOnlySpan<float> x, float hz, int rate)
    {
        var f1 = BiquadFilter.HighPass(hz, 0.7071f, rate);
        var f2 = BiquadFilter.HighPass(hz, 0.7071f, rate);
        double high = 0, all = 0;
        foreach (var v in x)
        {
            var y = f2.Process(f1.Process(v));
            high += y * y;
            all += v * v;
        }
        return all > 0 ? (float)(high / all) : 0f;
    }

    /// <summary>The left channel of interleaved stereo.</summary>
    public static float[] Left(ReadOnlySpan<float> stereo)
    {
        var mono = new float[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++) mono[i] = stereo[2 * i];
        return mono;
    }
}
