using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Economy;

/// <summary>
/// The prize wheel: the spins (saved under "Spins"), the day's advert spins (saved under
/// "FreeSpin"), and the turn of the wheel in fixed steps. A spin speeds up by 0.1° per step from
/// 1° to 20° a step, then slows down by <see cref="reducer"/> per step until it stops; the needle
/// then pays the segment under it.
/// </summary>
public sealed class WheelOfFortune : Behaviour
{
    public const string SpinsKey = "Spins";
    public const string FreeSpinKey = "FreeSpin";
    public const int DefaultSpins = 2;

    /// <summary>Slow-down of the current spin, degrees per step per step.</summary>
    public float reducer;
    /// <summary>Turn per fixed step, degrees.</summary>
    public float multiplier;
    /// <summary>Past the speed-up, slowing down.</summary>
    public bool round1 = true;
    public bool isStoped;
    public Needle? needle;
    public int spins;
    /// <summary>Most advert spins a day.</summary>
    public int freeSpinsMax = 3;
    /// <summary>Advert spins taken today.</summary>
    public int freeSpins;
    public Label? spinText;
    public Label? spinAdText;
    public Button? watchAd;
    public Label? spinsRouletteText;
    public SceneObject? spinsAlarm;
    /// <summary>A new spin may start (false from a spin until its reward is paid).</summary>
    public bool canSpin = true;
    /// <summary>A tick sounds each time the wheel has turned this far (a peg passing the needle).</summary>
    public float tickEvery = 45f;

    // Degrees turned since the last tick; the scene starts with a segment's middle under the
    // needle, so half a segment on from there is the first peg.
    private float _sinceTick;

    // The marker's text is only rebuilt when the count changes.
    private int _shownRouletteSpins = int.MinValue;

    protected override void OnStart()
    {
        freeSpins = Settings.GetInt(FreeSpinKey, 0);
        spins = Settings.GetInt(SpinsKey, DefaultSpins);
        reducer = Random.Range(0.01f, 0.5f);
        _sinceTick = tickEvery / 2;
        SetUI();
    }

    /// <summary>Redraws the spin button's count and the advert spins taken.</summary>
    public void SetUI()
    {
        if (spinText != null) spinText.Text = "SPIN!\n" + NumberText.Int(spins);
        if (spinAdText != null) spinAdText.Text = NumberText.Int(freeSpins) + "/" + NumberText.Int(freeSpinsMax);
    }

    /// <summary>Spends a spin and sets the wheel going; without spins, or before the last spin
    /// has paid, nothing happens.</summary>
    public void Spin()
    {
        if (!canSpin || spins <= 0) return;
        spins--;
        Settings.SetInt(SpinsKey, spins);
        SetUI();
        multiplier = 1;
        canSpin = false;
        reducer = Random.Range(0.1f, 1.0f);
        round1 = false;
        isStoped = false;
        if (needle != null) needle.once = false;
    }

    /// <summary>An advert's reward: one more spin, up to <see cref="freeSpinsMax"/> a day.</summary>
    public void WatchAdAndSpin()
    {
        if (freeSpins < freeSpinsMax)
        {
            freeSpins++;
            spins++;
            SetUI();
            Settings.SetInt(FreeSpinKey, freeSpins);
            Settings.SetInt(SpinsKey, spins);
            MissionProgress.Bump(FindWithTag("Player")?.GetComponent<GameHandler>(), missionToDo.clickDailySpins);
        }
        if (freeSpins >= freeSpinsMax && watchAd != null) watchAd.Interactable = false;
    }

    /// <summary>Stores the spin count (after something else has added to it).</summary>
    public void SaveSpins() => Settings.SetInt(SpinsKey, spins);

    /// <summary>A new day: one more spin and the advert spins start again from none.</summary>
    public void ResetSpins()
    {
        spins++;
        Settings.SetInt(SpinsKey, spins);
        Settings.SetInt(FreeSpinKey, 0);
        freeSpins = Settings.GetInt(FreeSpinKey, 0);
        SetUI();
    }

    protected override void OnFixedStep()
    {
        if (multiplier > 0)
        {
            Transform.Rotate(Vector3.UnitZ, multiplier);
            _sinceTick += multiplier;
            if (tickEvery > 0 && _sinceTick >= tickEvery)
            {
                _sinceTick %= tickEvery;
                Audio.Play(SoundTable.WheelTick);
            }
        }
        else isStoped = true;

        if (multiplier < 20 && !round1) multiplier += 0.1f;
        else
        {
            round1 = true;
            if (multiplier > 0) multiplier -= reducer;
        }

        bool any = spins >= 1;
        if (spinsRouletteText != null)
        {
            spinsRouletteText.Object.SetActive(any);
            if (any && spins != _shownRouletteSpins)
            {
                _shownRouletteSpins = spins;
                spinsRouletteText.Text = NumberText.Int(spins);
            }
        }
        spinsAlarm?.SetActive(any);
    }
}
