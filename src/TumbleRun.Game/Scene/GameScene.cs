using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.Scene;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene;

/// <summary>What the scene builder made, for tests and tools.</summary>
public sealed class SceneRefs
{
    public SceneObject Player = null!;
    public GameHandler Game = null!;
    public Player Runner = null!;
    public CameraManager Camera = null!;
    public RoadCreator Road = null!;
    public SceneLoader Loader = null!;
    public MenuRefs Menus = null!;
    public Progression.MissionHandler Missions = null!;
    public Spawner Spawner = null!;
    public CoinCreator Coins = null!;
    public Progression.LevelHandler Levels = null!;
    public Progression.FailedHandler Fail = null!;
    public RosterRefs Roster = null!;
    public ShopRefs Shop = null!;
    public WheelRefs Wheel = null!;
    public PauseRefs Pause = null!;
    public Progression.LeaderboardController Leaderboard = null!;
    public Progression.Username Username = null!;
    public Progression.Day Day = null!;
}

/// <summary>
/// The one scene of the game: the city, the runner, the camera and the menus, each part built by
/// its own builder. What draws over what is set by each UI layer's <see cref="UiOrder"/>, not by
/// the order below; the order below is the order behaviours get their calls in each frame, and
/// a part that needs another's objects comes after it. A new screen is a new builder in
/// <c>Ui/</c> and one line here.
/// </summary>
public static class GameScene
{
    /// <summary>The camera's pose in the menus: the run's view with the runner at the start.</summary>
    public static readonly Vector3 MenuCameraPosition = Tuning.RunCameraOffset;

    /// <summary>The character view: in front of the runner, looking back down at it.</summary>
    public static readonly Vector3 CharacterCameraPosition = new(0, 3.2f, 4.6f);
    public static readonly Vector3 CharacterCameraEuler = new(26, 180, 0);

    public static SceneRefs Build(World world)
    {
        var refs = new SceneRefs();
        RoadBuilder.Light(world);

        refs.Menus = MenuUi.Build(world);
        FlyOutLayer.Build(world, refs.Menus);
        TransitionLayer.Build(world, refs.Menus);
        refs.Missions = MissionsScreen.Build(world, refs.Menus);

        RunBuilder.Build(world, refs);
        refs.Levels = LevelDisplay.Build(refs.Menus, refs.Runner);
        RoadBuilder.Build(world, refs);
        TrafficBuilder.Build(world, refs);

        world.CreateObject("Music").Add(new MusicPlayer { menuMusic = SoundTable.MenuMusic, runMusic = SoundTable.RunMusic, runner = refs.Runner });
        world.Ui.ClickSound = SoundTable.Button;

        var loaderObj = world.CreateObject("SceneLoader");
        refs.Loader = loaderObj.Add(new SceneLoader { transition = refs.Menus.Transition });
        refs.Fail = FailScreen.Build(world, refs.Runner, refs.Loader);
        refs.Pause = PauseScreen.Build(world, refs.Runner, refs.Loader);
        refs.Menus.SettingsButton.Bind(refs.Pause.SettingsHandler.Open);
        world.CreateObject("Quit").Add(new Quit());
#if DEBUG
        world.CreateObject("DebugBoostKeys").Add(new DebugBoostKeys { gh = refs.Game });
#endif

        refs.Roster = RosterScreen.Build(Layer(world, "CharacterScreen", UiOrder.Screens), refs.Menus, refs.Game, refs.Player, refs.Camera);
        refs.Shop = ShopScreen.Build(Layer(world, "ShopScreen", UiOrder.Screens), refs.Game);
        refs.Menus.ShopButton.Bind(refs.Shop.Handler.In);
        refs.Wheel = WheelScreen.Build(Layer(world, "WheelScreen", UiOrder.Screens), refs.Game, refs.Menus.SpinsAlarm, refs.Menus.SpinsCount);
        refs.Menus.WheelButton.Bind(refs.Wheel.Handler.In);
        refs.Game.wof = refs.Wheel.Wheel;

        bool shared = !string.IsNullOrWhiteSpace(world.Config[OnlineSettings.Url]);
        refs.Leaderboard = LeaderboardScreen.Build(world, refs.Menus, refs.Game, shared);
        refs.Fail.lc = refs.Leaderboard;
        refs.Username = NamePrompt.Build(world, refs.Leaderboard);
        // Built anew at every load; only the first one stays (it removes the copies itself).
        refs.Day = world.CreateObject("Day").Add(new Progression.Day { API_URL = OnlineSettings.TimeUrl(world) });
        return refs;
    }
}
