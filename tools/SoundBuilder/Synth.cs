namespace Tools.SoundBuilder;

/// <summary>Deterministic xorshift generator, so every build makes the same noise.</summary>
internal sealed class Rng
{
    private ulong _state;

    /// <summary>Starts the sequence from a seed (0 is replaced by a fixed constant).</summary>
    public Rng(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>Next value uniformly in [0, 1).</summary>
    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (_state >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Next value uniformly in [-1, 1).</summary>
    public double Signed() => Next() * 2 - 1;

    /// <summary>Next whole number in [0, n).</summary>
    public int Below(int n) => (int)(Next() * n);
}

/// <summary>RBJ biquad filter (band-pass, low-pass or high-pass), processed sample by sample.</summary>
internal sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    /// <summary>A band-pass around a centre frequency with quality q (0 dB peak gain).</summary>
    public static Biquad BandPass(double rate, double freq, double q)
    {
        double w = 2 * Math.PI * freq / rate, alpha = Math.Sin(w) / (2 * q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * Math.Cos(w), 1 - alpha);
    }

    /// <summary>A low-pass with cut-off frequency and quality q.</summary>
    public static Biquad LowPass(double rate, double freq, double q = 0.707)
    {
        double w = 2 * Math.PI * freq / rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    /// <summary>A high-pass with cut-off frequency and quality q.</summary>
    public static Biquad HighPass(double rate, double freq, double q = 0.707)
    {
        double w = 2 * Math.PI * freq / rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    /// <summary>Filters one sample.</summary>
    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>A mono sample buffer with the mixing, shaping and finishing steps the sounds are made of.</summary>
internal sealed class Buffer
{
    /// <summary>Samples, nominally within -1..1.</summary>
    public double[] Samples { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Rate { get; }

    /// <summary>Makes a silent buffer of the given length in seconds.</summary>
    public Buffer(int rate, double seconds)
    {
        Rate = rate;
        Samples = new double[(int)Math.Round(rate * seconds)];
    }

    /// <summary>Adds a tone that glides from f0 to f1 (exponentially), with a pluck envelope and optional harmonics.</summary>
    public void Tone(double start, double length, double f0, double f1, double gain, double attack = 0.004, double decay = 0.0, double[]? harmonics = null, bool wrap = false)
    {
        harmonics ??= [1.0];
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate, u = (double)i / n;
            double f = f0 * Math.Pow(f1 / f0, u);
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t / attack) * (decay > 0 ? Math.Exp(-t / decay) : 1) * Math.Min(1, (n - i) / (0.01 * Rate));
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                v += harmonics[h] * Math.Sin(phase * (h + 1));
            }

            Add(s0 + i, v * env * gain, wrap);
        }
    }

    /// <summary>Adds filtered noise shaped by an envelope function of time within the burst.</summary>
    public void Noise(double start, double length, Rng rng, Func<double, double> envelope, Func<double, Biquad> filter, double gain, double centre = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        Biquad f = filter(centre);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            Add(s0 + i, f.Process(rng.Signed()) * envelope(t) * gain, false);
        }
    }

    /// <summary>Fades the first and last milliseconds linearly to silence, so no sound starts or ends with a click.</summary>
    public void Fades(double inSeconds, double outSeconds)
    {
        int a = Math.Min(Samples.Length, (int)(inSeconds * Rate)), b = Math.Min(Samples.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++)
        {
            Samples[i] *= (double)i / a;
        }

        for (int i = 0; i < b; i++)
        {
            Samples[Samples.Length - 1 - i] *= (double)i / b;
        }
    }

    /// <summary>Removes any DC offset and scales so the largest magnitude equals peak.</summary>
    public void Normalise(double peak)
    {
        double mean = Samples.Average();
        double max = 0;
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] -= mean;
            max = Math.Max(max, Math.Abs(Samples[i]));
        }

        if (max > 0)
        {
            for (int i = 0; i < Samples.Length; i++)
            {
                Samples[i] *= peak / max;
            }
        }
    }

    /// <summary>Runs a filter over the whole buffer.</summary>
    public void Filter(Biquad f)
    {
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] = f.Process(Samples[i]);
        }
    }

    /// <summary>Adds a sample at index i; a wrapping buffer folds indices past its end back to its start (seamless loops).</summary>
    public void Add(int i, double v, bool wrap)
    {
        if (wrap)
        {
            Samples[i % Samples.Length] += v;
        }
        else if (i >= 0 && i < Samples.Length)
        {
            Samples[i] += v;
        }
    }
}
