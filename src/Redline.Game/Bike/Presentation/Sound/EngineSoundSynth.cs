// Synthesises a single-cylinder engine from its RPM: firing pulses through exhaust resonances, with intake noise and overrun pops.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>
/// A pure signal generator with no scene behind it, so tools, tests and benchmarks can render it offline.
/// The controls (<see cref="Rpm"/>, <see cref="MasterVolume"/>, <see cref="PitchMultiplier"/>, <see cref="Throttle"/>,
/// <see cref="Opponent"/>) are targets: the sound glides to them within a few tens of milliseconds, so a value
/// written once a frame never clicks. The firing rate is the voicing's cycle rate (rpm / 120 Hz for a
/// four-stroke, rpm / 60 Hz for a two-stroke) times the pitch multiplier; RPM below the voicing's idle reads as
/// idle. Generate allocates nothing and calls no engine service; it is meant for one thread at a time.
/// </summary>
public sealed class EngineSoundSynth : IAudioGenerator
{
    /// <summary>The top of the RPM scale the bike drives the player with.</summary>
    public const float MaxRpm = 10000f;

    /// <summary>Controls, filter tunings and band weights are recomputed every this many samples.</summary>
    private const int Block = 32;
    private const float MaxEchoSeconds = 0.045f;
    private const int MaxRate = 192000;

    private EngineVoicing _voicing;
    private float _targetRpm;
    private float _targetVolume = 1f;
    private float _targetPitch = 1f;
    private bool _throttle;
    private bool _opponent;

    // The smoothed state the sound is made from.
    private bool _primed;
    private int _rate;
    private float _rpm, _pitch, _volume, _load, _far;
    private float _rpmCoefficient, _pitchCoefficient, _volumeCoefficient, _loadUpCoefficient, _loadDownCoefficient, _farCoefficient;

    // One firing cycle.
    private float _phase;
    private float _increment;
    private float _cycleFactor = 1f;
    private float _fireAmplitude = 1f;
    private float _pulse;
    private float _pulseDecay;
    private float _snap;
    private float _snapDecay;
    private OnePoleFilter _edge;
    private OnePoleFilter _dcBlock;

    // The crossfaded band pair and its resonances (three per band, for every band, only the pair is run).
    private readonly BiquadFilter[] _formants;
    private int _lowBand = -1;
    private float _lowWeight, _highWeight;
    private float _l1, _l2, _l3, _h1, _h2, _h3;
    private float _body;
    private float _noiseGain;

    private NoiseSource _noise;
    private BiquadFilter _noiseBand;
    private BiquadFilter _crackleBand;
    private float _crackle;
    private float _crackleDecay;
    private BiquadFilter _tone;
    private float _hardness, _makeUp, _drive;
    private float _gain;

    private readonly float[] _echo;
    private int _echoLength;
    private int _echoPosition;
    private float _echoGain;

    private XorShift32 _random;

    public EngineSoundSynth(EngineVoicing voicing, uint seed = 0x2F6B1D3u)
    {
        _voicing = voicing;
        _formants = new BiquadFilter[MaxBands * 3];
        if (voicing.Bands.Count > MaxBands) throw new ArgumentException($"at most {MaxBands} bands", nameof(voicing));
        _echo = new float[(int)(MaxEchoSeconds * MaxRate) + 1];
        Reseed(seed);
    }

    /// <summary>Bands a voicing may have.</summary>
    public const int MaxBands = 12;

    /// <summary>The engine's character; changing it starts the sound afresh.</summary>
    public EngineVoicing Voicing
    {
        get => _voicing;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Bands.Count > MaxBands) throw new ArgumentException($"at most {MaxBands} bands", nameof(value));
            if (ReferenceEquals(value, _voicing)) return;
            _voicing = value;
            _primed = false;
        }
    }

    /// <summary>Engine speed, 0..<see cref="MaxRpm"/>; values outside are clamped, NaN is ignored.</summary>
    public float Rpm
    {
        get => _targetRpm;
        set { if (float.IsFinite(value)) _targetRpm = Math.Clamp(value, 0f, MaxRpm); }
    }

    /// <summary>Output level, 0..4 (1 = the voicing's own level); NaN is ignored.</summary>
    public float MasterVolume
    {
        get => _targetVolume;
        set { if (float.IsFinite(value)) _targetVolume = Math.Clamp(value, 0f, 4f); }
    }

    /// <summary>Scales the firing rate and the resonances together, as playing a recording faster would; 0.1..4.</summary>
    public float PitchMultiplier
    {
        get => _targetPitch;
        set { if (float.IsFinite(value)) _targetPitch = Math.Clamp(value, 0.1f, 4f); }
    }

    /// <summary>Throttle open: the engine is under load, firing hard with a harder, brighter tone.</summary>
    public bool Throttle { get => _throttle; set => _throttle = value; }

    /// <summary>Another rider's engine: quieter, darker and with a slap of echo, as heard from further off.</summary>
    public bool Opponent { get => _opponent; set => _opponent = value; }

    /// <summary>The firing rate the controls ask for, in hertz (what the fundamental settles to).</summary>
    public float TargetFiringRate => _voicing.FiringRate(Math.Max(_targetRpm, _voicing.IdleRpm)) * _targetPitch;

    /// <summary>Restarts the random firing variations from a seed and the sound from its targets (repeatable renders).</summary>
    public void Reseed(uint seed)
    {
        var start = seed == 0 ? 0x2F6B1D3u : seed;
        _random = new XorShift32(start, 0x2F6B1D3u);
        _noise = new NoiseSource(NoiseColor.White, start ^ 0xA5A5A5A5u);
        _primed = false;
    }

    /// <summary>Jumps the sound to its targets at once (a new bike, a respawn); the next sample has no glide.</summary>
    public void SnapToTargets() => _primed = false;

    /// <summary>Writes mono.Length samples at sampleRate, continuing from the previous call.</summary>
    public void Generate(Span<float> mono, int sampleRate)
    {
        if (mono.IsEmpty) return;
        if (sampleRate <= 0 || sampleRate > MaxRate)
        {
            mono.Clear();
            return;
        }
        if (sampleRate != _rate) Prepare(sampleRate);
        if (!_primed) Prime();

        var voicing = _voicing;
        var i = 0;
        while (i < mono.Length)
        {
            var n = Math.Min(Block, mono.Length - i);
            var fromIncrement = _increment;
            var fromGain = _gain;
            UpdateControls(voicing, n);
            var incrementStep = (_increment - fromIncrement) / n;
            var gainStep = (_gain - fromGain) / n;
            var increment = fromIncrement;
            var gain = fromGain;

            ref var a1 = ref _formants[_lowBand * 3];
            ref var a2 = ref _formants[_lowBand * 3 + 1];
            ref var a3 = ref _formants[_lowBand * 3 + 2];
            ref var b1 = ref _formants[_lowBand * 3 + 3];
            ref var b2 = ref _formants[_lowBand * 3 + 4];
            ref var b3 = ref _formants[_lowBand * 3 + 5];
            var lw1 = _lowWeight * _l1; var lw2 = _lowWeight * _l2; var lw3 = _lowWeight * _l3;
            var hw1 = _highWeight * _h1; var hw2 = _highWeight * _h2; var hw3 = _highWeight * _h3;
            var body = _body * _drive;
            var secondBody = body * 0.35f;
            var noiseGain = _noiseGain;
            var crackleGain = voicing.CrackleGain * (1f - 0.6f * _far);
            var hardness = _hardness;
            var makeUp = _makeUp;
            var echoGain = _echoGain;

            for (var k = 0; k < n; k++)
            {
                increment += incrementStep;
                gain += gainStep;
                _phase += increment * _cycleFactor;
                if (_phase >= 1f)
                {
                    _phase -= 1f;
                    if (_phase >= 1f) _phase = 0f;
                    Fire(voicing);
                }

                // The blowdown pulse: a sharp rise, then an exponential fall, stripped of its DC.
                _pulse *= _pulseDecay;
                _snap *= _snapDecay;
                var excitation = _dcBlock.Process(_edge.Process(_pulse + _snap));

                var exhaust = lw1 * a1.Process(excitation) + lw2 * a2.Process(excitation) + lw3 * a3.Process(excitation)
                            + hw1 * b1.Process(excitation) + hw2 * b2.Process(excitation) + hw3 * b3.Process(excitation);

                // The fundamental and its octave, locked to the firing phase so each cycle starts at a zero crossing.
                var amplitude = _fireAmplitude;
                var s1 = Sine(_phase);
                var s2 = Sine(_phase * 2f - (_phase >= 0.5f ? 1f : 0f));
                var tone = amplitude * (body * s1 + secondBody * s2);

                var white = _noise.Next();
                var gate = _pulse * 2f;
                if (gate > 1f) gate = 1f;
                var intake = _noiseBand.Process(white) * noiseGain * (0.35f + 0.65f * gate);
                var pop = 0f;
                if (_crackle > 1e-4f)
                {
                    pop = _crackleBand.Process(white) * _crackle * crackleGain;
                    _crackle *= _crackleDecay;
                }

                // Pops bang at the pipe's end, so the silencer's low-pass does not dull them.
                var x = _tone.Process(exhaust + tone + intake) + pop;
                // Saturation: a harder knee with the throttle open roughens the note the way a loaded engine does.
                var y = x * makeUp / (1f + hardness * MathF.Abs(x));

                ref var slot = ref _echo[_echoPosition];
                var delayed = slot;
                slot = y;
                if (++_echoPosition >= _echoLength) _echoPosition = 0;
                y += delayed * echoGain;

                mono[i + k] = y * gain;
            }
            i += n;
        }
    }

    private void Prepare(int sampleRate)
    {
        _rate = sampleRate;
        var blockSeconds = (float)Block / sampleRate;
        _rpmCoefficient = Smoothing(blockSeconds, 0.025f);
        _pitchCoefficient = Smoothing(blockSeconds, 0.02f);
        _volumeCoefficient = Smoothing(blockSeconds, 0.03f);
        _loadUpCoefficient = Smoothing(blockSeconds, 0.04f);
        _loadDownCoefficient = Smoothing(blockSeconds, 0.12f);
        _farCoefficient = Smoothing(blockSeconds, 0.25f);
        _edge = OnePoleFilter.LowPass(6000f, sampleRate);
        _dcBlock = OnePoleFilter.HighPassFilter(22f, sampleRate);
        _crackleDecay = MathF.Exp(-1f / (0.009f * sampleRate));
        _snapDecay = MathF.Exp(-1f / (0.0003f * sampleRate));
        _crackleBand = BiquadFilter.BandPass(2600f, 0.9f, sampleRate);
        _echoLength = Math.Clamp((int)(0.038f * sampleRate), 1, _echo.Length);
        _echoPosition = 0;
        _primed = false;
    }

    /// <summary>Starts from the targets with quiet filters, as if the engine had been running like this all along.</summary>
    private void Prime()
    {
        _rpm = _targetRpm;
        _pitch = _targetPitch;
        _volume = _targetVolume;
        _load = _throttle ? 1f : 0f;
        _far = _opponent ? 1f : 0f;
        for (var b = 0; b < _formants.Length; b++) _formants[b].Reset();
        _edge.Reset();
        _dcBlock.Reset();
        _noiseBand.Reset();
        _crackleBand.Reset();
        _tone.Reset();
        Array.Clear(_echo);
        _pulse = 0f;
        _snap = 0f;
        _crackle = 0f;
        _phase = 0f;
        _cycleFactor = 1f;
        _fireAmplitude = 1f;
        _lowBand = -1;
        UpdateControls(_voicing, Block);
        _primed = true;
    }

    /// <summary>Moves the smoothed controls on by one block and retunes everything that depends on them.</summary>
    private void UpdateControls(EngineVoicing voicing, int samples)
    {
        var share = (float)samples / Block;
        _rpm += (_targetRpm - _rpm) * _rpmCoefficient * share;
        _pitch += (_targetPitch - _pitch) * _pitchCoefficient * share;
        _volume += (_targetVolume - _volume) * _volumeCoefficient * share;
        var load = _throttle ? 1f : 0f;
        _load += (load - _load) * (load > _load ? _loadUpCoefficient : _loadDownCoefficient) * share;
        var far = _opponent ? 1f : 0f;
        _far += (far - _far) * _farCoefficient * share;

        var rate = (float)_rate;
        var rpm = Math.Max(_rpm, voicing.IdleRpm);
        var firing = voicing.FiringRate(rpm) * _pitch;
        _increment = firing / rate;
        var top = Clamp01((rpm - voicing.IdleRpm) / (MaxRpm - voicing.IdleRpm));

        // The band pair around this RPM, crossfaded at equal power as two looped recordings would be.
        var bands = voicing.Bands;
        var low = 0;
        while (low < bands.Count - 2 && rpm >= bands[low + 1].RefRpm) low++;
        var lo = bands[low];
        var hi = bands[low + 1];
        var w = Clamp01((rpm - lo.RefRpm) / (hi.RefRpm - lo.RefRpm));
        if (low != _lowBand)
        {
            // A band joining the pair enters at zero weight; clear what it held from the last time it played.
            for (var b = low; b <= low + 1; b++)
                if (_lowBand < 0 || (b != _lowBand && b != _lowBand + 1))
                    for (var f = 0; f < 3; f++) _formants[b * 3 + f].Reset();
            _lowBand = low;
        }
        _lowWeight = MathF.Cos(w * (MathF.PI / 2f));
        _highWeight = MathF.Sin(w * (MathF.PI / 2f));
        Tune(low, lo, rpm);
        Tune(low + 1, hi, rpm);
        _l1 = lo.G1; _l2 = lo.G2; _l3 = lo.G3;
        _h1 = hi.G1; _h2 = hi.G2; _h3 = hi.G3;
        // A fundamental below hearing only eats headroom: an idling thumper is heard by its pulses' ringing.
        _body = Lerp(lo.Body, hi.Body, w) * Clamp01((firing - 18f) / 30f);
        var level = Lerp(lo.Level, hi.Level, w);

        var pulseSeconds = Math.Clamp(Lerp(lo.PulseShare, hi.PulseShare, w) / Math.Max(firing, 1f), 0.0004f, 0.012f);
        _pulseDecay = MathF.Exp(-1f / (pulseSeconds * rate));

        _drive = Lerp(voicing.OffLoadDrive, 1f, _load);
        _hardness = Lerp(voicing.HardnessOffLoad, voicing.HardnessOnLoad, _load);
        _makeUp = 1f + 0.35f * _hardness;
        _noiseGain = Lerp(lo.Noise, hi.Noise, w) * (0.35f + 0.65f * _load) * (0.3f + 0.7f * top) * (1f - 0.6f * _far);
        _noiseBand.SetBandPass(voicing.NoiseCentre * (0.45f + 0.55f * top) * _pitch, 1.1f, _rate);
        var cutoff = Lerp(voicing.CutoffOffLoad, voicing.CutoffOnLoad, _load) * (0.45f + 0.55f * top) * (1f - 0.62f * _far);
        _tone.SetLowPass(cutoff, 0.75f, _rate);
        _echoGain = 0.3f * _far;
        _gain = _volume * voicing.OutputGain * level * (1f - 0.55f * _far);
    }

    private void Tune(int band, in EngineSoundBand b, float rpm)
    {
        // Formants move with the engine speed like those of a recording played at another speed.
        var scale = rpm / b.RefRpm * _pitch;
        var nyquistSafe = _rate * 0.45f;
        _formants[band * 3].SetBandPass(Math.Min(b.F1 * scale, nyquistSafe), b.Q1, _rate);
        _formants[band * 3 + 1].SetBandPass(Math.Min(b.F2 * scale, nyquistSafe), b.Q2, _rate);
        _formants[band * 3 + 2].SetBandPass(Math.Min(b.F3 * scale, nyquistSafe), b.Q3, _rate);
    }

    /// <summary>One combustion: a new cycle with its own length and strength, sometimes lost, sometimes a pop.</summary>
    private void Fire(EngineVoicing voicing)
    {
        var rpm = Math.Max(_rpm, voicing.IdleRpm);
        var top = Clamp01((rpm - voicing.IdleRpm) / (MaxRpm - voicing.IdleRpm));
        var jitter = Lerp(voicing.PeriodJitterIdle, voicing.PeriodJitterTop, top);
        _cycleFactor = 1f / (1f + jitter * 1.7f * (NextUniform() + NextUniform() - 1f));
        var amplitude = 1f + voicing.AmplitudeJitter * (2f * NextUniform() - 1f);

        var misfire = voicing.IdleMisfire * Clamp01((2600f - rpm) / 1100f) * (1f - _load);
        if (misfire > 0f && NextUniform() < misfire) amplitude *= 0.12f;

        var crackle = voicing.OverrunCrackle * Clamp01((rpm - 2500f) / 6000f) * Clamp01(1f - 1.5f * _load);
        if (crackle > 0f && NextUniform() < crackle)
        {
            amplitude *= 1.5f + NextUniform();
            _crackle = 0.6f + 0.4f * NextUniform();
        }

        _fireAmplitude = amplitude;
        _pulse += amplitude * _drive;
        _snap += amplitude * _drive * voicing.Snap * (0.5f + 0.5f * _load);
    }

    private float NextUniform() => _random.NextUnit();

    /// <summary>sin(2πp) for p in 0..1, within about 0.1 %: a parabola refined once (no library call per sample).</summary>
    private static float Sine(float p)
    {
        var t = 2f * p - 1f;
        var y = 4f * t * (1f - MathF.Abs(t));
        y = 0.225f * (y * MathF.Abs(y) - y) + y;
        return -y;
    }

    private static float Smoothing(float step, float seconds) => 1f - MathF.Exp(-step / seconds);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;
}
