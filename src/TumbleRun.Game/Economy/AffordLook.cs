using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Economy;

/// <summary>
/// Greys out a price button (and fades its card) while the wallet holds less than the price, so
/// the player sees what they can buy. Pressing it would do nothing then anyway.
/// </summary>
public sealed class AffordLook : Behaviour
{
    /// <summary>What the wallet holds of the currency asked.</summary>
    public Func<float>? have;
    /// <summary>The price now.</summary>
    public Func<float>? cost;
    public Button? button;
    /// <summary>Faded to <see cref="fadedAlpha"/> while the price is out of reach; optional.</summary>
    public UiGroup? card;
    public float fadedAlpha = 0.55f;

    /// <summary>Whether the price was in reach at the last frame.</summary>
    public bool Affordable { get; private set; } = true;

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (have == null || cost == null) return;
        Affordable = have() >= cost();
        if (button != null) button.Interactable = Affordable;
        if (card != null) card.Alpha = Affordable ? 1f : fadedAlpha;
    }
}
