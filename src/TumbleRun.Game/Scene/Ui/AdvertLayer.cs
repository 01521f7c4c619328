using System.Numerics;
using TumbleRun.Game.Economy;
using TumbleRun.Platform;
using TumbleRun.Platform.Ads;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>What the advert layer's builder made.</summary>
public sealed class AdvertRefs
{
    public AdMobVideo Video = null!;
    public AdMobBanner Banner = null!;
    public AdvertView View = null!;
    public SceneObject Overlay = null!, BannerStrip = null!;
    public Button Close = null!;
}

/// <summary>
/// The adverts: the object tagged "Ad" with the rewarded-advert controller and the banner, the
/// full-screen house advert that a shown rewarded video puts up (one of the game's own features,
/// a countdown ring, a close button), and the banner strip at the bottom. The advert takes all
/// input while it is up; the game clock is paused meanwhile.
/// </summary>
public static class AdvertLayer
{
    /// <summary>The standard banner, 320 × 50 device units at 1.5 canvas units each.</summary>
    public static readonly Vector2 BannerSize = new(480, 75);

    private static readonly Rgba Backdrop = Rgba.Hex(0x12162B);
    private static readonly Rgba CardFace = Rgba.Hex(0x2A2F55);

    /// <summary>The house adverts, one after another: a feature of the game each.</summary>
    public static readonly (VectorIcon Icon, Rgba Color, string Title, string Body)[] HouseAdverts =
    {
        (Icon.Giant, Palette.Giant, "GO GIANT!", "Double-tap in a run: 3 power buys 15 s of giant mode. Cars just burst."),
        (Icon.Wheel, Palette.Sky, "SPIN TO WIN", "Free spins every day on the prize wheel: coins, gems and power."),
        (Icon.Character, Palette.Good, "NEW RUNNERS", "Unlock new runners with your coins and gems in the roster."),
        (Icon.Missions, Palette.Accent, "MISSIONS", "Ten kinds of mission with rewards. How many can you finish today?"),
    };

    public static AdvertRefs Build(World world)
    {
        var r = new AdvertRefs();

        // The banner: a strip of its own over the run and the menu, under the screens.
        var bannerLayer = Layer(world, "Banner", UiOrder.Banner);
        var strip = r.BannerStrip = Rect(bannerLayer, "Strip", Bottom, BannerSize, Vector2.Zero);
        Panel(strip, Palette.Ink, 0);
        var stripIcon = Rect(strip, "Icon", Left, new Vector2(52, 52), new Vector2(14, 0), Left);
        stripIcon.Add(new Image { Sprite = Sprites.Rounded(12), Color = Palette.Sky });
        Picture(Rect(stripIcon, "Glyph", Center, new Vector2(38, 38), Vector2.Zero), Sprites.Icon(Icon.Wheel));
        Text(strip, "Title", "Spin the prize wheel every day!", 20, Left, new Vector2(320, 30), new Vector2(78, -12), Rgba.White, TextAlign.Left, bold: true)
            .Object.Require<UiRect>().Pivot = Left;
        Text(strip, "Line", "Free spins in TumbleRun", 16, Left, new Vector2(320, 24), new Vector2(78, 14), Rgba.White.WithAlpha(0.65f), TextAlign.Left)
            .Object.Require<UiRect>().Pivot = Left;
        var tag = Rect(strip, "AdTag", TopRight, new Vector2(30, 18), new Vector2(-4, 4), TopRight);
        tag.Add(new Image { Sprite = Sprites.Rounded(4), Color = Palette.Accent });
        Text(tag, "Text", "AD", 12, Center, new Vector2(30, 18), Vector2.Zero, Palette.Ink, bold: true);
        strip.SetActive(false);

        // The full-screen advert, on top of everything and the one thing that works while it is up.
        var layer = Layer(world, "Advert", UiOrder.Overlay);
        layer.Parent!.Require<Canvas>().WorksWhilePaused = true;
        var overlay = r.Overlay = Fill(layer, "Overlay");
        overlay.Add(new Image { Sprite = Sprites.Rounded(0), Color = Backdrop, RaycastTarget = true });

        var pill = Rect(overlay, "AdTag", TopLeft, new Vector2(150, 44), new Vector2(24, 30));
        Panel(pill, Palette.Accent, 22, blocks: false);
        Text(pill, "Text", "ADVERT", 22, Center, new Vector2(150, 44), Vector2.Zero, Palette.Ink, bold: true);

        var ringObj = Rect(overlay, "Ring", TopRight, new Vector2(76, 76), new Vector2(-110, 14));
        var ring = ringObj.Add(new RadialRing { Color = Palette.Accent, TrackColor = Rgba.White.WithAlpha(0.18f), Thickness = 0.2f, Maximum = 1, Value = 1 });
        var seconds = Text(ringObj, "Seconds", "5", 32, Center, new Vector2(76, 76), Vector2.Zero, Rgba.White, bold: true);
        var check = Rect(ringObj, "Check", Center, new Vector2(44, 44), Vector2.Zero);
        Picture(check, Sprites.Icon(Icon.Check));
        check.SetActive(false);
        r.Close = Button(overlay, "Close", TopRight, new Vector2(64, 64), new Vector2(-24, 20), Rgba.White.WithAlpha(0.22f), Icon.Close, radius: 32);

        var card = Rect(overlay, "Card", Center, new Vector2(468, 560), new Vector2(0, -10));
        Panel(card, CardFace, 40, blocks: false);
        var badge = Rect(card, "Badge", Top, new Vector2(220, 220), new Vector2(0, 50));
        var badgeImage = badge.Add(new Image { Sprite = Sprites.Circle, Color = Palette.Giant });
        var glyph = Picture(Rect(badge, "Glyph", Center, new Vector2(150, 150), Vector2.Zero), Sprites.Icon(Icon.Giant));
        var title = Text(card, "Title", "", 50, Top, new Vector2(440, 64), new Vector2(0, 300), Rgba.White, bold: true, shadow: true);
        var body = Text(card, "Body", "", 26, Top, new Vector2(400, 110), new Vector2(0, 376), Rgba.White.WithAlpha(0.85f));
        body.Wrap = true;
        Text(card, "Brand", "TUMBLERUN", 22, Bottom, new Vector2(400, 30), new Vector2(0, -28), Palette.Accent, bold: true);

        var status = Text(overlay, "Status", "", 28, Bottom, new Vector2(480, 40), new Vector2(0, -120), Rgba.White, bold: true);
        var barObj = Rect(overlay, "Progress", Bottom, new Vector2(420, 18), new Vector2(0, -86));
        var bar = barObj.Add(new Slider { MaxValue = 1, Value = 0, FillColor = Palette.Accent, TrackColor = Rgba.White.WithAlpha(0.15f), CornerRadius = 9 });
        overlay.SetActive(false);

        var ad = world.CreateObject("Ads");
        ad.Tag = "Ad";
        r.Video = ad.Add(new AdMobVideo());
        r.Banner = ad.Add(new AdMobBanner());
        r.View = ad.Add(new AdvertView
        {
            overlay = overlay,
            banner = strip,
            ring = ring,
            seconds = seconds,
            check = check,
            status = status,
            bar = bar,
            badge = badgeImage,
            glyph = glyph,
            title = title,
            body = body,
            close = r.Close.TargetImage,
        });
        r.Close.Bind(() => world.Ads.RewardedVideo.Close());
        return r;
    }
}

/// <summary>Shows the service's advert state: the house advert while a rewarded video is up
/// (which one, the countdown, the reward once earned) and the banner strip while one is up.</summary>
public sealed class AdvertView : Behaviour
{
    public SceneObject? overlay, banner, check;
    public RadialRing? ring;
    public Label? seconds, status, title, body;
    public Slider? bar;
    public Image? badge, glyph, close;
    private int _shownFor = -1;
    // The countdown's lines, made with the view: an advert on screen builds no text.
    private readonly NumberTextCache _rewardIn = new(" s", 121, prefix: "Reward in ");

    public AdvertView() => RunsWhilePaused = true;

    protected override void OnFrame()
    {
        var ads = World.Ads;
        bool bannerUp = ads.BannerAt(AdPosition.Bottom) is { Loaded: true, Removed: false };
        if (banner != null && banner.ActiveSelf != bannerUp) banner.SetActive(bannerUp);

        var video = ads.RewardedVideo;
        if (overlay == null) return;
        if (overlay.ActiveSelf != video.Showing) overlay.SetActive(video.Showing);
        if (!video.Showing) return;

        if (_shownFor != video.Shown)
        {
            _shownFor = video.Shown;
            var adv = AdvertLayer.HouseAdverts[(video.Shown - 1 + AdvertLayer.HouseAdverts.Length) % AdvertLayer.HouseAdverts.Length];
            if (badge != null) badge.Color = adv.Color;
            if (glyph != null) glyph.Sprite = Sprites.Icon(adv.Icon);
            if (title != null) title.Text = adv.Title;
            if (body != null) body.Text = adv.Body;
        }
        float done = video.Length <= 0 ? 1 : 1 - video.SecondsLeft / video.Length;
        if (ring != null) { ring.Value = 1 - done; ring.Redraw(); }
        if (seconds != null) seconds.Text = video.Earned ? "" : NumberText.Int((int)MathF.Ceiling(video.SecondsLeft));
        if (bar != null) bar.Value = done;
        if (status != null) status.Text = video.Earned ? "REWARD EARNED!" : _rewardIn.Int((int)MathF.Ceiling(video.SecondsLeft));
        if (check != null && check.ActiveSelf != video.Earned) check.SetActive(video.Earned);
        if (close != null) close.Color = video.Earned ? Palette.Good : Rgba.White.WithAlpha(0.22f);
    }
}
