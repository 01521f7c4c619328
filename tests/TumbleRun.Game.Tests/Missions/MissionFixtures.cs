using System.Numerics;
using System.Runtime.Serialization.Formatters.Binary;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Tests.Missions;

/// <summary>
/// A small world with only the missions: a handler on an object tagged "MissionHandler" with the
/// game's card template, a catalogue the test authors, a badge, and its own data folder.
/// </summary>
internal sealed class MissionWorld : IDisposable
{
    public readonly GameHost Host;
    public readonly LogCapture Lines;
    public readonly string DataFolder;
    public readonly SceneObject Badge;
    public readonly Label BadgeText;
    public MissionHandler Handler = null!;

    public MissionWorld(IEnumerable<Quest> catalogue, string? dataFolder = null, Action<string>? prepareFolder = null)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("tumblerun-missions-").FullName;
        prepareFolder?.Invoke(DataFolder);
        var quests = catalogue.ToList();
        var log = new Log();
        Lines = log.Capture();
        SceneObject badge = null!;
        Label badgeText = null!;
        Host = new GameHost(new WorldOptions
        {
            Scenes = new Action<World>[]
            {
                world =>
                {
                    var canvas = world.CreateObject("Canvas");
                    canvas.Add(new Canvas { ReferenceSize = new Vector2(540, 960) });
                    badge = Ui.Fill(canvas, "Badge");
                    badgeText = badge.Add(new Label());
                    badge.SetActive(false);
                    var screen = Ui.Fill(canvas, "Missions");
                    screen.Tag = "MissionHandler";
                    var content = Ui.Fill(screen, "Content");
                    Handler = screen.Add(new MissionHandler
                    {
                        typeOfRewards = Sprites.Currencies.ToList(),
                        missions = quests,
                        missionTemplate = MissionsScreen.Card,
                        content = content,
                        notificationObject = badge,
                        notificationText = badgeText,
                    });
                },
            },
            Log = log,
            Random = new Rng(3),
            DataFolder = DataFolder,
            AwaitSaveWrites = true,
            RethrowErrors = true,
        });
        Host.Start();
        Badge = badge;
        BadgeText = badgeText;
    }

    public World World => Host.World;

    public string QuestsPath => DataFolder + "/quests.json";

    public Mission Card(int i) => Handler.listOfMissions[i];

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

/// <summary>Catalogue entries and quests files for the tests.</summary>
internal static class Quests
{
    public static Quest Q(missionToDo kind = missionToDo.earnCoins, int goal = 10, int did = 0, bool claimed = false,
        int currency = 0, int reward = 5) =>
        new("Title", "Description", kind, goal, currency, reward) { did = did, claimed = claimed };

    public static IEnumerable<Quest> Six() => Enumerable.Range(0, 6).Select(_ => Q());

    public static MissionData D(int amount, bool claimed = false) => new(amount, claimed);

    /// <summary>A list as the standard list holds it after adding the entries one at a time.</summary>
    public static List<MissionData> Added(params MissionData[] entries)
    {
        var list = new List<MissionData>();
        foreach (var e in entries) list.Add(e);
        return list;
    }

    /// <summary>The entries as (amount, claimed) pairs, for comparing.</summary>
    public static (int, bool)[] Pairs(IEnumerable<MissionData> list) => list.Select(d => (d.amount, d.claimed)).ToArray();
}

/// <summary>The classic binary serializer, as an oracle of what the quests file must hold.</summary>
internal static class Classic
{
#pragma warning disable SYSLIB0011 // the classic serializer is the oracle here, never in product code
    public static byte[] Serialize(object graph)
    {
        using var buffer = new MemoryStream();
        new BinaryFormatter().Serialize(buffer, graph);
        return buffer.ToArray();
    }

    public static T Deserialize<T>(byte[] bytes) => (T)new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    /// <summary>The standard list's counter and capacity, which the classic serializer writes.</summary>
    public static int VersionOf<T>(List<T> list) =>
        (int)typeof(List<T>).GetField("_version", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(list)!;
}
