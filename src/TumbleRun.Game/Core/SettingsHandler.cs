/*
 * Loads the stored audio and display choices when the behaviour is created, then keeps three
 * places in step: the live value on Audio or World.Display, the stored copy in Settings, and the
 * controls on the panel. Each setter or toggle changes the live value first, stores what it then
 * reads back, and ends in SetUI, which redraws all the controls from the live values. The controls
 * hold no state of their own. The scene references may be null; the settings still load without
 * them.
 */
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Core;

/// <summary>
/// The settings panel: master, music and effects volumes, mute, full screen and the frame-time
/// overlay. Every change is applied at once and stored, and the stored values are applied again
/// whenever the scene is built, so they hold across runs and launches.
/// </summary>
public sealed class SettingsHandler : Behaviour
{
    /// <summary>
    /// Names the values are stored under: changing one orphans what players have already saved, and
    /// the default applies again.
    /// </summary>
    public const string MasterKey = "settings.masterVolume";
    public const string MusicKey = "settings.musicVolume";
    public const string EffectsKey = "settings.effectsVolume";
    public const string MuteKey = "settings.mute";
    public const string FullscreenKey = "settings.fullscreen";
    public const string ShowFpsKey = "settings.showFps";

    public const float DefaultMaster = 1f, DefaultMusic = 0.7f, DefaultEffects = 1f;

    public SceneObject? panel;
    public Slider? masterSlider, musicSlider, effectsSlider;
    public Label? masterText, musicText, effectsText;
    public Button? muteToggle, fullscreenToggle, fpsToggle;

    public SettingsHandler() => RunsWhilePaused = true;

    protected override void OnCreate()
    {
        Audio.MasterVolume = Settings.GetFloat(MasterKey, DefaultMaster);
        Audio.MusicVolume = Settings.GetFloat(MusicKey, DefaultMusic);
        Audio.EffectsVolume = Settings.GetFloat(EffectsKey, DefaultEffects);
        Audio.Muted = Settings.GetInt(MuteKey, 0) == 1;
        // A stored choice adds to what the command line asked for; it never takes it away.
        World.Display.Fullscreen |= Settings.GetInt(FullscreenKey, 0) == 1;
        World.Display.ShowFps |= Settings.GetInt(ShowFpsKey, 0) == 1;
        // Bound only after the stored volumes are live, so the SetUI call below puts those on the
        // sliders and not the defaults.
        Bind(masterSlider, SetMaster);
        Bind(musicSlider, SetMusic);
        Bind(effectsSlider, SetEffects);
        muteToggle?.AddListener(ToggleMute);
        fullscreenToggle?.AddListener(ToggleFullscreen);
        fpsToggle?.AddListener(ToggleFps);
        SetUI();
    }

    private static void Bind(Slider? slider, Action<float> set)
    {
        if (slider == null) return;
        // The range matches the volume scale, where 1 reads as 100%.
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Interactable = true;
        // Adds a handler without removing an earlier one, so binding the same slider twice would
        // run its setter twice per change.
        slider.ValueChanged += set;
    }

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public void Open()
    {
        // Refreshed before the panel appears, so it opens on the current values even if they
        // changed while it was closed.
        SetUI();
        panel?.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    public void SetMaster(float v)
    {
        Audio.MasterVolume = v;
        // Stores the value Audio reports and not v, so the saved volume is the one in effect.
        Settings.SetFloat(MasterKey, Audio.MasterVolume);
        SetUI();
    }

    public void SetMusic(float v)
    {
        Audio.MusicVolume = v;
        Settings.SetFloat(MusicKey, Audio.MusicVolume);
        SetUI();
    }

    public void SetEffects(float v)
    {
        Audio.EffectsVolume = v;
        Settings.SetFloat(EffectsKey, Audio.EffectsVolume);
        SetUI();
    }

    public void ToggleMute()
    {
        Audio.Muted = !Audio.Muted;
        Settings.SetInt(MuteKey, Audio.Muted ? 1 : 0);
        SetUI();
    }

    public void ToggleFullscreen()
    {
        // Flips the live state, not the stored one: with full screen on from the command line and
        // 0 stored, the first press turns it off and stores 0.
        World.Display.Fullscreen = !World.Display.Fullscreen;
        Settings.SetInt(FullscreenKey, World.Display.Fullscreen ? 1 : 0);
        SetUI();
    }

    public void ToggleFps()
    {
        World.Display.ShowFps = !World.Display.ShowFps;
        Settings.SetInt(ShowFpsKey, World.Display.ShowFps ? 1 : 0);
        SetUI();
    }

    /// <summary>Shows the values as they stand.</summary>
    public void SetUI()
    {
        Show(masterSlider, masterText, Audio.MasterVolume);
        Show(musicSlider, musicText, Audio.MusicVolume);
        Show(effectsSlider, effectsText, Audio.EffectsVolume);
        ShowToggle(muteToggle, Audio.Muted);
        ShowToggle(fullscreenToggle, World.Display.Fullscreen);
        ShowToggle(fpsToggle, World.Display.ShowFps);
    }

    /// <summary>A volume as a whole percentage ("70%").</summary>
    public static string Percent(float v) => NumberText.Int(NumberText.RoundToInt(v * 100)) + "%";

    private static void Show(Slider? slider, Label? text, float v)
    {
        if (slider != null) slider.Value = v;
        // Rounded to a whole number, so 0.666 shows as "67%" while the slider keeps the exact
        // value.
        if (text != null) text.Text = Percent(v);
    }

    private static void ShowToggle(Button? toggle, bool on)
    {
        if (toggle == null) return;
        if (toggle.TargetImage != null) toggle.TargetImage.Color = on ? Palette.Good : Palette.Ink.WithAlpha(0.35f);
        // The caption is looked up by the child name "Label"; a button without one shows its state
        // by colour alone.
        var label = toggle.Object.Find("Label")?.GetComponent<Label>();
        if (label != null) label.Text = on ? "ON" : "OFF";
    }
}
