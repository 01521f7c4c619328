using System.Runtime.InteropServices;
using Raylib_cs;
using TumbleRun.Platform;
using TumbleRun.Platform.Audio;

namespace TumbleRun.Desktop.Audio;

/// <summary>
/// The sound device through raylib. Effects are loaded as sounds with a few aliases each, so a
/// clip can overlap itself; music loops are streamed from WAV images held in native memory for
/// as long as they play. When the device does not open (no sound card, a server without audio)
/// <see cref="Open"/> says so in one log line and returns null: the game is silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int Voices = 4;

    private readonly Dictionary<string, (Sound[] Voices, int Next)> _sounds = new();
    private readonly Dictionary<string, (Music Music, IntPtr Data)> _loops = new();
    private Music? _music;
    private bool _musicHeld;

    private RaylibAudio() { }

    /// <summary>Opens the default sound device, or returns null (with one log line) if there is none.</summary>
    public static RaylibAudio? Open(Log log)
    {
        if (QuietDevice.NoDeviceReason() is { } reason)
        {
            log.Warn($"TumbleRun: no sound device ({reason}); playing silently.");
            return null;
        }
        // raylib reports the device it opened or failed to open; the one line below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warn("TumbleRun: the sound device did not open; playing silently.");
            return null;
        }
        return new RaylibAudio();
    }

    public void Load(SoundClip clip)
    {
        if (clip.Loop) LoadLoop(clip);
        else LoadSound(clip);
    }

    private void LoadSound(SoundClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Wav.ToPcm(clip.Samples[i]);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The sound takes its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[Voices];
        voices[0] = sound;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _sounds[clip.Name] = (voices, 0);
    }

    private void LoadLoop(SoundClip clip)
    {
        var bytes = Wav.Encode(clip);
        // The stream reads the WAV image as it plays, so it lives outside the managed heap.
        var data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, bytes.Length);
        music.Looping = true;
        _loops[clip.Name] = (music, data);
    }

    public void Play(string name, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(name, out var entry)) return;
        var voice = entry.Voices[entry.Next];
        _sounds[name] = (entry.Voices, (entry.Next + 1) % entry.Voices.Length);
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void SetMusic(string? name)
    {
        if (_music is { } old) Raylib.StopMusicStream(old);
        _music = null;
        if (name == null || !_loops.TryGetValue(name, out var loop)) return;
        _music = loop.Music;
        _musicHeld = false;
        Raylib.PlayMusicStream(loop.Music);
    }

    public void SetMusicState(float volume, float pitch, bool paused)
    {
        if (_music is not { } music) return;
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch);
        if (paused != _musicHeld)
        {
            _musicHeld = paused;
            if (paused) Raylib.PauseMusicStream(music);
            else Raylib.ResumeMusicStream(music);
        }
    }

    public void Update()
    {
        if (_music is { } music) Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        foreach (var (voices, _) in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        foreach (var (music, data) in _loops.Values)
        {
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free((void*)data);
        }
        _sounds.Clear();
        _loops.Clear();
        Raylib.CloseAudioDevice();
    }
}
