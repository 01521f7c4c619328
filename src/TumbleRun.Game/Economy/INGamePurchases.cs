using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>One exchange of gems for coins or power, its numbers set per offer in the scene.</summary>
public sealed class INGamePurchases : Behaviour
{
    /// <summary>What an offer gives.</summary>
    public enum purchase
    {
        money = 0,
        power = 1,
    }

    public GameHandler? gh;
    /// <summary>Gems the offer costs.</summary>
    public int price;
    public int amountToGive;
    public purchase p;

    /// <summary>Pays the gems and gives the amount with its fly-out; too few gems do nothing.</summary>
    public void Buy()
    {
        if (gh == null || gh.gems < price) return;
        gh.gems -= price;
        if (p == purchase.power) gh.GetPower(amountToGive);
        else if (p == purchase.money) gh.GetMoney(amountToGive);
        gh.SetUI();
        Audio.Play(SoundTable.Purchase);
    }
}
