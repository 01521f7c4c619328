namespace TumbleRun.Platform.Audio;

/// <summary>A sound held in memory: mono samples in [−1, 1] at a sample rate. A loop is meant to
/// be played end to start without a seam (music); any other clip is played once.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sound needs a name.", nameof(name));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool Loop { get; }
    public float Duration => Samples.Length / (float)SampleRate;
}

/// <summary>One way of playing a sound: its name, a volume, a pitch and how far the pitch may
/// wander at random from one play to the next (in semitones), so repeated sounds do not drone.</summary>
public readonly record struct SoundCue(string Name, float Volume = 1f, float Pitch = 1f, float PitchJitter = 0f);

/// <summary>A sound that was asked for, with the volume and pitch it was played at (volume
/// after the effects and master volumes, 0 when muted).</summary>
public readonly record struct PlayedSound(string Name, float Volume, float Pitch, long Frame);
