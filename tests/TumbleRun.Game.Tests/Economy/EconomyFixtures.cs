/*
 * Builds a compact scene for the economy tests and gives them its controls, components and log
 * through public fields. The constructor prepares the data folder and the settings first, then
 * starts the host and runs one frame, so a test begins with the roster loaded. Host, store, folder
 * and log last as long as the object, while Build runs at each scene load and fills the scene
 * fields anew. The flag helpers make lists whose growth and change count match those the roster
 * writes, which lets tests compare files byte by byte.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Tests.Economy;

/// <summary>
/// A small world with the wallet on a "Player" object, two missions (a new-skin one and an
/// advert-spin one), a roster of plain runner templates named "Runner0", "Runner1"…, a shop and a
/// wheel of eight segments, each with its own data folder and settings. The scene can be loaded
/// again to see what a reload keeps.
/// </summary>
internal sealed class EconomyWorld : IDisposable
{
    public readonly GameHost Host;
    public readonly LogCapture Lines;
    public readonly string DataFolder;
    public readonly SettingsStore Store;
    public readonly int Characters;
    public readonly SegmentSpec[] Segments;

    /// <summary>
    /// Build assigns the scene fields from here down, so after Reload a component kept in a local
    /// belongs to the scene that was left. Read them through the world object again.
    /// </summary>
    public GameHandler Gh = null!;
    public MissionHandler Missions = null!;
    public CharacterHandler Roster = null!;
    public ShopHandler Shop = null!;
    public INGamePurchases Offer = null!;
    public WheelOfFortune Wheel = null!;
    public Needle Needle = null!;
    public Label CoinsText = null!, GemsText = null!, PowerText = null!;
    public Label SpinText = null!, SpinAdText = null!, RouletteText = null!;
    public SceneObject Alarm = null!;
    public Button WatchAd = null!;
    /// <summary>
    /// Counts invocations of the roster's Back button since the last scene load, as Build sets it
    /// back to zero.
    /// </summary>
    public int BackPresses;

    /// <summary>A wheel segment: its reward, and its angular span from the needle, clockwise in degrees.</summary>
    public readonly record struct SegmentSpec(SpinReward.Reward Reward, float Amount);

    /// <summary>
    /// The position in this array sets the angle: entry k covers k * 45 to (k + 1) * 45 degrees.
    /// Coins 500 at index 5 therefore spans 225 to 270 degrees while the wheel is unturned.
    /// </summary>
    public static readonly SegmentSpec[] DefaultSegments =
    {
        new(SpinReward.Reward.gems, 5), new(SpinReward.Reward.coins, 100), new(SpinReward.Reward.power, 10), new(SpinReward.Reward.reroll, 2.7f),
        new(SpinReward.Reward.gems, 1), new(SpinReward.Reward.coins, 500), new(SpinReward.Reward.power, 50), new(SpinReward.Reward.coins, 50),
    };

    public EconomyWorld(int characters = 5, Action<SettingsStore>? prepare = null, Action<string>? prepareFolder = null,
        SegmentSpec[]? segments = null, int freeSpinsMax = 3)
    {
        Characters = characters;
        Segments = segments ?? DefaultSegments;
        DataFolder = Directory.CreateTempSubdirectory("tumblerun-economy-").FullName;
        // Files and settings must be in place before the host starts, because the handlers read
        // them as the first scene comes up.
        prepareFolder?.Invoke(DataFolder);
        Store = SettingsStore.InMemory();
        prepare?.Invoke(Store);
        var log = new Log();
        // Capturing starts before the host exists, so lines logged during the first load, such as
        // the first "saved characters", are counted too.
        Lines = log.Capture();
        Host = new GameHost(new WorldOptions
        {
            Scenes = new Action<World>[] { world => Build(world, freeSpinsMax) },
            Settings = Store,
            Log = log,
            Random = new Rng(5),
            DataFolder = DataFolder,
            AwaitSaveWrites = true,
            RethrowErrors = true,
            ScreenSize = new Vector2(540, 960),
        });
        Host.Start();
        // The first frame runs here, so tests can check the shown runner and the written file
        // straight after construction.
        Host.Step(0.02f);
    }

    public World World => Host.World;

    public string CharactersPath => DataFolder + "/characters.json";

    /// <summary>Loads the scene again at once, as the end of a run does, and runs its first frame.</summary>
    public void Reload()
    {
        World.LoadSceneNow(0);
        Host.Step(0.02f);
    }

    /// <summary>
    /// Single relies on Build giving each quest a different kind. It throws for a kind without a
    /// card, and would also throw if a second quest of the same kind were added.
    /// </summary>
    public Mission Card(missionToDo kind) => Missions.listOfMissions.Single(c => c.missionToDo == kind);

    public string ModelName => Gh.playerCharacter!.Name;

    /// <summary>
    /// The order follows the references: missions come before the game handler that takes them, the
    /// game handler before the offer and the segments, and the wheel before its segments and
    /// needle.
    /// </summary>
    private void Build(World world, int freeSpinsMax)
    {
        BackPresses = 0;
        var canvas = world.CreateObject("Canvas");
        canvas.Add(new Canvas { ReferenceSize = new Vector2(540, 960) });
        CoinsText = Ui.Text(canvas, "Coins", "", 20, Ui.TopLeft, new Vector2(100, 30), Vector2.Zero);
        GemsText = Ui.Text(canvas, "Gems", "", 20, Ui.TopLeft, new Vector2(100, 30), Vector2.Zero);
        PowerText = Ui.Text(canvas, "Power", "", 20, Ui.TopLeft, new Vector2(100, 30), Vector2.Zero);

        var missionsObj = Ui.Fill(canvas, "Missions");
        missionsObj.Tag = "MissionHandler";
        Missions = missionsObj.Add(new MissionHandler
        {
            typeOfRewards = Sprites.Currencies.ToList(),
            missions = new List<Quest>
            {
                new("Skins", "Buy a runner", missionToDo.BuyNewSkin, 3, 0, 10),
                new("Coins", "Earn coins", missionToDo.earnCoins, 100, 0, 10),
                new("Spins", "Watch for spins", missionToDo.clickDailySpins, 5, 1, 2),
            },
            missionTemplate = MissionsScreen.Card,
            content = Ui.Fill(missionsObj, "Content"),
        });

        var player = world.CreateObject("Player");
        player.Tag = "Player";
        // The player starts with a clone of the first runner, which the roster then swaps for
        // other models while browsing.
        var first = world.Clone(Runner(0), player);
        Gh = player.Add(new GameHandler { playerCharacter = first, coinsText = CoinsText, gemsText = GemsText, powerText = PowerText, missions = Missions });

        // The roster.
        var roster = Ui.Fill(canvas, "Roster");
        // The sheet has to stay the first child of the roster, since the tests find its animator
        // through FirstChild. The two clip names are the states they check.
        var sheet = Ui.Fill(roster, "Sheet");
        sheet.Add(new Animator())
            .AddState(new AnimationClip("CharacterIn", 0.1f))
            .AddState(new AnimationClip("CharacterOut", 0.1f));
        var back = TestButton(sheet, "Back");
        // Counting here shows a test whether a purchase pressed Back by itself.
        back.Bind(() => BackPresses++);
        Roster = roster.Add(new CharacterHandler
        {
            characterList = Enumerable.Range(0, Characters).Select(Runner).ToList(),
            player = player,
            buyCoins = TestButton(sheet, "BuyCoins"),
            buyGems = TestButton(sheet, "BuyGems"),
            select = TestButton(sheet, "Select"),
            buyCoinsText = Ui.Text(sheet, "CoinPrice", "", 20, Ui.Center, new Vector2(100, 30), Vector2.Zero),
            buyGemsText = Ui.Text(sheet, "GemPrice", "", 20, Ui.Center, new Vector2(100, 30), Vector2.Zero),
            back = back,
        });

        // The shop.
        var shopObj = Ui.Fill(canvas, "Shop");
        Ui.Fill(shopObj, "Sheet").Add(new Animator()).AddState(new AnimationClip("ShopIn", 0.1f)).AddState(new AnimationClip("ShopOut", 0.1f));
        Shop = shopObj.Add(new ShopHandler
        {
            powerButtons = new[] { TestButton(shopObj, "Power0"), TestButton(shopObj, "Power1") },
            coinsButtons = Enumerable.Range(0, 5).Select(i => TestButton(shopObj, "Coins" + i)).ToArray(),
        });
        Offer = shopObj.Add(new INGamePurchases { gh = Gh, price = 10, amountToGive = 500, p = INGamePurchases.purchase.money });

        // The wheel: eight segments of 45° around its middle, the needle straight above it.
        var screen = Ui.Fill(canvas, "WheelScreen");
        var wheelObj = Ui.Rect(screen, "Wheel", Ui.Center, new Vector2(400, 400), Vector2.Zero);
        SpinText = Ui.Text(screen, "Spin", "", 20, Ui.Bottom, new Vector2(100, 60), Vector2.Zero);
        SpinAdText = Ui.Text(screen, "Ad", "", 20, Ui.Bottom, new Vector2(100, 60), Vector2.Zero);
        WatchAd = TestButton(screen, "WatchAd");
        RouletteText = Ui.Text(canvas, "Roulette", "", 20, Ui.TopRight, new Vector2(60, 30), Vector2.Zero);
        Alarm = Ui.Rect(canvas, "Alarm", Ui.TopRight, new Vector2(30, 30), Vector2.Zero);
        var burst = canvas.AddChild("Burst").Add(new ParticleSystem { PlayOnStart = false, ScreenSpace = true });
        // The needle is left out here because it needs the wheel first; the last line of this
        // method closes the circle.
        Wheel = wheelObj.Add(new WheelOfFortune
        {
            freeSpinsMax = freeSpinsMax,
            spinText = SpinText,
            spinAdText = SpinAdText,
            watchAd = WatchAd,
            spinsRouletteText = RouletteText,
            spinsAlarm = Alarm,
        });
        for (int k = 0; k < Segments.Length; k++)
        {
            // The step follows the number of segments, so a custom array still fills the whole
            // circle: six entries would give 60 degrees each. An empty array skips the loop and so
            // the division.
            float step = 360f / Segments.Length;
            var seg = wheelObj.AddChild("Segment" + k);
            // The icon simply cycles through three sprites by position and does not follow the
            // reward: segment 3 is a reroll yet gets sprite 0.
            Ui.Rect(seg, "Icon", Ui.Center, new Vector2(30, 30), Vector2.Zero).Add(new Image { Sprite = Sprites.Currencies[k % 3] });
            // The radius is half the wheel's width of 400 and must reach past the needle, whose
            // points lie 186 to 192 units above the middle.
            seg.Add(new Area2D { Points = Wedge(k * step, (k + 1) * step, 200) });
            seg.Add(new SpinReward { reward = Segments[k].Reward, amount = Segments[k].Amount, wof = Wheel, gh = Gh, ps = burst });
        }
        // With y pointing down, -190 puts the needle above the wheel's middle, and its tip at +4
        // points inwards.
        var needleObj = Ui.Rect(screen, "Needle", Ui.Center, new Vector2(10, 10), new Vector2(0, -190));
        needleObj.Add(new Area2D { Points = new[] { new Vector2(-2, -2), new Vector2(2, -2), new Vector2(0, 4) } });
        Needle = needleObj.Add(new Needle { _spinner = Wheel });
        // Wheel and needle refer to each other, so this second link can be set once both exist.
        Wheel.needle = Needle;
    }

    /// <summary>A convex wedge from the middle out to <paramref name="radius"/>, between two
    /// angles measured clockwise (y down) from straight up.</summary>
    public static Vector2[] Wedge(float fromDeg, float toDeg, float radius)
    {
        // The middle comes first and five points on the arc follow, six in all. The shape stays
        // convex for spans up to 180 degrees.
        var pts = new List<Vector2> { Vector2.Zero };
        for (int s = 0; s <= 4; s++)
        {
            // Quarter steps between the two angles: from 0 to 45 degrees they give 0, 11.25, 22.5,
            // 33.75 and 45.
            float a = (fromDeg + (toDeg - fromDeg) * s / 4f) * MathF.PI / 180f;
            // Sine for x and negated cosine for y turn a clockwise angle from straight up into
            // screen axes: at radius 200, 0 degrees gives (0, -200) and 90 degrees gives (200, 0).
            pts.Add(new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius);
        }
        return pts.ToArray();
    }

    public static Template Runner(int i) => new("Runner" + i, o => o.Add(new Animator()));

    private static Button TestButton(SceneObject parent, string name) =>
        Ui.Rect(parent, name, Ui.Center, new Vector2(40, 40), Vector2.Zero).Add(new Button());

    public void Dispose()
    {
        // The host goes first because quitting can still write a save into the folder. One roster
        // test disposes the host itself, so this call may be the second one.
        Host.Dispose();
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

/// <summary>The standard list of flags as the classic serializer sees it.</summary>
internal static class Flags
{
    /// <summary>A standard list built by adding the flags one at a time.</summary>
    public static List<bool> Added(params bool[] flags)
    {
        // Adding one by one matters because the serialized bytes hold more than the values. Five
        // flags end with capacity 8 and version 5, whereas a list constructed from the array would
        // have capacity 5 and version 0.
        var list = new List<bool>();
        foreach (var f in flags) list.Add(f);
        return list;
    }

    /// <summary>
    /// Reads ownership from left to right: "10010" means runners 0 and 3 are owned. Any character
    /// other than '1' counts as not owned.
    /// </summary>
    public static bool[] Of(string ones) => ones.Select(c => c == '1').ToArray();
}
