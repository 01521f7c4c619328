using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Audio;

/// <summary>
/// Sounds by name for game code: play one at a volume and pitch, keep one music loop going, and
/// the master, music and effects volumes with a mute. Every play is recorded (the latest
/// <see cref="RecordLimit"/>), so tests can ask what was heard; with no <see cref="Output"/> the
/// world is silent. Pitch variation draws on a generator of its own so sounds never shift the
/// game's random sequence.
/// </summary>
public sealed class AudioSystem
{
    public const int RecordLimit = 512;

    private readonly World _world;
    // Room for the whole record from the start: a run fills it, and growing it would allocate mid-run.
    private readonly Queue<PlayedSound> _played = new(RecordLimit);
    private readonly Rng _jitter = new(0x5EED_A0D1);
    private IAudioOutput? _output;
    private string? _music;
    private bool _musicChanged;
    private float _master = 1f, _musicVolume = 1f, _effects = 1f;

    internal AudioSystem(World world) => _world = world;

    /// <summary>The device that plays, or null for silence.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set { _output = value; _musicChanged = true; }
    }

    public float MasterVolume { get => _master; set => _master = Level(value); }
    public float MusicVolume { get => _musicVolume; set => _musicVolume = Level(value); }
    public float EffectsVolume { get => _effects; set => _effects = Level(value); }
    public bool Muted { get; set; }

    /// <summary>The playback rate of the music (1 = as written; below 1 slower and lower).</summary>
    public float MusicPitch { get; set; } = 1f;

    /// <summary>Holds the music where it is; it is held while the clock is paused as well.</summary>
    public bool MusicPaused { get; set; }

    /// <summary>The music loop now asked for, or null.</summary>
    public string? Music => _music;

    /// <summary>The music's volume as it reaches the device.</summary>
    public float MusicOutputVolume => Muted ? 0f : _master * _musicVolume;

    /// <summary>The latest plays, oldest first.</summary>
    public IReadOnlyCollection<PlayedSound> Played => _played;

    public int CountPlayed(string name)
    {
        int n = 0;
        foreach (var p in _played) if (p.Name == name) n++;
        return n;
    }

    public void ClearRecord() => _played.Clear();

    private static float Level(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public void Play(in SoundCue cue)
    {
        float pitch = cue.Pitch;
        if (cue.PitchJitter > 0)
            pitch *= MathF.Pow(2f, _jitter.Range(-cue.PitchJitter, cue.PitchJitter) / 12f);
        Play(cue.Name, cue.Volume, pitch);
    }

    /// <summary>Plays a sound once at a volume (0..1, before the effects and master volumes)
    /// and a pitch (a playback rate: 2 is an octave up).</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        float v = Muted ? 0f : Level(volume) * _effects * _master;
        if (float.IsNaN(pitch) || pitch <= 0) pitch = 1f;
        if (_played.Count == RecordLimit) _played.Dequeue();
        _played.Enqueue(new PlayedSound(name, v, pitch, _world.Clock.FrameCount));
        if (v > 0) _output?.Play(name, v, pitch);
    }

    /// <summary>Asks for a music loop; the same loop again goes on without a restart.</summary>
    public void PlayMusic(string? name)
    {
        if (name == _music) return;
        _music = name;
        _musicChanged = true;
    }

    public void StopMusic() => PlayMusic(null);

    /// <summary>End of the frame: hands the music's state to the device and lets it stream.</summary>
    internal void EndFrame()
    {
        if (_output == null) return;
        if (_musicChanged)
        {
            _musicChanged = false;
            _output.SetMusic(_music);
        }
        _output.SetMusicState(MusicOutputVolume, MusicPitch, MusicPaused || _world.Clock.Paused);
        _output.Update();
    }
}
