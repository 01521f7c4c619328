using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Progression;

/// <summary>
/// One mission card on the missions screen. It holds the mission's live progress: the progress
/// hook adds to <see cref="amount"/> and calls <see cref="UpdateStatus"/>, the claim button calls
/// <see cref="Claim"/>. A card is In progress (below its goal), Claimable (at or past the goal,
/// reward not taken) or Claimed.
/// </summary>
public sealed class Mission : Behaviour
{
    public const string ClaimedText = "Claimed";

    public MissionHandler? mh;
    public Label? titleText;
    public Label? descriptionText;
    public Label? sliderText;
    public Slider? slider;
    public Button? claim;
    public SceneObject? notification;
    public int amount;
    public int amountToDo;
    public int reward;
    public bool claimed;
    public Image? rewardImage;
    public Label? rewardAmountText;
    /// <summary>State sprites: 0 and 1 for a complete mission, 2 and 3 for one in progress.</summary>
    public Sprite[] UI = Array.Empty<Sprite>();
    /// <summary>The two card images that take the state sprites (0 takes 0 or 2, 1 takes 1 or 3).</summary>
    public Image[] UI_Images = Array.Empty<Image>();
    public missionToDo missionToDo;
    public int index;

    // The progress text shown, so that events past the goal build no new text.
    private int _shownDone = -1, _shownGoal = -1;

    protected override void OnStart() => mh = FindWithTag("MissionHandler")?.GetComponent<MissionHandler>() ?? mh;

    /// <summary>Draws the card for catalogue entry <paramref name="i"/> and counts it into the
    /// badge if it can be claimed. The handler redraws the badge once all cards are built.</summary>
    public void SetUI(int i)
    {
        var q = mh!.missions[i];
        index = i;
        claimed = q.claimed;
        missionToDo = q.whatToDo;
        if (titleText != null) titleText.Text = q.title;
        if (descriptionText != null) descriptionText.Text = q.description;
        amount = q.did;
        amountToDo = q.amountToDo;
        reward = q.rewardAmount;
        ShowProgress(amount, q.amountToDo);
        if (slider != null)
        {
            slider.MaxValue = q.amountToDo;
            slider.Value = q.did;
        }
        if (rewardAmountText != null) rewardAmountText.Text = NumberText.Int(q.rewardAmount);
        if (rewardImage != null)
        {
            var icons = mh.typeOfRewards;
            // A currency the game does not know has no icon (and pays nothing).
            rewardImage.Sprite = (uint)q.typeOfReward < (uint)icons.Count ? icons[q.typeOfReward] : null;
        }

        if (q.did < q.amountToDo)
        {
            ShowInProgress();
            return;
        }
        if (claimed) ShowClaimed();
        else
        {
            claim?.Object.SetActive(true);
            mh.notification++;
            notification?.SetActive(true);
        }
        ShowComplete();
    }

    /// <summary>Redraws the card after its progress changed; a card that just became claimable is
    /// counted into the badge, once.</summary>
    public void UpdateStatus()
    {
        int goal = mh != null && (uint)index < (uint)mh.missions.Count ? mh.missions[index].amountToDo : amountToDo;
        // A claimed card past its goal keeps reading "Claimed"; there is no progress text to build.
        if (amount < goal || !claimed) ShowProgress(amount, goal);
        if (slider != null) slider.Value = amount;

        if (amount < goal)
        {
            ShowInProgress();
            return;
        }
        if (claimed) ShowClaimed();
        else
        {
            bool wasHidden = claim == null || !claim.Object.ActiveSelf;
            if (wasHidden && mh != null) mh.notification++;
            claim?.Object.SetActive(true);
            notification?.SetActive(true);
        }
        ShowComplete();
    }

    /// <summary>Pays the reward into the wallet and marks the mission claimed. The claim button,
    /// shown only while the card is claimable, calls it.</summary>
    public void Claim()
    {
        var gh = FindWithTag("Player")?.GetComponent<GameHandler>();
        if (gh == null)
        {
            // Without the wallet there is nowhere to pay to: keep the reward for later.
            LogWarning("mission reward not paid: no wallet in the scene");
            return;
        }
        int type = mh != null && (uint)index < (uint)mh.missions.Count ? mh.missions[index].typeOfReward : -1;
        switch (type)
        {
            case 0: gh.GetMoney(reward); break;
            case 1: gh.GetGems(reward); break;
            case 2: gh.GetPower(reward); break;
        }
        Audio.Play(SoundTable.MissionClaim);
        claim?.Object.SetActive(false);
        claimed = true;
        SetSliderText(ClaimedText);
        notification?.SetActive(false);
        if (mh != null && mh.notification > 0) mh.notification--;
        gh.SetUI();
        mh?.SetNotifications();
    }

    /// <summary>The progress text: the smaller of progress and goal, "/", the goal (13 of 10 reads 10/10).</summary>
    public static string ProgressText(int done, int goal) => NumberText.Int(Math.Min(done, goal)) + "/" + NumberText.Int(goal);

    private NumberTextBuffer? _progressText;
    private int _progressGoal;

    private void ShowProgress(int done, int goal)
    {
        int shown = Math.Min(done, goal);
        if (sliderText == null) return;
        if (shown == _shownDone && goal == _shownGoal) return;
        _shownDone = shown;
        _shownGoal = goal;
        // Counted up with every coin: written into kept strings, made anew only for a new goal.
        if (_progressText == null || _progressGoal != goal)
        {
            _progressText = new NumberTextBuffer("/" + NumberText.Int(goal));
            _progressGoal = goal;
        }
        sliderText.Text = _progressText.Int(shown);
    }

    private void SetSliderText(string text)
    {
        if (sliderText == null) return;
        sliderText.Text = text;
        _shownDone = _shownGoal = -1;
    }

    private void ShowInProgress()
    {
        claim?.Object.SetActive(false);
        notification?.SetActive(false);
        SetImages(2, 3);
    }

    private void ShowClaimed()
    {
        claim?.Object.SetActive(false);
        SetSliderText(ClaimedText);
        notification?.SetActive(false);
    }

    private void ShowComplete() => SetImages(0, 1);

    private void SetImages(int first, int second)
    {
        if (UI_Images.Length > 0 && UI_Images[0] != null && first < UI.Length) UI_Images[0].Sprite = UI[first];
        if (UI_Images.Length > 1 && UI_Images[1] != null && second < UI.Length) UI_Images[1].Sprite = UI[second];
    }
}
