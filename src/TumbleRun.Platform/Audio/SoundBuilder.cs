namespace TumbleRun.Platform.Audio;

public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// Builds a sound from voices laid into a buffer: tones with a pitch glide, vibrato, an
/// attack-decay envelope and a soft low-pass, and filtered noise bursts. Every voice ends with a
/// short release so none starts or stops with a click. A looping buffer wraps what runs past its
/// end onto its start, so a loop has no seam.
/// </summary>
public sealed class SoundBuilder
{
    public const int DefaultRate = 44100;

    /// <summary>The shortest fade any voice gets at each end, in seconds.</summary>
    public const float EdgeFade = 0.004f;

    private readonly float[] _buffer;
    private readonly Rng _noise;

    public SoundBuilder(float seconds, bool loop = false, int sampleRate = DefaultRate, ulong seed = 1)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        Loop = loop;
        _buffer = new float[(int)MathF.Ceiling(seconds * sampleRate)];
        _noise = new Rng(seed);
    }

    public int SampleRate { get; }
    public bool Loop { get; }
    public float Duration => _buffer.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => _buffer;

    /// <summary>
    /// A tone from <paramref name="start"/> for <paramref name="length"/> seconds. Its frequency
    /// glides exponentially from <paramref name="freq"/> to <paramref name="freqEnd"/> (0 = no
    /// glide); its level rises over <paramref name="attack"/>, then falls by a factor e every
    /// <paramref name="decay"/> seconds (0 = holds), and fades out over the last
    /// <paramref name="release"/> seconds. <paramref name="cutoff"/> (Hz, 0 = none) softens bright
    /// waves.
    /// </summary>
    public SoundBuilder Tone(float start, float length, float freq, float gain = 1f, Waveform wave = Waveform.Sine,
        float freqEnd = 0f, float attack = 0.005f, float decay = 0f, float release = 0.02f,
        float vibratoRate = 0f, float vibratoSemitones = 0f, float cutoff = 0f, float detuneCents = 0f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        if (n <= 0) return this;
        if (freqEnd <= 0) freqEnd = freq;
        float detune = MathF.Pow(2f, detuneCents / 1200f);
        double phase = 0;
        float lp = 0, lpCoef = cutoff > 0 ? OnePole(cutoff) : 1f;
        float logRatio = MathF.Log(freqEnd / freq);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = freq * MathF.Exp(logRatio * i / n) * detune;
            if (vibratoSemitones > 0) f *= MathF.Pow(2f, vibratoSemitones / 12f * MathF.Sin(MathF.Tau * vibratoRate * t));
            float step = f / SampleRate;
            phase += step;
            phase -= Math.Floor(phase);
            float x = Osc(wave, (float)phase, step);
            lp += lpCoef * (x - lp);
            Add(s0 + i, lp * gain * Envelope(i, n, attack, decay, release));
        }
        return this;
    }

    /// <summary>White noise through a low-pass whose cutoff glides from <paramref name="cutoff"/>
    /// to <paramref name="cutoffEnd"/>; with <paramref name="highPass"/> the low part is taken out
    /// instead (hiss, hats).</summary>
    public SoundBuilder Noise(float start, float length, float gain = 1f, float cutoff = 4000f, float cutoffEnd = 0f,
        float attack = 0.002f, float decay = 0f, float release = 0.02f, bool highPass = false)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        if (n <= 0) return this;
        if (cutoffEnd <= 0) cutoffEnd = cutoff;
        float lp = 0, lp2 = 0;
        float logRatio = MathF.Log(cutoffEnd / cutoff);
        for (int i = 0; i < n; i++)
        {
            float x = _noise.Range(-1f, 1f);
            float c = OnePole(cutoff * MathF.Exp(logRatio * i / n));
            lp += c * (x - lp);
            lp2 += c * (lp - lp2);
            float y = highPass ? x - lp2 : lp2;
            Add(s0 + i, y * gain * Envelope(i, n, attack, decay, release));
        }
        return this;
    }

    private float OnePole(float cutoff) => 1f - MathF.Exp(-MathF.Tau * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);

    private float Envelope(int i, int n, float attack, float decay, float release)
    {
        float t = i / (float)SampleRate;
        float left = (n - i) / (float)SampleRate;
        float a = MathF.Max(attack, EdgeFade);
        float r = MathF.Max(release, EdgeFade);
        float e = t < a ? Smooth(t / a) : 1f;
        if (decay > 0) e *= MathF.Exp(-MathF.Max(0, t - a) / decay);
        if (left < r) e *= Smooth(left / r);
        return e;
    }

    // A raised-cosine step: no corner at either end.
    private static float Smooth(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));

    // The square and the saw have their jumps rounded over one sample step (a polynomial band
    // limit), so high notes do not fold back down as harsh aliases.
    private static float Osc(Waveform wave, float phase, float step) => wave switch
    {
        Waveform.Sine => MathF.Sin(MathF.Tau * phase),
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Square => 0.8f * ((phase < 0.5f ? 1f : -1f) + Blep(phase, step) - Blep((phase + 0.5f) % 1f, step)),
        _ => 2f * phase - 1f - Blep(phase, step),
    };

    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0;
    }

    private void Add(int index, float value)
    {
        if (Loop) index = ((index % _buffer.Length) + _buffer.Length) % _buffer.Length;
        else if ((uint)index >= (uint)_buffer.Length) return;
        _buffer[index] += value;
    }

    /// <summary>
    /// The finished clip: scaled so its loudest stretch (a 50 ms window; a loop as a whole) reaches
    /// <paramref name="loudness"/> (RMS, as a fraction of full scale) while no sample passes
    /// <paramref name="peak"/>, with the edges of a one-shot faded to silence.
    /// </summary>
    public SoundClip Build(string name, float loudness, float peak = 0.89f)
    {
        var samples = (float[])_buffer.Clone();
        if (!Loop)
        {
            int fade = Math.Min(samples.Length / 2, (int)(EdgeFade * SampleRate));
            for (int i = 0; i < fade; i++)
            {
                float g = Smooth(i / (float)fade);
                samples[i] *= g;
                samples[^(i + 1)] *= g;
            }
        }
        float maxPeak = 0;
        foreach (float s in samples) maxPeak = MathF.Max(maxPeak, MathF.Abs(s));
        float rms = LoudestWindowRms(samples, Loop ? samples.Length : SampleRate / 20);
        if (maxPeak > 0 && rms > 0)
        {
            float gain = MathF.Min(loudness / rms, peak / maxPeak);
            for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        }
        return new SoundClip(name, samples, SampleRate, Loop);
    }

    /// <summary>The RMS of the loudest window of <paramref name="window"/> samples.</summary>
    public static float LoudestWindowRms(ReadOnlySpan<float> samples, int window)
    {
        if (samples.Length == 0) return 0;
        window = Math.Clamp(window, 1, samples.Length);
        double sum = 0, best = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i] * samples[i];
            if (i >= window) sum -= samples[i - window] * samples[i - window];
            if (i >= window - 1 && sum > best) best = sum;
        }
        return (float)Math.Sqrt(Math.Max(0, best) / window);
    }
}
