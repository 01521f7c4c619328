/*
 * Builds the shop's widget tree once and hands back references to the parts other code needs.
 * Build walks down the sheet with a running y offset, laying out a power row, the coin rows and a
 * special row, and makes each card through Card or AdvertCard at a place worked out by Slot. Price
 * buttons then go two ways: those of the power and coin offers are passed to a ShopHandler, while
 * each special's is bound to a purchase component on its own card. Affordability is not decided
 * while building: an AffordLook on each gem-priced card holds delegates that read the wallet when
 * called.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Economy;
using TumbleRun.Platform;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>What the shop screen's builder made.</summary>
public sealed class ShopRefs
{
    /// <summary>
    /// The null! fields hold null until Build assigns them, so a ShopRefs is only usable as Build
    /// returns it.
    /// </summary>
    public SceneObject Screen = null!;
    public ShopHandler Handler = null!;
    public Button Close = null!;
    /// <summary>
    /// Same order as SpecialOffers; each component sits on its card object, not on the price
    /// button.
    /// </summary>
    public INGamePurchases[] Specials = Array.Empty<INGamePurchases>();
    /// <summary>Every offer's price button, in the order shown: power, coins, specials.</summary>
    public List<Button> PriceButtons = new();
    /// <summary>The advert offers: watch for 18 power, watch for 6 gems.</summary>
    public Button AdvertPower = null!, AdvertGems = null!;
    /// <summary>
    /// One component on the screen root serves both advert buttons.
    /// </summary>
    public CallAds Adverts = null!;
}

/// <summary>
/// The shop screen: a sheet under the top bar with the gem exchanges as cards, each showing what
/// it gives and, on its button, what it costs in gems; a card the wallet cannot pay for is faded
/// and its button greyed.
/// </summary>
public static class ShopScreen
{
    /// <summary>
    /// Rows are stepped by this plus a 10 unit gap, so changing it moves everything below the first
    /// row.
    /// </summary>
    private const float CardHeight = 136;

    /// <summary>The scene's own offers: name, gems, amount, what.</summary>
    public static readonly (string Name, int Price, int Amount, INGamePurchases.purchase What)[] SpecialOffers =
    {
        ("Coin crate", 30, 5000, INGamePurchases.purchase.money),
        ("Power pack", 25, 400, INGamePurchases.purchase.power),
    };

    /// <summary>Builds the screen under its root <paramref name="screen"/>.</summary>
    public static ShopRefs Build(SceneObject screen, GameHandler gh)
    {
        var r = new ShopRefs();
        r.Screen = screen;

        var window = Fill(screen, "Window");
        var backdrop = SheetBackdrop(window);

        var sheet = Sheet(window, Palette.SheetFace);
        r.Close = Head(sheet, Icon.Shop, 36, Palette.GemBlue, "SHOP", "Trade your gems for coins and power").Close;

        // Distance from the sheet's top edge, advanced after each header (30) and row (146). The
        // headers land at 106, 282 and 604, and the special row ends at 634 + 136 = 770, inside
        // the sheet's 820.
        float y = 106;
        Header(sheet, "PowerHeader", "POWER", y);
        y += 30;
        // Each row ends with its advert offer.
        var power = new Button[ShopHandler.PowerOffers.Length];
        // One slot more than there are offers, which leaves index power.Length free for the advert
        // card.
        int powerRow = power.Length + 1;
        for (int i = 0; i < power.Length; i++)
        {
            var (cost, gives) = ShopHandler.PowerOffers[i];
            power[i] = Card(sheet, "Power" + i, Slot(i, powerRow, y), powerRow, Icon.Power, "+" + NumberText.Float(gives), "POWER", cost, gh, false);
        }
        r.AdvertPower = AdvertCard(sheet, "AdvertPower", Slot(power.Length, powerRow, y), powerRow, Icon.Power, "+" + NumberText.Int(AdMobVideo.PowerReward));
        y += CardHeight + 10;
        Header(sheet, "CoinsHeader", "COINS", y);
        y += 30;
        var coins = new Button[ShopHandler.CoinOffers.Length];
        for (int i = 0; i < coins.Length; i++)
        {
            // Three cards to a row, with the last row's cards widened to fill it: of five offers,
            // i = 4 gives row 1, inRow 1 and rowCount 2, so that card is 233 wide instead of 152.
            int row = i / 3, inRow = i % 3, rowCount = Math.Min(3, coins.Length - row * 3);
            var (cost, gives) = ShopHandler.CoinOffers[i];
            coins[i] = Card(sheet, "Coins" + i, Slot(inRow, rowCount, y + row * (CardHeight + 10)), rowCount, Icon.Coin,
                "+" + NumberText.Float(gives), "COINS", cost, gh, false);
        }
        // Room for exactly two coin rows is reserved whatever the table's length, so six coin
        // offers fit above the special header.
        y += 2 * (CardHeight + 10);
        Header(sheet, "SpecialHeader", "SPECIAL OFFERS", y);
        y += 30;
        var specials = new INGamePurchases[SpecialOffers.Length];
        int specialRow = specials.Length + 1;
        for (int i = 0; i < specials.Length; i++)
        {
            var o = SpecialOffers[i];
            var button = Card(sheet, "Special" + i, Slot(i, specialRow, y), specialRow,
                o.What == INGamePurchases.purchase.money ? Icon.Coin : Icon.Power, "+" + NumberText.Int(o.Amount),
                o.Name.ToUpperInvariant(), o.Price, gh, true);
            // The button's parent is the card, so the purchase component lands there and carries
            // its own price and amount.
            specials[i] = button.Object.Parent!.Add(new INGamePurchases { gh = gh, price = o.Price, amountToGive = o.Amount, p = o.What });
            button.Bind(specials[i].Buy);
        }
        r.Specials = specials;
        r.AdvertGems = AdvertCard(sheet, "AdvertGems", Slot(specials.Length, specialRow, y), specialRow, Icon.Gem, "+" + NumberText.Int(AdMobVideo.GemsReward));
        r.Adverts = screen.Add(new CallAds());
        r.AdvertPower.Bind(r.Adverts.WatchAdPower);
        r.AdvertGems.Bind(r.Adverts.WatchAdGems);
        r.PriceButtons.AddRange(power);
        r.PriceButtons.AddRange(coins);
        // The advert buttons are left out. A special's button is looked up again from its card,
        // which relies on Card naming it "Price".
        r.PriceButtons.AddRange(specials.Select(s => s.Object.Find("Price")!.Require<Button>()));

        // The sheet stays hidden until the "ShopIn" clip shows it; "ShopOut" hides it again after
        // 0.4 seconds. Both clips find their targets by the names "Backdrop" and "Sheet" under the
        // window.
        sheet.SetActive(false);
        SlidingSheet(window, "Shop");

        // Both arrays keep the order of the handler's offer tables, so button i belongs to offer
        // i. The handler must exist before Close can be bound to its Out.
        r.Handler = screen.Add(new ShopHandler { powerButtons = power, coinsButtons = coins });
        r.Close.Bind(r.Handler.Out);
        return r;
    }

    private static void Header(SceneObject sheet, string name, string text, float y) =>
        Text(sheet, name, text, 20, TopLeft, new Vector2(300, 26), new Vector2(26, y), Palette.Ink.WithAlpha(0.6f), TextAlign.Left, bold: true);

    /// <summary>Top left of card <paramref name="i"/> of a row of <paramref name="n"/>.</summary>
    private static Vector2 Slot(int i, int n, float y)
    {
        // With n = 3 the cards are 152 wide and start at 20, 182 and 344; the last ends at 496,
        // leaving the same 20 margin on the right.
        float width = CardWidth(n);
        return new Vector2(20 + i * (width + 10), y);
    }

    /// <summary>
    /// Takes the two side margins of 20 and the n - 1 gaps of 10 off the sheet's width, then shares
    /// out the rest; n must be at least 1.
    /// </summary>
    private static float CardWidth(int n) => (SheetSize.X - 40 - (n - 1) * 10) / n;

    /// <summary>An offer paid by watching an advert: what it gives, and a button to watch.</summary>
    private static Button AdvertCard(SceneObject sheet, string name, Vector2 at, int perRow, VectorIcon icon, string gives)
    {
        // perRow has to match the n given to Slot, or the card's width and place disagree.
        float width = CardWidth(perRow);
        var card = Rect(sheet, name, TopLeft, new Vector2(width, CardHeight), at);
        card.Add(new Image { Sprite = Sprite.Panel("shopCardAdvert", Rgba.Hex(0xE4F1FC), 22) with { Outline = Palette.Sky, OutlineWidth = 3 } });
        Picture(Rect(card, "Icon", Top, new Vector2(44, 44), new Vector2(0, 6)), Sprites.Icon(icon));
        Text(card, "Gives", gives, 26, Top, new Vector2(width - 8, 30), new Vector2(0, 50), Palette.Ink, bold: true);
        var watch = Button(card, "Watch", Bottom, new Vector2(width - 20, 40), new Vector2(0, -8), Palette.Sky, radius: 20);
        Picture(Rect(watch.Object, "Advert", Left, new Vector2(28, 28), new Vector2(12, 0), Left), Sprites.Icon(Icon.Advert));
        Text(watch.Object, "Text", "FREE", 20, Center, new Vector2(width - 20, 40), new Vector2(14, 0), Rgba.White, bold: true, shadow: true);
        return watch;
    }

    /// <summary>One offer: the icon, what it gives, and a price button in gems.</summary>
    private static Button Card(SceneObject sheet, string name, Vector2 at, int perRow, VectorIcon icon, string gives, string what,
        float cost, GameHandler gh, bool special)
    {
        float width = CardWidth(perRow);
        var card = Rect(sheet, name, TopLeft, new Vector2(width, CardHeight), at);
        // Groups the whole card so that AffordLook can act on it as one, apart from the button.
        var group = card.Add(new UiGroup());
        card.Add(new Image
        {
            Sprite = special
                ? Sprite.Panel("shopCardSpecial", Rgba.Hex(0xFFF7DC), 22) with { Outline = Palette.Accent, OutlineWidth = 3 }
                : Sprite.Panel("shopCard", Rgba.White, 22) with { Outline = Palette.CardEdge, OutlineWidth = 2 },
        });
        // One or two cards in a row get the icon at the left with text beside it; from three up
        // the icon is centred above the amount, and the what text is not drawn.
        bool wide = perRow < 3;
        var iconObj = Rect(card, "Icon", wide ? TopLeft : Top, wide ? new Vector2(52, 52) : new Vector2(44, 44), wide ? new Vector2(16, 12) : new Vector2(0, 6));
        Picture(iconObj, Sprites.Icon(icon));
        if (wide)
        {
            Text(card, "Gives", gives, 30, TopLeft, new Vector2(width - 84, 34), new Vector2(76, 12), Palette.Ink, TextAlign.Left, bold: true);
            Text(card, "What", what, 16, TopLeft, new Vector2(width - 84, 22), new Vector2(77, 44), Palette.Ink.WithAlpha(0.55f), TextAlign.Left, bold: true);
        }
        else
        {
            // A narrow card under its section's header: the amount says it all.
            Text(card, "Gives", gives, 26, Top, new Vector2(width - 8, 30), new Vector2(0, 50), Palette.Ink, bold: true);
        }
        var price = Button(card, "Price", Bottom, new Vector2(width - 20, 40), new Vector2(0, -8), Palette.Good, radius: 20);
        var gem = Rect(price.Object, "Gem", Left, new Vector2(28, 28), new Vector2(12, 0), Left);
        Picture(gem, Sprites.Icon(Icon.Gem));
        Text(price.Object, "Cost", NumberText.Float(cost), 22, Center, new Vector2(width - 20, 40), new Vector2(10, 0), Rgba.White, bold: true, shadow: true);
        // The gem count is read through a delegate, so the look follows the wallet as it changes
        // after the build; the cost is fixed for the card.
        card.Add(new AffordLook { have = () => gh.gems, cost = () => cost, button = price, card = group });
        return price;
    }
}
