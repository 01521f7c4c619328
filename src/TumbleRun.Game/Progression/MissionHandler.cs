using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Progression;

/// <summary>
/// The missions: the catalogue, the saved progress in the quests file, the live cards on the
/// missions screen and the badge that counts the missions waiting to be claimed. Entry i of
/// <see cref="missions"/>, <see cref="listOfMissions"/> and <see cref="missionsData"/> all belong
/// to mission i. The file is written once at the start, then every
/// <see cref="timeToNextSave"/> seconds of game time, and before a scene load or a quit. The
/// list is encoded on the main thread and written by the scene's save writer; "saved quests" is
/// logged once the file is on the disk.
/// </summary>
public sealed class MissionHandler : Behaviour
{
    public const string SavedLine = "saved quests";

    /// <summary>Reward icons by currency: 0 money, 1 gems, 2 power.</summary>
    public List<Sprite> typeOfRewards = new();
    /// <summary>The catalogue, in display order.</summary>
    public List<Quest> missions = new();
    public Template? missionTemplate;
    /// <summary>Where the cards are cloned on the missions screen.</summary>
    public SceneObject? content;
    public List<Mission> listOfMissions = new();
    public SaveList<MissionData> missionsData = new();
    public float timeToNextSave = 10f;
    private float _timer;
    public string path = "";
    /// <summary>How many cards can be claimed.</summary>
    public int notification;
    public SceneObject? notificationObject;
    public Label? notificationText;

    private Action<Exception?>? _written;
    // Size of the last save, so the next one rents a buffer with room for it.
    private int _savedBytes;

    /// <summary>Seconds of game time to the next timed save.</summary>
    public float TimeToSave => _timer;

    protected override void OnCreate()
    {
        var log = World.Log;
        _written = e => Written(log, e);
        _timer = timeToNextSave;
        path = World.DataFolder + QuestsFile.FileName;
        // Saved also before a scene load and when the game quits, so no progress is dropped.
        World.Saves.Register(this, Save);
        Load();
        Create();
        SetNotifications();
    }

    protected override void OnStart() => Save();

    /// <summary>The timed save, counted down on scaled game time.</summary>
    protected override void OnFrame()
    {
        if (_timer > 0)
        {
            _timer -= Clock.DeltaTime;
            return;
        }
        _timer = timeToNextSave;
        Save();
        SetNotifications();
    }

    /// <summary>Reads the quests file into <see cref="missionsData"/> and starts the catalogue
    /// from it. No file, or one that cannot be read: the catalogue keeps its own values.</summary>
    public void Load()
    {
        if (!HasFolder()) return;
        var read = QuestsFile.Read(path, World.Log);
        if (read == null) return;
        missionsData = read;
        // A file from a smaller catalogue: the missions it does not know start at zero.
        PadData();
        for (int i = 0; i < missions.Count; i++)
        {
            missions[i].did = missionsData[i].amount;
            missions[i].claimed = missionsData[i].claimed;
        }
    }

    /// <summary>Rebuilds every card from the catalogue.</summary>
    public void Create()
    {
        for (int i = 0; i < listOfMissions.Count; i++)
            if (listOfMissions[i].Exists()) Destroy(listOfMissions[i].Object);
        listOfMissions.Clear();
        if (missionTemplate == null) return;
        for (int i = 0; i < missions.Count; i++)
        {
            var card = Clone(missionTemplate, content).Require<Mission>();
            card.mh = this;
            card.SetUI(i);
            listOfMissions.Add(card);
        }
    }

    /// <summary>Brings <see cref="missionsData"/> up to date from the cards and writes the file.</summary>
    public void Save()
    {
        if (missionsData.Count == 0)
        {
            for (int i = 0; i < missions.Count; i++) missionsData.Add(new MissionData());
        }
        else
        {
            PadData();
            for (int i = 0; i < missions.Count && i < listOfMissions.Count; i++)
            {
                missionsData[i].amount = listOfMissions[i].amount;
                missionsData[i].claimed = listOfMissions[i].claimed;
            }
        }
        if (!HasFolder()) return;
        var writer = World.Saves.Writer;
        var buffer = writer.RentBuffer(_savedBytes);
        QuestsFile.Encode(buffer, missionsData);
        _savedBytes = buffer.Length;
        writer.Write(path, buffer, _written ??= e => Written(World.Log, e));
    }

    private static void Written(Log log, Exception? error)
    {
        switch (error)
        {
            case null:
                log.Write(SavedLine);
                break;
            case IOException or UnauthorizedAccessException:
                log.Warn($"quests could not be saved ({error.GetType().Name}: {error.Message})");
                break;
            default:
                throw error;
        }
    }

    /// <summary>Zeroes every mission's progress and claim and rebuilds the cards; the daily reset
    /// calls it. The file follows at the next timed save.</summary>
    public void ResetMissions()
    {
        for (int i = 0; i < missions.Count; i++)
        {
            if (i < listOfMissions.Count)
            {
                listOfMissions[i].amount = 0;
                listOfMissions[i].claimed = false;
            }
            missions[i].did = 0;
            missions[i].claimed = false;
            if (i < missionsData.Count)
            {
                missionsData[i].amount = 0;
                missionsData[i].claimed = false;
            }
        }
        Create();
        notification = 0;
        SetNotifications();
    }

    /// <summary>Shows the badge with its count while a mission can be claimed, hides it otherwise.</summary>
    public void SetNotifications()
    {
        if (notification <= 0)
        {
            notificationObject?.SetActive(false);
            return;
        }
        notificationObject?.SetActive(true);
        if (notificationText != null) notificationText.Text = NumberText.Int(notification);
    }

    /// <summary>Brings the missions screen in.</summary>
    public void In() => ScreenAnimator()?.Play("MissionsIn");

    /// <summary>Takes the missions screen out.</summary>
    public void Out() => ScreenAnimator()?.Play("MissionsOut");

    private Animator? ScreenAnimator() => Object.FirstChild?.GetComponent<Animator>();

    // A world without a data folder keeps the missions in memory only.
    private bool HasFolder() => World.DataFolder.Length > 0;

    /// <summary>Adds zero entries until every mission has one, so the file and the cards stay paired.</summary>
    private void PadData()
    {
        while (missionsData.Count < missions.Count) missionsData.Add(new MissionData());
    }
}
