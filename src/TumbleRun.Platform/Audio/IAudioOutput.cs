namespace TumbleRun.Platform.Audio;

/// <summary>
/// Where sounds become audible: the desktop's sound device. The audio system tells it what to
/// play with the volumes already worked out; a world without an output is silent and only
/// keeps its record of what played.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Takes a clip in so that it can be played by name (a loop as music).</summary>
    void Load(SoundClip clip);

    /// <summary>Plays a loaded clip once; overlapping plays of one clip are allowed.</summary>
    void Play(string name, float volume, float pitch);

    /// <summary>Starts a loaded loop from its start, replacing any music; null stops the music.</summary>
    void SetMusic(string? name);

    /// <summary>The music's volume, playback rate and whether it is held.</summary>
    void SetMusicState(float volume, float pitch, bool paused);

    /// <summary>Once a frame on the main thread: keeps streamed music fed.</summary>
    void Update();
}
