/*
 * Checks how shop purchases change the gems, money and power balances. Each test builds its own
 * EconomyWorld, where prepare can seed the store first, then makes a purchase and compares the
 * balances with the labels or the stored values. Balances that are not seeded start at zero.
 */
using TumbleRun.Game.Economy;
using TumbleRun.Game.Scene;

namespace TumbleRun.Game.Tests.Economy;

public class ShopTests
{
    /// <summary>
    /// Offer 0 of the power row is tried from both sides of its price: 12 gems are taken whole,
    /// 11.5 stay untouched. Coins offer 1 leaves 2 of 50 gems, so it costs 48, while 239 gems fall
    /// short for coins offer 3.
    /// </summary>
    [Theory]
    [InlineData("power", 0, 12f, 0f, 0f, 100f)]
    [InlineData("power", 0, 11.5f, 11.5f, 0f, 0f)]
    [InlineData("power", 1, 60f, 0f, 0f, 1000f)]
    [InlineData("coins", 0, 12f, 0f, 1500f, 0f)]
    [InlineData("coins", 1, 50f, 2f, 4000f, 0f)]
    [InlineData("coins", 2, 120f, 0f, 12000f, 0f)]
    [InlineData("coins", 3, 239f, 239f, 0f, 0f)]
    [InlineData("coins", 4, 490f, 0f, 60000f, 0f)]
    public void Each_offer_exchanges_its_gems_or_does_nothing_and_a_reload_keeps_the_balances(
        string row, int i, float gems, float gemsAfter, float moneyAfter, float powerAfter)
    {
        using var w = new EconomyWorld(prepare: s => s.SetFloat("_gems", gems));
        (row == "power" ? w.Shop.powerButtons : w.Shop.coinsButtons)[i].Invoke();

        Assert.Equal((gemsAfter, moneyAfter, powerAfter), (w.Gh.gems, w.Gh.money, w.Gh.power));
        Assert.Equal((gemsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), moneyAfter.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (w.GemsText.Text, w.CoinsText.Text));
        w.Reload();
        Assert.Equal((gemsAfter, moneyAfter, powerAfter), (w.Gh.gems, w.Gh.money, w.Gh.power));
    }

    [Fact]
    public void Buttons_beyond_the_offers_get_none_and_a_second_binding_replaces_the_first()
    {
        using var w = new EconomyWorld(prepare: s => s.SetFloat("_gems", 100));
        w.Shop.SetButtons();
        Assert.All(w.Shop.powerButtons.Concat(w.Shop.coinsButtons), b => Assert.Equal(1, b.CodeListenerCount));
        // One press must buy once: 100 − 12 = 88 gems and 100 power. Two listeners on the button
        // would have left 76 gems and 200 power.
        w.Shop.powerButtons[0].Invoke();
        Assert.Equal((88f, 100f), (w.Gh.gems, w.Gh.power));
    }

    [Fact]
    public void A_scene_offer_of_coins_for_gems_pays_with_its_fly_out_and_shows_and_stores_at_once()
    {
        // The purchase uses up all 10 gems and adds 500 coins to the 7 already there, so a balance
        // that was overwritten would show 500.
        using var w = new EconomyWorld(prepare: s => { s.SetFloat("_gems", 10); s.SetFloat("_money", 7); });
        w.Offer.Buy();
        Assert.Equal((0f, 507f), (w.Gh.gems, w.Gh.money));
        Assert.Equal(("0", "507"), (w.GemsText.Text, w.CoinsText.Text));
        Assert.Equal((0f, 507f), (w.Store.GetFloat("_gems", -1), w.Store.GetFloat("_money", -1)));

        w.Offer.Buy(); // no gems left
        Assert.Equal((0f, 507f), (w.Gh.gems, w.Gh.money));
        // Only the purchase that went through rang.
        Assert.Equal(1, w.Host.World.Audio.CountPlayed(SoundTable.Purchase.Name));

        w.Offer.p = INGamePurchases.purchase.power;
        w.Gh.gems = 9.5f;
        w.Offer.Buy();
        Assert.Equal((9.5f, 0f), (w.Gh.gems, w.Gh.power));
    }

    [Fact]
    public void Free_gems_and_the_special_offer_add_without_a_check()
    {
        using var w = new EconomyWorld();
        w.Shop.BuyGems(25);
        w.Shop.BuySpecialOffer(5, 1000);
        Assert.Equal((30f, 1000f), (w.Gh.gems, w.Gh.money));
        Assert.Equal((30f, 1000f), (w.Store.GetFloat("_gems", -1), w.Store.GetFloat("_money", -1)));
    }
}
