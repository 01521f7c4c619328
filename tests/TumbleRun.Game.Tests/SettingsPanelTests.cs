/*
 * Works the settings panel by real taps and follows each value to the audio, the display, the
 * labels and the store. A launch is played by building a GameFixture on a settings store, so two
 * fixtures on one store stand for two launches. The panel can be opened from the menus or from the
 * pause panel, and the tests check which panel is active and whether the clock stays paused on the
 * way in and out.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Tests;

public class SettingsPanelTests
{
    private static void PressAlong(GameFixture f, string row, float along)
    {
        // The fraction runs from 0 at the left edge to 1 at the right: on a bar at x = 100 that is
        // 400 wide, 0.25 taps at x = 200. The tests use 0 and 1 as well, so a tap on the very edge
        // has to count as being on the bar.
        var rect = f.Path($"PauseCanvas/SettingsPanel/Card/{row}/Bar").Require<UiRect>().ScreenRect;
        f.Host.Tap(new Vector2(rect.X + rect.Width * along, rect.Center.Y));
    }

    [Fact]
    public void Volumes_and_switches_set_on_the_panel_apply_at_once_and_come_back_on_the_next_launch()
    {
        var store = SettingsStore.InMemory();
        // The block disposes the first fixture before the second is built, so only the store
        // carries values from one to the other.
        using (var f = new GameFixture(settings: store))
        {
            var audio = f.World.Audio;
            Assert.Equal((1f, SettingsHandler.DefaultMusic, 1f, false), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume, audio.Muted));
            // The opening fade has to pass before the first tap.
            f.Host.StepSeconds(0.6f);
            f.Host.Tap(f.Path("Canvas/TopRightPanel/Settings"));
            Assert.True(f.Path("PauseCanvas/SettingsPanel").ActiveSelf);

            PressAlong(f, "Master", 0.5f);
            PressAlong(f, "Music", 0.25f);
            PressAlong(f, "Effects", 0f);
            f.Host.Tap(f.Path("PauseCanvas/SettingsPanel/Card/Mute/Toggle"));
            f.Host.Tap(f.Path("PauseCanvas/SettingsPanel/Card/Fullscreen/Toggle"));
            f.Host.Tap(f.Path("PauseCanvas/SettingsPanel/Card/Fps/Toggle"));

            Assert.Equal((0.5f, 0.25f, 0f, true), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume, audio.Muted));
            Assert.Equal((true, true), (f.World.Display.Fullscreen, f.World.Display.ShowFps));
            Assert.Equal("50%", f.Path("PauseCanvas/SettingsPanel/Card/Master/Value").Require<Label>().Text);
            Assert.Equal("ON", f.Path("PauseCanvas/SettingsPanel/Card/Mute/Toggle/Label").Require<Label>().Text);
            // The fallback of −1 is outside the range of a volume, so a key that was never written
            // cannot pass for a stored value.
            Assert.Equal(0.25f, store.GetFloat(SettingsHandler.MusicKey, -1));
            Assert.Equal(1, store.GetInt(SettingsHandler.MuteKey, -1));

            f.Host.Tap(f.Path("PauseCanvas/SettingsPanel/Card/Back"));
            Assert.False(f.Path("PauseCanvas/SettingsPanel").ActiveSelf);
        }

        using var next = new GameFixture(settings: store);
        var a = next.World.Audio;
        Assert.Equal((0.5f, 0.25f, 0f, true), (a.MasterVolume, a.MusicVolume, a.EffectsVolume, a.Muted));
        Assert.Equal((true, true), (next.World.Display.Fullscreen, next.World.Display.ShowFps));
        // The slider must show the stored value too, not only the audio use it.
        Assert.Equal(0.5f, next.Path("PauseCanvas/SettingsPanel/Card/Master/Bar").Require<Slider>().Value);
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_over_it_and_resume_closes_both()
    {
        using var f = new GameFixture();
        f.StartRun();
        f.Host.StepSeconds(0.5f);
        var pause = f.Find<PauseHandler>();
        pause.Pause();
        f.Host.Tap(f.Path("PauseCanvas/PausePanel/Card/Settings"));
        Assert.True(f.Path("PauseCanvas/SettingsPanel").ActiveSelf);
        Assert.False(f.Path("PauseCanvas/PausePanel").ActiveSelf);
        // Still paused, and the panel's bars and switches work while it is.
        PressAlong(f, "Effects", 1f);
        // Effects start at full volume, so a tap at 1 alone would not show that the bar responds;
        // the one at 0.3 does.
        PressAlong(f, "Effects", 0.3f);
        Assert.Equal(0.3f, f.World.Audio.EffectsVolume, 3);
        Assert.True(f.World.Clock.Paused);
        // Back goes back to the pause panel, still paused.
        f.Host.Tap(f.Path("PauseCanvas/SettingsPanel/Card/Back"));
        Assert.True(f.Path("PauseCanvas/PausePanel").ActiveSelf);
        Assert.True(f.World.Clock.Paused);
        f.Host.Tap(f.Path("PauseCanvas/PausePanel/Card/Settings"));
        // Resume is called while the settings cover the pause panel, so it has to close a panel it
        // did not open itself.
        pause.Resume();
        Assert.False(f.Path("PauseCanvas/SettingsPanel").ActiveSelf);
        Assert.False(f.World.Clock.Paused);
    }

    [Fact]
    public void A_stored_volume_out_of_range_is_held_to_the_range()
    {
        // The values are stored before the scene reads them, so the range is applied on loading: 7
        // becomes 1 and −2 becomes 0.
        using var f = new GameFixture(prepare: s => { s.SetFloat(SettingsHandler.MasterKey, 7f); s.SetFloat(SettingsHandler.MusicKey, -2f); });
        Assert.Equal((1f, 0f), (f.World.Audio.MasterVolume, f.World.Audio.MusicVolume));
    }
}
