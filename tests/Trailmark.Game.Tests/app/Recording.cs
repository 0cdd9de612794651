using System.Numerics;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// What a sound server recorded: 16-bit stereo samples scaled to [-1, 1), with the measurements the audio tests
/// make on it (levels, clipping, spectra). Times are seconds from the start of the recording.
/// </summary>
internal sealed class Recording(int sampleRate, float[] left, float[] right)
{
    public int SampleRate { get; } = sampleRate;
    public float[] Left { get; } = left;
    public float[] Right { get; } = right;

    public double Seconds => Left.Length / (double)SampleRate;

    public static double Db(double linear) => 20.0 * Math.Log10(Math.Max(linear, 1e-9));

    /// <summary>The highest absolute sample of either channel between two times (the whole recording by default), dBFS.</summary>
    public double PeakDb(double from = 0, double to = double.MaxValue)
    {
        (int a, int b) = Range(from, to);
        float peak = 0f;
        for (int i = a; i < b; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        return Db(peak);
    }

    /// <summary>RMS level of both channels between two times, dBFS.</summary>
    public double RmsDb(double from = 0, double to = double.MaxValue)
    {
        (int a, int b) = Range(from, to);
        double sum = 0;
        for (int i = a; i < b; i++) sum += Left[i] * Left[i] + Right[i] * Right[i];
        return Db(Math.Sqrt(sum / Math.Max(1, 2 * (b - a))));
    }

    /// <summary>
    /// How flat the signal sits at its peaks, as sox's "flat factor" measures it: 0 when every sample at a channel's
    /// highest or lowest value stands alone; otherwise the mean length of the runs of such samples less one. A
    /// clipped signal holds its extreme value for several samples in a row.
    /// </summary>
    public double FlatFactor()
    {
        double worst = 0;
        foreach (float[] ch in new[] { Left, Right })
        {
            float max = ch.Max(), min = ch.Min();
            int runs = 0, samples = 0;
            for (int i = 0; i < ch.Length;)
            {
                if (ch[i] != max && ch[i] != min) { i++; continue; }
                float v = ch[i];
                int j = i;
                while (j < ch.Length && ch[j] == v) j++;
                runs++;
                samples += j - i;
                i = j;
            }
            if (runs > 0 && max > 0.01f) worst = Math.Max(worst, samples / (double)runs - 1.0);
        }
        return worst;
    }

    /// <summary>The first time the level rises above <paramref name="thresholdDb"/> (the program's first sound).</summary>
    public double Onset(double thresholdDb = -50)
    {
        float t = (float)Math.Pow(10, thresholdDb / 20);
        for (int i = 0; i < Left.Length; i++)
            if (MathF.Abs(Left[i]) > t || MathF.Abs(Right[i]) > t) return i / (double)SampleRate;
        return double.NaN;
    }

    /// <summary>Level of the part of the spectrum between two frequencies over a stretch of time, dB (of the
    /// mean power of the left and right channel's Hann-windowed spectra).</summary>
    public double BandDb(double from, double to, double loHz, double hiHz)
    {
        double[] power = Spectrum(from, to, out double binHz);
        double sum = 0;
        for (int k = 0; k < power.Length; k++)
        {
            double f = k * binHz;
            if (f >= loHz && f <= hiHz) sum += power[k];
        }
        return 10.0 * Math.Log10(Math.Max(sum, 1e-18));
    }

    /// <summary>The frequency of the strongest line of the spectrum between two frequencies over a stretch of time,
    /// refined between bins by a parabola through the peak and its neighbours.</summary>
    public double StrongestHz(double from, double to, double loHz, double hiHz)
    {
        double[] power = Spectrum(from, to, out double binHz);
        int best = -1;
        for (int k = 1; k < power.Length - 1; k++)
        {
            double f = k * binHz;
            if (f < loHz || f > hiHz) continue;
            if (best < 0 || power[k] > power[best]) best = k;
        }
        if (best < 1) return double.NaN;
        double a = Math.Log(power[best - 1] + 1e-30), b = Math.Log(power[best] + 1e-30), c = Math.Log(power[best + 1] + 1e-30);
        double shift = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + (double.IsFinite(shift) ? Math.Clamp(shift, -0.5, 0.5) : 0)) * binHz;
    }

    /// <summary>Power per bin of the Hann-windowed stretch (zero-padded to a power of two), both channels averaged.</summary>
    private double[] Spectrum(double from, double to, out double binHz)
    {
        (int a, int b) = Range(from, to);
        int n = 1;
        while (n < b - a) n <<= 1;
        var power = new double[n / 2];
        foreach (float[] ch in new[] { Left, Right })
        {
            var x = new Complex[n];
            int len = b - a;
            for (int i = 0; i < len; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, len - 1));
                x[i] = ch[a + i] * w;
            }
            Fft(x);
            double norm = 1.0 / ((double)len * len);
            for (int k = 0; k < n / 2; k++) power[k] += 0.5 * norm * (x[k].Real * x[k].Real + x[k].Imaginary * x[k].Imaginary);
        }
        binHz = SampleRate / (double)n;
        return power;
    }

    private (int, int) Range(double from, double to)
    {
        int a = (int)Math.Clamp(from * SampleRate, 0, Left.Length);
        int b = (int)Math.Clamp(Math.Min(to, Seconds) * SampleRate, a, Left.Length);
        return (a, b);
    }

    /// <summary>In-place radix-2 FFT; the length is a power of two.</summary>
    private static void Fft(Complex[] x)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                Complex w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    Complex u = x[i + k], v = x[i + k + len / 2] * w;
                    x[i + k] = u + v;
                    x[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    /// <summary>Writes the recording as a 16-bit stereo WAV file (for listening to a failure).</summary>
    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = Left.Length * 4;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(SampleRate); w.Write(SampleRate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        for (int i = 0; i < Left.Length; i++)
        {
            w.Write((short)Math.Clamp(MathF.Round(Left[i] * 32768f), short.MinValue, short.MaxValue));
            w.Write((short)Math.Clamp(MathF.Round(Right[i] * 32768f), short.MinValue, short.MaxValue));
        }
    }
}
