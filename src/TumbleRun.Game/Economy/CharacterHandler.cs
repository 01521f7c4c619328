using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Economy;

/// <summary>
/// The roster of runners on the characters screen: which runners are owned (the characters
/// file), which one runs (the "character" key), browsing with the model shown on the player,
/// and buying a runner for coins or for gems. A runner's roster position is its identity
/// everywhere. The file is written at the start, then every <see cref="timeToNextSave"/>
/// seconds of game time, and before a scene load or a quit. The flags are encoded on the main
/// thread and written by the scene's save writer; "saved characters" is logged once the file is
/// on the disk.
/// </summary>
public sealed class CharacterHandler : Behaviour
{
    public const string SavedLine = "saved characters";
    public const string CharacterKey = "character";

    /// <summary>One template per runner, in roster order.</summary>
    public List<Template> characterList = new();
    /// <summary>Owned flag per roster position.</summary>
    public SaveList<bool> characterBought = new();
    /// <summary>Roster position of the runner in use.</summary>
    public int selected;
    /// <summary>The player object; the models are cloned under it.</summary>
    public SceneObject? player;
    public Button? buyCoins;
    public Button? buyGems;
    public Button? select;
    public Label? buyCoinsText;
    public Label? buyGemsText;
    public Button? back;
    public float timeToNextSave = 10f;
    private float _timer = 10f;
    /// <summary>Roster position of the model shown.</summary>
    public int index;
    public string path = "";

    private GameHandler? _gh;
    // The list's counter as last written, to tell whether the file is behind.
    private int _writtenVersion;
    private bool _written;
    private Action? _onBuyCoins, _onBuyGems, _onSelect;

    /// <summary>Seconds of game time to the next timed save.</summary>
    public float TimeToSave => _timer;

    private GameHandler? Gh => _gh ??= player?.GetComponent<GameHandler>();

    /// <summary>Coins a runner costs: 50 × i².</summary>
    public static float CoinPrice(int i) => 50f * i * i;

    /// <summary>Gems a runner costs: 4 × i² below the fifth, 64 from there on.</summary>
    public static float GemPrice(int i) => i < 4 ? 4f * i * i : 64f;

    protected override void OnStart()
    {
        _timer = timeToNextSave;
        path = World.DataFolder + CharactersFile.FileName;
        // Saved also before a scene load and when the game quits, so no purchase is dropped
        // (unless the file already holds the flags as they are: a purchase is written at once).
        World.Saves.Register(this, SaveIfChanged);
        Load();
        Save();
        selected = Settings.GetInt(CharacterKey, 0);
        // A stored runner that is not on the roster, or not owned, runs as the first one.
        if (selected < 0 || selected >= characterList.Count || selected >= characterBought.Count || !characterBought[selected])
            selected = 0;
        changeCharacter();
    }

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
    }

    /// <summary>Reads the owned flags from the file. No file, or one that cannot be read: the
    /// flags stay as they are.</summary>
    public void Load()
    {
        if (!HasFolder()) return;
        var read = CharactersFile.Read(path, World.Log);
        if (read == null) return;
        characterBought = read;
        MakeWhole();
    }

    /// <summary>Writes the owned flags, filling them with the defaults (only the first runner
    /// owned) when there are none yet.</summary>
    public void Save()
    {
        if (characterBought.Count == 0)
        {
            for (int i = 0; i < characterList.Count; i++) characterBought.Add(i == 0);
        }
        MakeWhole();
        if (!HasFolder()) return;
        // Counted as written from now on: the bytes hold these flags. A failed write says so.
        int version = characterBought.Version;
        _writtenVersion = version;
        _written = true;
        var writer = World.Saves.Writer;
        var buffer = writer.RentBuffer(_savedBytes);
        CharactersFile.Encode(buffer, characterBought);
        _savedBytes = buffer.Length;
        // The writes complete in the order they were queued, so the versions queue with them.
        _versionsInFlight.Enqueue(version);
        writer.Write(path, buffer, _writtenCall ??= WrittenCall(World.Log));
    }

    private readonly Queue<int> _versionsInFlight = new();
    private Action<Exception?>? _writtenCall;
    // Size of the last save, so the next one rents a buffer with room for it.
    private int _savedBytes;

    // Made once: the completion of every save, with the log of the world that saved.
    private Action<Exception?> WrittenCall(Log log) => e => Written(log, _versionsInFlight.Dequeue(), e);

    private void Written(Log log, int version, Exception? error)
    {
        switch (error)
        {
            case null:
                log.Write(SavedLine);
                break;
            case IOException or UnauthorizedAccessException:
                // Written again at the next save, whatever the flags are then.
                if (_writtenVersion == version) _written = false;
                log.Write($"characters could not be saved ({error.GetType().Name}: {error.Message})");
                break;
            default:
                _written = false;
                throw error;
        }
    }

    private void SaveIfChanged()
    {
        if (!_written || characterBought.Version != _writtenVersion) Save();
    }

    /// <summary>Shows the buy buttons for a runner not owned, the select button for one owned,
    /// and the two prices in both cases.</summary>
    public void SetPrice(int i)
    {
        bool owned = characterBought[i];
        buyCoins?.Object.SetActive(!owned);
        buyGems?.Object.SetActive(!owned);
        select?.Object.SetActive(owned);
        if (buyCoinsText != null) buyCoinsText.Text = NumberText.Float(CoinPrice(i));
        if (buyGemsText != null) buyGemsText.Text = NumberText.Float(GemPrice(i));
    }

    /// <summary>Binds the three buttons to runner <paramref name="i"/>, dropping what an earlier
    /// call bound.</summary>
    public void SetButtons(int i)
    {
        if (_onBuyCoins != null) buyCoins?.RemoveListener(_onBuyCoins);
        if (_onBuyGems != null) buyGems?.RemoveListener(_onBuyGems);
        if (_onSelect != null) select?.RemoveListener(_onSelect);
        _onBuyCoins = () => Buy(i);
        _onBuyGems = () => BuyGems(i);
        _onSelect = () => SelectChar(i);
        buyCoins?.AddListener(_onBuyCoins);
        buyGems?.AddListener(_onBuyGems);
        select?.AddListener(_onSelect);
    }

    /// <summary>Shows the previous runner, the last after the first.</summary>
    public void Prev()
    {
        index--;
        if (index < 0) index = characterList.Count - 1;
        Show(index);
    }

    /// <summary>Shows the next runner, the first after the last.</summary>
    public void Next()
    {
        index++;
        if (index >= characterList.Count) index = 0;
        Show(index);
    }

    /// <summary>Buys runner <paramref name="i"/> for coins; too few coins do nothing.</summary>
    public void Buy(int i)
    {
        var gh = Gh;
        if (gh == null) return;
        float price = CoinPrice(i);
        if (gh.money < price) return;
        gh.money -= price;
        gh.SetUI();
        Audio.Play(SoundTable.Purchase);
        SelectChar(i);
        CheckMission();
    }

    /// <summary>Buys runner <paramref name="i"/> for gems; too few gems do nothing.</summary>
    public void BuyGems(int i)
    {
        var gh = Gh;
        if (gh == null) return;
        float price = GemPrice(i);
        if (gh.gems < price) return;
        gh.gems -= price;
        gh.SetUI();
        Audio.Play(SoundTable.Purchase);
        SelectChar(i);
        CheckMission();
    }

    /// <summary>Makes runner <paramref name="i"/> the one in use (owned from now on) and leaves
    /// the roster as the back button does. A runner owned only now is written to the file at
    /// once: the price is already paid and saved, and a run that ends before the next timed
    /// save must not take the runner away again.</summary>
    public void SelectChar(int i)
    {
        bool newlyOwned = !characterBought[i];
        characterBought[i] = true;
        selected = i;
        Settings.SetInt(CharacterKey, i);
        if (newlyOwned) Save();
        back?.Invoke();
    }

    /// <summary>Shows the runner in use and binds the roster to it.</summary>
    public void changeCharacter()
    {
        Swap(selected);
        index = selected;
        SetPrice(selected);
        SetButtons(selected);
    }

    /// <summary>A bought runner counts for every new-skin mission.</summary>
    public void CheckMission() => MissionProgress.Bump(Gh, missionToDo.BuyNewSkin);

    public void In() => ScreenAnimator()?.Play("CharacterIn");

    /// <summary>Takes the roster out and puts the runner in use back on show, whatever was browsed.</summary>
    public void Out()
    {
        ScreenAnimator()?.Play("CharacterOut");
        Swap(selected);
        index = selected;
        SetPrice(selected);
        SetButtons(selected);
    }

    private void Show(int i)
    {
        Swap(i);
        SetPrice(i);
        SetButtons(i);
    }

    /// <summary>Replaces the model on the player with runner <paramref name="i"/>'s.</summary>
    private void Swap(int i)
    {
        var gh = Gh;
        if (gh == null || player == null) return;
        if (gh.playerCharacter.Exists()) Destroy(gh.playerCharacter!);
        gh.playerCharacter = Clone(characterList[i], player);
    }

    /// <summary>One flag per runner at least (the missing ones not owned), and the first runner
    /// always owned. Flags beyond the roster are kept.</summary>
    private void MakeWhole()
    {
        while (characterBought.Count < characterList.Count) characterBought.Add(false);
        if (characterBought.Count > 0 && !characterBought[0]) characterBought[0] = true;
    }

    private Animator? ScreenAnimator() => Object.FirstChild?.GetComponent<Animator>();

    // A world without a data folder keeps the roster in memory only.
    private bool HasFolder() => World.DataFolder.Length > 0;
}
