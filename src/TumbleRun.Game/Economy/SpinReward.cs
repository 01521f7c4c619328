using TumbleRun.Game.Core;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Economy;

/// <summary>One segment of the wheel: what it pays, and the burst that shows its icon when it does.</summary>
public sealed class SpinReward : Behaviour
{
    public enum Reward
    {
        gems = 0,
        power = 1,
        coins = 2,
        reroll = 3,
    }

    public Reward reward;
    /// <summary>How much; paid as a whole number, truncated toward zero.</summary>
    public float amount;
    public WheelOfFortune? wof;
    public GameHandler? gh;
    /// <summary>The burst played when this segment pays.</summary>
    public ParticleSystem? ps;

    public void GiveReward()
    {
        var icon = Object.FirstChild?.GetComponent<Image>()?.Sprite;
        if (ps != null && icon != null) ps.SetSprite(icon);
        int whole = (int)amount;
        switch (reward)
        {
            case Reward.gems: gh?.GetGems(whole); break;
            case Reward.power: gh?.GetPower(whole); break;
            case Reward.coins: gh?.GetMoney(whole); break;
            case Reward.reroll:
                if (wof != null)
                {
                    wof.spins += whole;
                    wof.SaveSpins();
                    wof.SetUI();
                }
                break;
        }
        ps?.Play();
    }
}
