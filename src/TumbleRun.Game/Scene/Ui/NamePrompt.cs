/*
 * Builds the name prompt on a layer of its own and returns the Username behaviour that runs it. A
 * dark full-screen image takes the pointer, so the menu beneath can't be used, and the card on it
 * holds the text field and the confirm button. Pressing the button and submitting from the field
 * both end in Username.Confirm.
 */
using System.Numerics;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// The name prompt of a new player: a card over everything with a text field of up to 20
/// characters and a confirm button that turns from grey to green at 3 characters.
/// </summary>
public static class NamePrompt
{
    public static readonly Vector2 CardSize = new(468, 400);

    private static readonly Rgba Muted = Palette.Ink.WithAlpha(0.55f);

    /// <summary>The confirm button's looks: 0 enabled, 1 disabled.</summary>
    public static readonly Sprite[] ConfirmLooks =
    {
        Sprite.Panel("confirmOn", Palette.Good, 30),
        Sprite.Panel("confirmOff", Rgba.Hex(0xB9BFCC), 30),
    };

    /// <summary>
    /// The leaderboard controller is not used here, just passed on to the Username behaviour.
    /// </summary>
    public static Username Build(World world, LeaderboardController lc)
    {
        var layer = Layer(world, "NamePrompt", UiOrder.Prompt);

        var popup = Fill(layer, "Popup");
        popup.Add(new Image { Sprite = Sprites.Rounded(0), Color = Palette.Ink.WithAlpha(0.7f), RaycastTarget = true });
        var card = Rect(popup, "Card", Center, CardSize, new Vector2(0, -40));
        Panel(card, Palette.SheetFace, 36);

        var badge = Rect(card, "Icon", Top, new Vector2(84, 84), new Vector2(0, -38));
        badge.Add(new Image { Sprite = Sprites.Circle, Color = Palette.Sky });
        Picture(Rect(badge, "Glyph", Center, new Vector2(54, 54), Vector2.Zero), Sprites.Icon(Icon.Person));
        Text(card, "Title", "CHOOSE YOUR NAME", 34, Top, new Vector2(420, 44), new Vector2(0, 62), Palette.Ink, bold: true);
        Text(card, "Subtitle", "It goes beside your best run on the leaderboard", 19, Top, new Vector2(420, 28), new Vector2(0, 108), Muted);

        var fieldObj = Rect(card, "Field", Top, new Vector2(392, 68), new Vector2(0, 156));
        var field = fieldObj.Add(new InputField
        {
            CharacterLimit = Username.MaxLength,
            Placeholder = "your name",
            FontSize = 30,
            TextColor = Palette.Ink,
            Color = Rgba.White,
            RaycastTarget = true,
        });
        // This text is fixed, while the field's limit comes from Username.MaxLength, so a change
        // of the limit has to be repeated here.
        Text(card, "Rule", "3 to 20 characters", 18, Top, new Vector2(392, 26), new Vector2(0, 230), Muted);

        var confirmObj = Rect(card, "Confirm", Bottom, new Vector2(260, 72), new Vector2(0, -34));
        // The field starts empty, so the button starts with the grey look and not interactable;
        // the two must agree. The white DisabledTint leaves the grey sprite's colour as it is
        // instead of tinting it again.
        var look = confirmObj.Add(new Image { Sprite = ConfirmLooks[1], RaycastTarget = true });
        var confirm = confirmObj.Add(new Button { TargetImage = look, Interactable = false, DisabledTint = Rgba.White });
        Text(confirmObj, "Label", "CONFIRM", 30, Center, new Vector2(260, 72), Vector2.Zero, Rgba.White, bold: true, shadow: true);

        // The behaviour sits on the layer, not on the popup it is given, so hiding the popup
        // doesn't deactivate the object it runs on.
        var username = layer.Add(new Username
        {
            usernamePopUp = popup,
            input = field,
            confirm = confirm,
            confirmButtons = ConfirmLooks,
            lc = lc,
        });
        confirm.Bind(username.Confirm);
        // Submitting calls Confirm directly, so the button's Interactable flag plays no part on
        // this path.
        field.Submitted += _ => username.Confirm();
        return username;
    }
}
