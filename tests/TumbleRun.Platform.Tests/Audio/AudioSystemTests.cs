/*
 * Drives the audio system through a running host and checks what it records and what it sends to
 * an attached output. Each test starts a host with an empty scene, works on the world's Audio
 * object and steps the host where frame-end work matters. Results come from two places: the play
 * record, which is kept with or without a device, and the fake output, which writes down effect
 * and music calls. Effects are recorded with their final volume and pitch, while music settings
 * arrive at the output when a frame is stepped.
 */
using TumbleRun.Platform.Audio;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>A device that writes down every call.</summary>
    private sealed class FakeOutput : IAudioOutput
    {
        /// <summary>
        /// SetMusicState and Update stay out of this list, so a test can compare it with just the
        /// load, play and music-change calls.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Overwritten by each SetMusicState call, so it shows the latest state and no history.
        /// </summary>
        public (float Volume, float Pitch, bool Paused) MusicState;
        public int Updates;
        public void Load(SoundClip clip) => Calls.Add("load " + clip.Name);
        public void Play(string name, float volume, float pitch) => Calls.Add($"play {name} {volume:0.###} {pitch:0.###}");
        public void SetMusic(string? name) => Calls.Add("music " + (name ?? "none"));
        public void SetMusicState(float volume, float pitch, bool paused) => MusicState = (volume, pitch, paused);
        public void Update() => Updates++;
    }

    private static GameHost Host() => new(new WorldOptions { Scenes = new Action<World>[] { _ => { } } });

    [Fact]
    public void Without_a_device_plays_are_recorded_and_nothing_else_happens()
    {
        using var host = Host().Start();
        var audio = host.World.Audio;
        audio.Play("coin", 0.5f);
        audio.PlayMusic("loop");
        host.Step();
        // Played after one step, so its record carries frame 1 where the first play carries frame
        // 0.
        audio.Play(new SoundCue("coin", 1f, 2f));
        Assert.Equal(new[] { ("coin", 0.5f, 1f, 0L), ("coin", 1f, 2f, 1L) },
            audio.Played.Select(p => (p.Name, p.Volume, p.Pitch, p.Frame)));
        Assert.Equal(2, audio.CountPlayed("coin"));
        Assert.Equal("loop", audio.Music);
    }

    [Theory]
    // master, effects, music, muted, cue volume → effect volume heard, music volume heard
    [InlineData(1f, 1f, 1f, false, 0.8f, 0.8f, 1f)]
    [InlineData(0.5f, 0.5f, 0.4f, false, 0.8f, 0.2f, 0.2f)]
    [InlineData(1f, 0f, 1f, false, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, false, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, true, 1f, 0f, 0f)]
    [InlineData(2f, float.NaN, -1f, false, 1f, 0f, 0f)]
    public void Volumes_multiply_and_mute_silences_everything(float master, float effects, float music, bool muted,
        float cue, float heard, float musicHeard)
    {
        using var host = Host().Start();
        var audio = host.World.Audio;
        var output = new FakeOutput();
        audio.Output = output;
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.MusicVolume = music;
        audio.Muted = muted;
        audio.PlayMusic("loop");
        audio.Play("coin", cue);
        host.Step();
        // In the second row the effect is 0.5 × 0.5 × 0.8 = 0.2 and the music 0.5 × 0.4 = 0.2. In
        // the last row a NaN effects volume and a music volume of -1 both come out as 0.
        Assert.Equal(heard, audio.Played.Single().Volume, 4);
        Assert.Equal(musicHeard, output.MusicState.Volume, 4);
        // A silent play is recorded but never reaches the device.
        Assert.Equal(heard > 0, output.Calls.Any(c => c.StartsWith("play coin")));
    }

    [Fact]
    public void Music_changes_reach_the_device_once_at_the_end_of_the_frame()
    {
        using var host = Host().Start();
        var audio = host.World.Audio;
        var output = new FakeOutput();
        audio.Output = output;
        audio.PlayMusic("menu");
        // Two changes within one frame: the last name wins, and "menu" must not show up among the
        // calls.
        audio.PlayMusic("run");
        Assert.Empty(output.Calls);
        host.Step();
        // The same name as the music already playing, so no second "music run" call may follow.
        audio.PlayMusic("run");
        audio.MusicPitch = 0.5f;
        audio.MusicPaused = true;
        host.Step();
        audio.StopMusic();
        host.Step();
        Assert.Equal(new[] { "music run", "music none" }, output.Calls);
        Assert.Equal((0.5f, true), (output.MusicState.Pitch, output.MusicState.Paused));
        Assert.Equal(3, output.Updates);
    }

    [Fact]
    public void Pitch_jitter_stays_in_its_range_and_leaves_the_game_random_sequence_alone()
    {
        using var a = new GameHost(new WorldOptions { Random = new Rng(5), Scenes = new Action<World>[] { _ => { } } }).Start();
        using var b = new GameHost(new WorldOptions { Random = new Rng(5), Scenes = new Action<World>[] { _ => { } } }).Start();
        for (int i = 0; i < 200; i++) a.World.Audio.Play(new SoundCue("coin", 1f, 1f, 2f));
        var pitches = a.World.Audio.Played.Select(p => p.Pitch).ToArray();
        // A jitter of 2 spans two semitones each way: 2^(-2/12) ≈ 0.891 up to 2^(2/12) ≈ 1.122.
        Assert.All(pitches, p => Assert.InRange(p, MathF.Pow(2, -2 / 12f) - 1e-4f, MathF.Pow(2, 2 / 12f) + 1e-4f));
        Assert.True(pitches.Distinct().Count() > 100);
        // Both worlds began with seed 5 and only one played sounds, so equal next numbers show
        // that the jitter drew nothing from World.Random.
        Assert.Equal(b.World.Random.NextUInt(), a.World.Random.NextUInt());
    }

    [Fact]
    public void The_record_keeps_only_the_latest_plays()
    {
        using var host = Host().Start();
        var audio = host.World.Audio;
        for (int i = 0; i < AudioSystem.RecordLimit + 10; i++) audio.Play("s" + i);
        Assert.Equal(AudioSystem.RecordLimit, audio.Played.Count);
        // Ten plays beyond the limit push out s0 to s9, which leaves s10 as the oldest.
        Assert.Equal("s10", audio.Played.First().Name);
    }
}
