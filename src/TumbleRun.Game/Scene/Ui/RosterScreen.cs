/*
 * Builds the roster's sheet and wires it to the rest of the scene. CharacterHandler gets the
 * characters, the player and the buying and selecting buttons; RosterStage gets the name, position
 * and badges to show; an AffordLook on each price button compares what the player has with the
 * current price. Opening and closing are sequences bound to the menu's Runner button and the
 * sheet's Back button, which move the menu, roster, stage and camera together. The menu must have
 * been built before, because its widgets are used and two of its fields are filled in here.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Economy;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>What the roster screen's builder made.</summary>
public sealed class RosterRefs
{
    public SceneObject Screen = null!;
    public CharacterHandler Roster = null!;
    public RosterStage Stage = null!;
    public Button Prev = null!, Next = null!, BuyCoins = null!, BuyGems = null!, Select = null!, Back = null!;
}

/// <summary>
/// The roster screen: the Runner button swings the camera round to face the runner, who turns
/// slowly on the spot, and slides a sheet up with the runner's name, arrows to browse the roster,
/// and either the two prices (coins, gems) or the select button; Back slides it away and swings
/// the camera back.
/// </summary>
public static class RosterScreen
{
    public static readonly Vector2 SheetSize = new(520, 330);
    /// <summary>
    /// The sheet hangs from the bottom edge and positive y points down. Shown, it floats 10 above
    /// the edge; at 440 its 330 height lies wholly below the screen, with 110 to spare.
    /// </summary>
    public static readonly Vector2 SheetShown = new(0, -10), SheetAway = new(0, 440);

    private static readonly Rgba InUse = Palette.Good;

    /// <summary>Builds the screen under its root <paramref name="screen"/> and binds the Runner
    /// button and the sheet's controls.</summary>
    public static RosterRefs Build(SceneObject screen, MenuRefs menus, GameHandler gh, SceneObject player, CameraManager camera)
    {
        var r = new RosterRefs { Screen = screen };
        // Built at SheetAway, where "CharacterIn" begins, so the sheet is out of view until that
        // clip plays.
        var sheet = Rect(screen, "Sheet", Bottom, SheetSize, SheetAway);
        Panel(sheet, Palette.PanelLight, 30);

        r.Prev = Button(sheet, "Prev", TopLeft, new Vector2(64, 64), new Vector2(20, 20), Palette.Sky, Icon.ArrowLeft, radius: 32);
        r.Next = Button(sheet, "Next", TopRight, new Vector2(64, 64), new Vector2(-20, 20), Palette.Sky, Icon.ArrowRight, radius: 32);
        var name = Text(sheet, "Name", "", 36, Top, new Vector2(320, 44), new Vector2(0, 18), Palette.Ink, bold: true);
        var position = Text(sheet, "Position", "", 18, Top, new Vector2(200, 24), new Vector2(0, 62), Palette.Ink.WithAlpha(0.5f), bold: true);

        var inUse = Rect(sheet, "InUse", Top, new Vector2(130, 30), new Vector2(0, 94));
        Panel(inUse, InUse, 15, blocks: false);
        Picture(Rect(inUse, "Check", Left, new Vector2(20, 20), new Vector2(10, 0), Left), Sprites.Icon(Icon.Check));
        Text(inUse, "Text", "IN USE", 17, Center, new Vector2(130, 30), new Vector2(10, 0), Rgba.White, bold: true);
        // This badge takes the same place as the "IN USE" one, so the two are meant to be shown in
        // turn; RosterStage receives both.
        var locked = Rect(sheet, "Locked", Top, new Vector2(150, 30), new Vector2(0, 94));
        Panel(locked, Palette.Ink.WithAlpha(0.12f), 15, blocks: false);
        Picture(Rect(locked, "Lock", Left, new Vector2(20, 20), new Vector2(12, 0), Left), Sprites.Icon(Icon.Lock), Palette.Ink);
        Text(locked, "Text", "NOT OWNED", 17, Center, new Vector2(150, 30), new Vector2(10, 0), Palette.Ink.WithAlpha(0.7f), bold: true);

        // Either both prices or the select button sit in the middle row.
        r.BuyCoins = PriceButton(sheet, "BuyCoins", new Vector2(-118, 146), Palette.AccentDark, Icon.Coin, out var coinsText);
        // At 118 either side of the middle, the 220-wide price buttons leave a gap of 16 between
        // them. The 300-wide select button lies across both, so the prices and it must not be
        // visible together.
        r.BuyGems = PriceButton(sheet, "BuyGems", new Vector2(118, 146), Palette.Sky, Icon.Gem, out var gemsText);
        r.Select = Button(sheet, "Select", Top, new Vector2(300, 76), new Vector2(0, 146), Palette.Good, Icon.Check, text: "SELECT", textSize: 32, radius: 38);
        r.Back = Button(sheet, "Back", Bottom, new Vector2(200, 62), new Vector2(0, -22), Palette.Ink.WithAlpha(0.75f), Icon.ArrowLeft,
            text: "BACK", textSize: 26, radius: 31);

        // OutBack runs a little past the shown position before settling, which gives the sheet a
        // bounce on entry; the exit speeds up and is shorter.
        sheet.Add(new Animator())
            .AddState(Clip("CharacterIn", 0.45f, Slide("", SheetAway, SheetShown, 0.45f, Ease.OutBack)))
            .AddState(Clip("CharacterOut", 0.35f, Slide("", SheetShown, SheetAway, 0.35f, Ease.InCubic)));

        var roster = screen.Add(new CharacterHandler
        {
            characterList = CharacterCatalogue.Templates.ToList(),
            player = player,
            buyCoins = r.BuyCoins,
            buyGems = r.BuyGems,
            select = r.Select,
            buyCoinsText = coinsText,
            buyGemsText = gemsText,
            back = r.Back,
        });
        r.Roster = roster;
        // The names come from Looks while the characters come from Templates, so both lists in the
        // catalogue need the same order for a name to go with its character.
        r.Stage = screen.Add(new RosterStage
        {
            roster = roster,
            gh = gh,
            names = CharacterCatalogue.Looks.Select(l => l.Name).ToArray(),
            nameText = name,
            positionText = position,
            inUseBadge = inUse,
            lockedBadge = locked,
        });
        // Funds and price are passed as functions, not values, so they follow the player's purse
        // and the roster's index as these change. Plain numbers would stay at what they were
        // during the build.
        r.BuyCoins.Object.Add(new AffordLook { have = () => gh.money, cost = () => CharacterHandler.CoinPrice(roster.index), button = r.BuyCoins });
        r.BuyGems.Object.Add(new AffordLook { have = () => gh.gems, cost = () => CharacterHandler.GemPrice(roster.index), button = r.BuyGems });

        // Completes the MenuRefs that MenuUi.Build returned, so code holding it can reach the
        // roster's screen and Back button.
        menus.CharacterScreen = screen;
        menus.CharacterBack = r.Back;
        r.Prev.Bind(roster.Prev);
        r.Next.Bind(roster.Next);
        // The full-screen tap area is switched off first, so a tap beside the sheet can't reach it
        // while the roster is open. The "away" clip then clears the menu before the roster, the
        // stage and the camera are started.
        menus.RunnerButton.Bind(() =>
        {
            menus.TapToPlay.SetActive(false);
            menus.MainMenu.GetComponent<Animator>()!.Play("away");
            roster.In();
            r.Stage.Open();
            camera.SwitchToCharacter();
        });
        // Undoes the opening: the stage closes before the roster goes out, then "back" returns the
        // title and buttons and the camera swings round to the play view.
        r.Back.Bind(() =>
        {
            r.Stage.Close();
            roster.Out();
            menus.MainMenu.GetComponent<Animator>()!.Play("back");
            camera.SwitchToPlay();
        });
        return r;
    }

    /// <summary>
    /// Adds the icon and price by hand to a bare button, because the caller needs the price's
    /// label, which comes back through the out parameter and goes to CharacterHandler.
    /// </summary>
    private static Button PriceButton(SceneObject sheet, string name, Vector2 at, Rgba face, VectorIcon icon, out Label price)
    {
        var button = Button(sheet, name, Top, new Vector2(220, 76), at, face, radius: 38);
        Picture(Rect(button.Object, "Icon", Left, new Vector2(46, 46), new Vector2(18, 0), Left), Sprites.Icon(icon));
        price = Text(button.Object, "Price", "0", 32, Center, new Vector2(150, 76), new Vector2(24, 0), Rgba.White, bold: true, shadow: true);
        return button;
    }
}
