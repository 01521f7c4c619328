namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// The layers of the UI, bottom to top: each layer is a canvas of its own with one of these sort
/// orders, so what is drawn over what (and what the pointer hits first) does not hang on the
/// order the scene is built in. Canvases of equal order draw in the order they were made.
/// </summary>
public static class UiOrder
{
    /// <summary>The run's HUD, the main menu and the top bars.</summary>
    public const int Hud = 0;

    /// <summary>Screens that slide in over the menus: runner, missions, fail screen, shop, wheel,
    /// leaderboard.</summary>
    public const int Screens = 10;

    /// <summary>The reward icons flying to the counters, over any screen that paid them out.</summary>
    public const int FlyOut = 20;

    /// <summary>The pause panel, over the run and every screen.</summary>
    public const int Pause = 30;

    /// <summary>The name prompt of a new player, over the menus and every screen.</summary>
    public const int Prompt = 40;

    /// <summary>The fade between runs.</summary>
    public const int Transition = 100;

    /// <summary>Full-screen overlays that take all input, such as an advert.</summary>
    public const int Overlay = 200;
}
