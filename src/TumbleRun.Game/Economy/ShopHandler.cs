using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Economy;

/// <summary>
/// The shop screen: seven buttons that exchange gems for power or for coins at fixed rates, bound
/// in the start call, and the screen's slide in and out.
/// </summary>
public sealed class ShopHandler : Behaviour
{
    /// <summary>The power offers: gem cost and power given, for <see cref="powerButtons"/> in order.</summary>
    public static readonly (float Gems, float Gives)[] PowerOffers = { (12, 100), (60, 1000) };

    /// <summary>The coin offers: gem cost and coins given, for <see cref="coinsButtons"/> in order.</summary>
    public static readonly (float Gems, float Gives)[] CoinOffers = { (12, 1500), (48, 4000), (120, 12000), (240, 25000), (490, 60000) };

    public GameHandler? gh;
    public Button[] powerButtons = Array.Empty<Button>();
    public Button[] coinsButtons = Array.Empty<Button>();

    private readonly Dictionary<Button, Action> _installed = new();

    protected override void OnStart()
    {
        gh = FindWithTag("Player")?.GetComponent<GameHandler>();
        SetButtons();
    }

    /// <summary>Binds each offer to its button (buttons beyond the offers get none).</summary>
    public void SetButtons()
    {
        for (int i = 0; i < PowerOffers.Length && i < powerButtons.Length; i++)
        {
            var (cost, amount) = PowerOffers[i];
            Install(powerButtons[i], () => BuyPower(cost, amount));
        }
        for (int i = 0; i < CoinOffers.Length && i < coinsButtons.Length; i++)
        {
            var (cost, amount) = CoinOffers[i];
            Install(coinsButtons[i], () => BuyCoins(cost, amount));
        }
    }

    public void BuyPower(float gemCost, float earnPower)
    {
        if (gh == null || gh.gems < gemCost) return;
        gh.gems -= gemCost;
        gh.power += earnPower;
        gh.SetUI();
        Audio.Play(SoundTable.Purchase);
    }

    public void BuyCoins(float gemCost, float earnCoins)
    {
        if (gh == null || gh.gems < gemCost) return;
        gh.gems -= gemCost;
        gh.money += earnCoins;
        gh.SetUI();
        Audio.Play(SoundTable.Purchase);
    }

    public void BuyGems(float amountOfGems)
    {
        if (gh == null) return;
        gh.gems += amountOfGems;
        gh.SetUI();
        Audio.Play(SoundTable.Purchase);
    }

    public void BuySpecialOffer(float amountOfGems, float amountOfCoins)
    {
        if (gh == null) return;
        gh.gems += amountOfGems;
        gh.money += amountOfCoins;
        gh.SetUI();
        Audio.Play(SoundTable.Purchase);
    }

    public void In() => ScreenAnimator()?.Play("ShopIn");

    public void Out() => ScreenAnimator()?.Play("ShopOut");

    private void Install(Button button, Action listener)
    {
        if (_installed.TryGetValue(button, out var old)) button.RemoveListener(old);
        button.AddListener(listener);
        _installed[button] = listener;
    }

    private Animator? ScreenAnimator() => Object.FirstChild?.GetComponent<Animator>();
}
