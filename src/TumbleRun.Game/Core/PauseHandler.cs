using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Core;

/// <summary>
/// The pause of a run: the HUD's pause button, the P key or the window losing the focus hold
/// the frame clock, and the pause panel offers resume, settings and a way back to the menus.
/// It runs while paused; everything else in the game stands still until it lets go.
/// </summary>
public sealed class PauseHandler : Behaviour
{
    public SceneObject? pausePanel;
    public SceneObject? pauseButton;
    public Player? runner;
    public SettingsHandler? settings;
    public SceneLoader? loader;

    private bool _wasFocused = true;
    private bool _leaving;

    public PauseHandler() => RunsWhilePaused = true;

    public bool IsPaused => Clock.IsPausedBy(this);

    /// <summary>From the start of a run, through its fail screen, until the scene reloads.</summary>
    public bool InRun => runner != null && (runner.Enabled || !runner.isAlive) && !_leaving;

    protected override void OnFrame()
    {
        bool focused = Input.Focused;
        bool lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        if (IsPaused)
        {
            if (Input.KeyPressed(Key.P)) Resume();
        }
        else if (InRun && (Input.KeyPressed(Key.P) || lostFocus)) Pause();
        pauseButton?.SetActive(InRun && !IsPaused && runner!.isAlive);
    }

    public void Pause()
    {
        if (!InRun) return;
        Clock.Pause(this);
        pausePanel?.SetActive(true);
        pauseButton?.SetActive(false);
    }

    public void Resume()
    {
        settings?.Close();
        pausePanel?.SetActive(false);
        Clock.Resume(this);
    }

    /// <summary>The settings take the pause panel's place until they are closed.</summary>
    public void OpenSettings()
    {
        if (settings == null) return;
        pausePanel?.SetActive(false);
        settings.Open();
    }

    /// <summary>Back from the settings: to the pause panel when paused, else to the menus.</summary>
    public void CloseSettings()
    {
        settings?.Close();
        if (IsPaused) pausePanel?.SetActive(true);
    }

    /// <summary>Leaves the run for the menus: the run ends where it stands, as a reload does.</summary>
    public void QuitToMenu()
    {
        Resume();
        _leaving = true;
        pauseButton?.SetActive(false);
        loader?.ReloadLevel();
    }
}
