using System.Numerics;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// The missions screen: a sheet that slides up over the menu with a scrolling list of mission
/// cards and a close button, and the handler that fills it. The top bar stays in view above the
/// sheet, so the counters can be seen taking a claimed reward.
/// </summary>
public static class MissionsScreen
{
    public static readonly Vector2 CardSize = new(484, 150);

    private static readonly Rgba BarTrack = Rgba.Hex(0xE2E6EF);

    /// <summary>The four state sprites of a card: face and reward pad of a complete mission, then
    /// of one in progress.</summary>
    public static readonly Sprite[] StateSprites =
    {
        Sprite.Panel("missionCardDone", Rgba.White, 24) with { Outline = Palette.Good, OutlineWidth = 3 },
        Sprite.Panel("missionRewardDone", Rgba.Hex(0xDDF7E3), 18),
        Sprite.Panel("missionCard", Rgba.White, 24) with { Outline = Palette.CardEdge, OutlineWidth = 2 },
        Sprite.Panel("missionReward", Rgba.Hex(0xEEF1F7), 18),
    };

    /// <summary>One mission card, its <see cref="Mission"/> wired to its widgets.</summary>
    public static readonly Template Card = new("MissionCard", BuildCard);

    /// <summary>Builds the screen on a layer of its own, binds the Missions button and the
    /// close button to it, and returns its handler (tag "MissionHandler").</summary>
    public static MissionHandler Build(World world, MenuRefs menus)
    {
        var screen = Layer(world, "MissionsScreen", UiOrder.Screens);
        screen.Tag = "MissionHandler";

        // The first child carries the animations that bring the screen in and take it out.
        var window = Fill(screen, "Window");
        var backdrop = SheetBackdrop(window);
        // A tap anywhere off the sheet, the top bar included, closes the screen, over the dim backdrop (and never
        // reaches the menu under it).
        var outside = Fill(window, "Outside");
        outside.Add(new Image { Sprite = Sprites.Rounded(0), Color = Rgba.Clear, RaycastTarget = true });
        var closeOutside = outside.Add(new Button());
        outside.SetActive(false);

        var sheet = Sheet(window, Palette.SheetFace);
        var close = Head(sheet, Icon.Missions, 36, Palette.Sky, "MISSIONS", "Reach a goal, claim its reward").Close;

        var view = sheet.AddChild("List");
        view.Add(new UiRect { Clip = true }).Set(Vector2.Zero, Vector2.One, Top, new Vector2(-16, -(104 + 14)), new Vector2(0, 104));
        var content = view.AddChild("Content");
        content.Add(new UiRect()).Set(Vector2.Zero, new Vector2(1, 0), Top, Vector2.Zero, Vector2.Zero);
        content.Add(new StackLayout { vertical = true, spacing = 12, padding = 10 });
        view.Add(new ScrollView { Content = content, WheelStep = 80 });

        // While the screen is out the sheet is inactive too, so its cards cost no drawing.
        sheet.SetActive(false);
        SlidingSheet(window, "Missions", "Outside");

        var handler = screen.Add(new MissionHandler
        {
            typeOfRewards = Sprites.Currencies.ToList(),
            missions = MissionCatalogue.Create(),
            missionTemplate = Card,
            content = content,
            notificationObject = menus.MissionsBadge,
            notificationText = menus.MissionsBadgeText,
        });
        menus.MissionsButton.Bind(handler.In);
        close.Bind(handler.Out);
        closeOutside.Bind(handler.Out);
        return handler;
    }

    private static void BuildCard(SceneObject o)
    {
        o.Add(new UiRect()).Set(Top, Top, Top, CardSize, Vector2.Zero);
        var face = o.Add(new Image { Sprite = StateSprites[2] });

        var title = Text(o, "Title", "", 25, TopLeft, new Vector2(320, 32), new Vector2(20, 16), Palette.Ink, TextAlign.Left, bold: true);
        var description = Text(o, "Description", "", 18, TopLeft, new Vector2(320, 48), new Vector2(20, 50),
            Palette.Ink.WithAlpha(0.62f), TextAlign.Left);
        description.Wrap = true;
        description.VerticalAlign = 0;

        var bar = Rect(o, "Bar", BottomLeft, new Vector2(320, 30), new Vector2(20, -18));
        var slider = bar.Add(new Slider { FillColor = Palette.Sky, TrackColor = BarTrack, CornerRadius = 15 });
        var progress = Text(bar, "Progress", "", 18, Center, new Vector2(320, 30), Vector2.Zero, Palette.Ink, bold: true);

        var pad = Rect(o, "Reward", TopRight, new Vector2(124, 74), new Vector2(-16, 16));
        var padImage = pad.Add(new Image { Sprite = StateSprites[3] });
        var icon = Rect(pad, "Icon", Left, new Vector2(42, 42), new Vector2(12, 0));
        var rewardIcon = icon.Add(new Image { PreserveAspect = true });
        var amount = Text(pad, "Amount", "", 26, Right, new Vector2(66, 40), new Vector2(-12, 0), Palette.Ink, TextAlign.Right, bold: true);

        // Under the reward pad with a gap, not over its lower edge.
        var claim = Button(o, "Claim", BottomRight, new Vector2(124, 44), new Vector2(-16, -12), Palette.Good, text: "CLAIM", textSize: 24, radius: 22);
        claim.Object.SetActive(false);

        // Within the list's margins, which clip whatever lies past them.
        var marker = Rect(o, "Marker", TopRight, new Vector2(26, 26), new Vector2(-6, 6), Center);
        marker.Add(new Image { Sprite = Sprites.Circle, Color = Palette.Bad });
        Text(marker, "Mark", "!", 18, Center, new Vector2(26, 26), Vector2.Zero, Rgba.White, bold: true);
        marker.SetActive(false);

        var mission = o.Add(new Mission
        {
            titleText = title,
            descriptionText = description,
            sliderText = progress,
            slider = slider,
            claim = claim,
            notification = marker,
            rewardImage = rewardIcon,
            rewardAmountText = amount,
            UI = StateSprites,
            UI_Images = new[] { face, padImage },
        });
        claim.Bind(mission.Claim);
    }
}
