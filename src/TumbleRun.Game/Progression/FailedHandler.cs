using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Progression;

/// <summary>
/// The fail screen: the metres of the run, a real-time countdown, and one continue per run for
/// 3 gems or a rewarded advert. When the countdown runs out the run is over: the level progress
/// is saved, a new best distance is stored and sent to the leaderboard, and the scene reloads.
/// </summary>
public sealed class FailedHandler : Behaviour
{
    /// <summary>What a continue costs in gems.</summary>
    public const float ContinuePrice = 3;

    /// <summary>Length of the first countdown of a run, and of the one after a continue.</summary>
    public const float FirstCountdown = 5.5f, CountdownAfterContinue = 2f;

    public Button? gemContinue;
    public Button? adContinue;
    public SceneLoader? sl;
    public Label? meterText;
    public Label? secondText;
    public Slider? timerSlider;
    private float _timer;
    /// <summary>Length of the countdown; shortened by a continue (the scene does not set it).</summary>
    public float timeToSkip = FirstCountdown;
    public bool once = true;
    public Player? player;
    public ILeaderboard lc = NoLeaderboard.Instance;
    public float score;
    public bool t;

    // The whole seconds the label shows, so that its text is only set when they change, from
    // texts made with the screen.
    private float _shownSeconds = float.NaN;
    private const int KeptSeconds = 64;
    private readonly NumberTextCache _secondTexts = new("s", KeptSeconds);

    /// <summary>Time left on the countdown.</summary>
    public float Timer => _timer;

    protected override void OnStart()
    {
        score = Settings.GetFloat("score", 0);
        Log("score!!!!!!!!!!!!!!!!!!  " + NumberText.Float(score));
    }

    /// <summary>The countdown, in real time, while the screen is in.</summary>
    protected override void OnFrame()
    {
        if (_timer > 0)
        {
            if (!t) return;
            if (timerSlider != null) timerSlider.Value = _timer / timeToSkip * 100;
            float seconds = NumberText.RoundHalfEven(_timer);
            if (secondText != null && seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                secondText.Text = seconds < KeptSeconds ? _secondTexts.Int((int)seconds) : NumberText.Float(seconds) + "s";
                Audio.Play(SoundTable.FailTick);
            }
            // The frame's real time: slow motion does not stretch the countdown.
            _timer -= Clock.TimeScale > 0 ? Clock.UnscaledDeltaTime : 0f;
        }
        else if (!once && player != null && !player.isAlive)
        {
            Fail();
            once = true;
        }
    }

    /// <summary>Opens the fail screen for a run that failed at <paramref name="meters"/>.</summary>
    public void SetUI(float meters)
    {
        if (player != null && player.continued)
        {
            if (adContinue != null) adContinue.Interactable = false;
            if (gemContinue != null) gemContinue.Interactable = false;
        }
        once = false;
        _shownSeconds = float.NaN;
        In();
        if (meterText != null) meterText.Text = NumberText.Float(meters);
        _timer = timeToSkip;
    }

    /// <summary>The run is over: level progress, the run's metres for the missions, the best
    /// distance, then the screen goes and the scene reloads.</summary>
    public void Fail()
    {
        var levels = player?.GetComponent<LevelHandler>();
        levels?.SaveProgress();
        // The distance missions count the whole metres of the run, continues included.
        MissionProgress.Bump(player?.GetComponent<GameHandler>(), missionToDo.runMeters, NumberText.FloorToInt(score));

        float best = Settings.GetFloat("score", 0);
        if (best < score)
        {
            Settings.SetFloat("score", score);
            lc.SubmitScore(TruncateToInt(score));
            Log("New best record!");
        }
        Out();
        if (sl != null) sl.StartRoutine(sl.LoadLevel(0));
    }

    public void In()
    {
        Object.FirstChild?.GetComponent<Animator>()?.Play("FailedIn");
        t = true;
    }

    public void Out()
    {
        Object.FirstChild?.GetComponent<Animator>()?.Play("FailedOut");
        t = false;
    }

    /// <summary>Continue for 3 gems; bound to the gem continue button.</summary>
    public void payGems()
    {
        var gh = player?.GetComponent<GameHandler>();
        // Only while the screen is in: a second press as the card slides away (a double tap)
        // would pay again for the continue already bought.
        if (!t || gh == null || gh.gems < ContinuePrice) return;
        gh.gems -= ContinuePrice;
        gh.SetUI();
        Continue();
    }

    /// <summary>Continue after a rewarded advert paid out.</summary>
    public void restart() => Continue();

    /// <summary>Starts the countdown over.</summary>
    public void SetTimer() => _timer = timeToSkip;

    private void Continue()
    {
        timeToSkip = CountdownAfterContinue;
        once = false;
        if (player == null) return;
        player.Enabled = true;
        player.continueRun();
    }

    private static int TruncateToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }
}
