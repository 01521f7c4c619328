/*
 * Checks the sound clips as data and the choice of music as the game runs. The first tests read
 * SoundBank and SoundTable without a scene: names must match, and levels, lengths and loop seams
 * must keep to their limits. The later ones step a GameFixture and read which music plays, how
 * often a cue was played and at what pitch the music runs.
 */
using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Audio;

namespace TumbleRun.Game.Tests;

public class SoundTests
{
    [Fact]
    public void Every_cue_names_a_one_shot_and_the_music_names_loops()
    {
        // ToDictionary throws on a repeated name, and the lookups below throw when a cue names a
        // clip that the bank lacks.
        var clips = SoundBank.All.ToDictionary(c => c.Name);
        Assert.Equal(SoundBank.All.Count, clips.Count);
        Assert.All(SoundTable.AllCues, cue => Assert.False(clips[cue.Name].Loop, cue.Name));
        Assert.True(clips[SoundTable.MenuMusic].Loop);
        Assert.True(clips[SoundTable.RunMusic].Loop);
        Assert.Equal(6, SoundTable.Pickups.Select(p => p.Name).Distinct().Count());
    }

    [Fact]
    public void Effects_are_short_clean_and_within_a_few_decibels_of_one_another()
    {
        foreach (var clip in SoundBank.All)
        {
            var s = clip.Samples;
            Assert.True(s.All(float.IsFinite), clip.Name);
            Assert.True(s.Max(MathF.Abs) <= 0.9f, $"{clip.Name} peaks at {s.Max(MathF.Abs)}");
            if (clip.Loop)
            {
                // The window is as long as the clip, so this is the loudness of the whole loop,
                // not of its loudest moment.
                Assert.InRange(Db(SoundBuilder.LoudestWindowRms(s, s.Length)), Db(SoundBank.MusicLoudness) - 3, Db(SoundBank.MusicLoudness) + 0.5f);
                // No jump where the loop comes round: the seam is like any other step.
                float seam = MathF.Abs(s[0] - s[^1]);
                float largest = 0;
                for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
                Assert.True(seam <= largest, $"{clip.Name} seam {seam}");
            }
            else
            {
                Assert.InRange(clip.Duration, 0.03f, 1.5f);
                // A one-shot starts at zero and ends near it, as a jump at either end would be
                // heard as a click.
                Assert.Equal(0f, s[0]);
                Assert.Equal(0f, s[^1], 3);
                // A twentieth of the sample rate is a window of 50 ms, so a short effect is judged
                // by its loudest part and not by its fading tail.
                Assert.InRange(Db(SoundBuilder.LoudestWindowRms(s, clip.SampleRate / 20)), Db(SoundBank.EffectLoudness) - 6, Db(SoundBank.EffectLoudness) + 0.5f);
            }
        }
    }

    /// <summary>
    /// A level of 1 gives 0 dB and 0.5 about −6 dB; silence gives minus infinity, which fails the
    /// range checks.
    /// </summary>
    private static float Db(float level) => 20f * MathF.Log10(level);

    [Fact]
    public void The_menu_loop_plays_until_a_run_starts_and_the_run_loop_until_the_scene_reloads()
    {
        using var f = new GameFixture();
        f.Host.Step();
        Assert.Equal(SoundTable.MenuMusic, f.World.Audio.Music);
        f.StartRun();
        f.Host.Step();
        Assert.Equal(SoundTable.RunMusic, f.World.Audio.Music);
        // The tap that starts the run sounds the button cue exactly once.
        Assert.Equal(1, f.World.Audio.CountPlayed(SoundTable.Button.Name));

        // The fail keeps the run's music and crashes once; the reload brings the menus back.
        f.Find<Player>().fail();
        f.Host.Step();
        Assert.Equal(SoundTable.RunMusic, f.World.Audio.Music);
        Assert.Equal(1, f.World.Audio.CountPlayed(SoundTable.Crash.Name));
        f.Find<SceneLoader>().StartRoutine(f.Find<SceneLoader>().LoadLevel(0));
        // One second is longer than the 0.75 s wait before the reload.
        f.Host.StepSeconds(1);
        Assert.Equal(SoundTable.MenuMusic, f.World.Audio.Music);
    }

    [Fact]
    public void The_music_glides_down_with_slow_motion_and_back()
    {
        using var f = new GameFixture();
        f.StartRun();
        var gh = f.Find<GameHandler>();
        gh.slowTimer = 3;
        f.Host.Step();
        float first = f.World.Audio.MusicPitch;
        // After one frame the pitch has left 1 but is nowhere near 0.5, so it glides and does not
        // jump.
        Assert.InRange(first, 0.9f, 0.99f);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(0.5f, f.World.Audio.MusicPitch);
        // By now 4.5 s have passed since the timer was set to 3. The timer must count real
        // seconds, as 3 s of half-speed game time would last 6.
        f.Host.StepSeconds(3);
        Assert.Equal(1f, f.World.Audio.MusicPitch);
    }
}
