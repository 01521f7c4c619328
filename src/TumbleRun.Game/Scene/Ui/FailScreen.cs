using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Progression;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// The fail screen: a card that drops in over the stopped run with the metres, the countdown bar
/// and seconds, and the two continues (gems and an advert), each greyed and locked once the run's
/// one continue is used.
/// </summary>
public static class FailScreen
{
    public static readonly Vector2 CardSize = new(468, 620);
    public static readonly Vector2 CardShown = new(0, 10), CardAway = new(0, 980);
    public static readonly Vector2 ContinueSize = new(196, 168);

    private static readonly Rgba BarTrack = Rgba.Hex(0xE2E6EF);
    private static readonly Rgba Muted = Palette.Ink.WithAlpha(0.55f);

    /// <summary>Builds the screen tagged "FailedHandler" on its own canvas, wired to the runner
    /// and the scene loader, and binds its two continue buttons.</summary>
    public static FailedHandler Build(World world, Player runner, SceneLoader loader)
    {
        var screen = Layer(world, "FailedHandler", UiOrder.Screens);
        screen.Tag = "FailedHandler";

        // The first child carries the animations that bring the screen in and take it out.
        var window = Fill(screen, "Window");
        var backdrop = Fill(window, "Backdrop");
        backdrop.Add(new UiGroup { Alpha = 0 });
        backdrop.Add(new Image { Sprite = Sprites.Rounded(0), Color = Palette.Ink.WithAlpha(0.6f), RaycastTarget = true });

        var card = Rect(window, "Card", Center, CardSize, CardAway);
        Panel(card, Palette.SheetFace, 36);

        var ribbon = Rect(card, "Ribbon", Top, new Vector2(330, 78), new Vector2(0, -30));
        Panel(ribbon, Palette.Bad, 39, blocks: false);
        Text(ribbon, "Title", "WRECKED!", 44, Center, new Vector2(330, 78), Vector2.Zero, Rgba.White, bold: true, shadow: true);

        Text(card, "YouRan", "YOU RAN", 24, Top, new Vector2(400, 32), new Vector2(0, 70), Muted, bold: true);
        var meters = Text(card, "Meters", "0", 104, Top, new Vector2(420, 118), new Vector2(0, 96), Palette.Ink, bold: true);
        Text(card, "Unit", "METRES", 22, Top, new Vector2(400, 30), new Vector2(0, 210), Muted, bold: true);

        Text(card, "Question", "CONTINUE?", 30, Top, new Vector2(400, 40), new Vector2(0, 262), Palette.Ink, bold: true);
        var bar = Rect(card, "Countdown", Top, new Vector2(280, 26), new Vector2(-40, 312));
        var timer = bar.Add(new Slider { MaxValue = 100, Value = 100, FillColor = Palette.Accent, TrackColor = BarTrack, CornerRadius = 13 });
        var clock = Rect(card, "Clock", Top, new Vector2(34, 34), new Vector2(126, 308));
        Picture(clock, Sprites.Icon(Icon.Clock));
        var seconds = Text(card, "Seconds", "", 30, Top, new Vector2(64, 40), new Vector2(150, 305), Palette.Ink, TextAlign.Left, bold: true);
        seconds.Object.Require<UiRect>().Pivot = TopLeft;
        seconds.Object.Require<UiRect>().AnchoredPosition = new Vector2(150, 305);

        var gem = Continue(card, "GemContinue", -108, Palette.GemBlue, Icon.Gem, NumberText.Float(FailedHandler.ContinuePrice), "PAY");
        var ad = Continue(card, "AdContinue", 108, Palette.Good, Icon.Advert, "FREE", "WATCH");
        Text(card, "Hint", "One continue per run", 20, Bottom, new Vector2(400, 30), new Vector2(0, -26), Muted);

        // Out of sight the screen's widgets are inactive: neither drawn nor hit.
        backdrop.SetActive(false);
        card.SetActive(false);
        var animator = window.Add(new Animator { UnscaledTime = true });
        animator.AddState(Clip("FailedIn", 0.55f,
            Show("Backdrop", true),
            Show("Card", true),
            Fade("Backdrop", 0, 1, 0.3f),
            Slide("Card", CardAway, CardShown, 0.55f, Ease.OutBack)));
        animator.AddState(Clip("FailedOut", 0.4f,
            Slide("Card", CardShown, CardAway, 0.35f, Ease.InCubic),
            Fade("Backdrop", 1, 0, 0.3f, 0.05f),
            Show("Backdrop", false, 0.4f),
            Show("Card", false, 0.4f)));

        var fh = screen.Add(new FailedHandler
        {
            gemContinue = gem,
            adContinue = ad,
            sl = loader,
            meterText = meters,
            secondText = seconds,
            timerSlider = timer,
            player = runner,
        });
        runner.fh = fh;

        var advert = screen.Add(new CallAds());
        gem.Bind(fh.payGems);
        ad.Bind(advert.WatchAdLife);
        return fh;
    }

    /// <summary>A continue button: an icon with its price, a caption under it, and a lock over
    /// it while it cannot be used.</summary>
    private static Button Continue(SceneObject card, string name, float x, Rgba face, VectorIcon icon, string price, string caption)
    {
        var o = Rect(card, name, Top, ContinueSize, new Vector2(x, 372));
        var image = Panel(o, face, 28);
        var button = o.Add(new Button { TargetImage = image });
        var content = Fill(o, "Content");
        var group = content.Add(new UiGroup());
        Picture(Rect(content, "Icon", Top, new Vector2(58, 58), new Vector2(-44, 22)), Sprites.Icon(icon));
        Text(content, "Price", price, 36, Top, new Vector2(96, 58), new Vector2(36, 22), Rgba.White, bold: true, shadow: true);
        Text(content, "Caption", caption, 28, Bottom, new Vector2(180, 40), new Vector2(0, -22), Rgba.White, bold: true, shadow: true);

        var used = Fill(o, "Used");
        used.Add(new Image { Sprite = Sprites.Rounded(28), Color = Palette.Ink.WithAlpha(0.45f) });
        Picture(Rect(used, "Lock", Center, new Vector2(56, 56), new Vector2(0, -18)), Sprites.Icon(Icon.Lock));
        Text(used, "Text", "USED", 26, Center, new Vector2(180, 36), new Vector2(0, 34), Rgba.White, bold: true, shadow: true);
        used.SetActive(false);

        o.Add(new LockedLook { button = button, locked = used, content = group });
        return button;
    }
}

/// <summary>Shows a button's lock and dims its face while the button cannot be pressed.</summary>
public sealed class LockedLook : Behaviour
{
    public Button? button;
    public SceneObject? locked;
    public UiGroup? content;

    protected override void OnFrame()
    {
        if (button == null) return;
        bool off = !button.Interactable;
        if (locked != null && locked.ActiveSelf != off) locked.SetActive(off);
        if (content != null) content.Alpha = off ? 0.35f : 1f;
    }
}
