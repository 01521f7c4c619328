using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Economy;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>What the wheel screen's builder made.</summary>
public sealed class WheelRefs
{
    public SceneObject Screen = null!;
    public SpinHandler Handler = null!;
    public WheelOfFortune Wheel = null!;
    public Needle Needle = null!;
    public Button SpinButton = null!, AdvertButton = null!, Close = null!;
    public CallAds Advert = null!;
    public ParticleSystem Burst = null!;
}

/// <summary>
/// The prize wheel screen: a sheet that slides up under the top bar with the wheel, its needle,
/// the spin button with the spins left and the advert-spin button with the day's count. The
/// wheel's segments are wedges with an area each that meet edge to edge, so at rest the needle
/// always lies on one.
/// </summary>
public static class WheelScreen
{
    /// <summary>Radius of the wheel in canvas units, and where the wheel's middle sits on the sheet.</summary>
    public const float Radius = 205;
    public static readonly Vector2 WheelCenter = new(0, 330);
    /// <summary>The segments' areas start this far out (the hub covers the middle).</summary>
    private const float InnerRadius = 56;

    private static readonly Rgba SheetFace = Rgba.Hex(0x2A2F55);
    private static readonly Rgba Rim = Rgba.Hex(0x1B1F3B);

    /// <summary>Builds the screen under its root <paramref name="screen"/>; <paramref name="alarm"/> and
    /// <paramref name="alarmText"/> are the menu's marker of spins waiting.</summary>
    public static WheelRefs Build(SceneObject screen, GameHandler gh, SceneObject? alarm, Label? alarmText)
    {
        var r = new WheelRefs();
        r.Screen = screen;

        // The first child carries the animations that bring the screen in and take it out.
        var window = Fill(screen, "Window");
        var backdrop = SheetBackdrop(window);

        // The sheet stays active while out (the wheel turns and pays even then), faded out and
        // below the screen, so it is neither drawn nor hit.
        var sheet = Sheet(window, SheetFace);
        sheet.Add(new UiGroup { Alpha = 0 });
        r.Close = Head(sheet, Icon.Wheel, 46, Palette.Accent, "PRIZE WHEEL", "Spin it, win what the needle shows", dark: true).Close;

        // The wheel: a rim, the turning disc of segments with pegs, the hub, the needle on top.
        var stage = Rect(sheet, "Stage", Top, new Vector2(2 * Radius, 2 * Radius), WheelCenter, Center);
        var glow = Rect(stage, "Glow", Center, new Vector2(2 * Radius + 44, 2 * Radius + 44), Vector2.Zero);
        glow.Add(new Image { Sprite = Sprites.Circle, Color = Palette.Accent.WithAlpha(0.25f) });
        var rim = Rect(stage, "Rim", Center, new Vector2(2 * Radius + 24, 2 * Radius + 24), Vector2.Zero);
        rim.Add(new Image { Sprite = Sprite.CircleOf("wheelRim", Rim) with { Outline = Palette.Accent, OutlineWidth = 5 } });

        var disc = Rect(stage, "Wheel", Center, new Vector2(2 * Radius, 2 * Radius), Vector2.Zero);
        disc.Tag = "Wof";
        var burstObj = Rect(stage, "Burst", Center, new Vector2(10, 10), Vector2.Zero);
        var wheel = disc.Add(new WheelOfFortune
        {
            tickEvery = 360f / WheelSegments.All.Length,
            spinsAlarm = alarm,
            spinsRouletteText = alarmText,
        });
        r.Wheel = wheel;

        var segments = WheelSegments.All;
        float sweep = 360f / segments.Length;
        var burst = BuildBurst(burstObj);
        r.Burst = burst;
        for (int k = 0; k < segments.Length; k++)
        {
            var s = segments[k];
            // Segment 0 is centred under the needle as the scene starts.
            float from = k * sweep - sweep / 2, mid = from + sweep / 2;
            // The segment's rectangle is the whole disc, so its local origin is the wheel's middle.
            var seg = Rect(disc, s.Name, Center, new Vector2(2 * Radius, 2 * Radius), Vector2.Zero);
            // The icon comes first: the segment's burst shows it.
            var icon = Rect(seg, "Icon", Center, new Vector2(54, 54), Polar(mid, Radius * 0.72f));
            icon.Transform.LocalEulerAngles = new Vector3(0, 0, mid);
            Picture(icon, Sprites.Icon(s.Icon));
            var caption = Text(seg, "Amount", s.Caption, 26, Center, new Vector2(96, 34), Polar(mid, Radius * 0.47f), Rgba.White, bold: true, shadow: true);
            caption.Object.Transform.LocalEulerAngles = new Vector3(0, 0, mid);
            seg.Add(new Image
            {
                Sprite = new Sprite("wheelSegment" + k, SpriteKind.Wedge) { Color = s.Face, StartAngle = from, Sweep = sweep },
            });
            seg.Add(new Area2D { Points = SegmentArea(from, from + sweep, InnerRadius, Radius) });
            seg.Add(new SpinReward { reward = s.Reward, amount = s.Amount, wof = wheel, gh = gh, ps = burst });
        }
        for (int k = 0; k < segments.Length; k++)
        {
            var peg = Rect(disc, "Peg" + k, Center, new Vector2(14, 14), Polar(k * sweep - sweep / 2, Radius - 9));
            peg.Add(new Image { Sprite = Sprite.CircleOf("wheelPeg", Rgba.White) with { Outline = Rim, OutlineWidth = 2 } });
        }

        var hub = Rect(stage, "Hub", Center, new Vector2(2 * InnerRadius + 8, 2 * InnerRadius + 8), Vector2.Zero);
        hub.Add(new Image { Sprite = Sprite.CircleOf("wheelHub", Palette.Accent) with { Outline = Rim, OutlineWidth = 6 } });
        Picture(Rect(hub, "Star", Center, new Vector2(54, 54), Vector2.Zero), Sprites.Icon(Icon.Star));

        // The needle hangs over the top of the wheel; its area is a small triangle at the tip,
        // well inside the rim.
        var needleObj = Rect(stage, "Needle", Center, new Vector2(56, 72), new Vector2(0, -Radius - 10));
        Picture(needleObj, Sprites.Icon(Icon.Needle));
        needleObj.Add(new Area2D { Points = new[] { new Vector2(-4, 22), new Vector2(4, 22), new Vector2(0, 32) } });
        var needle = needleObj.Add(new Needle { _spinner = wheel });
        wheel.needle = needle;
        r.Needle = needle;
        // The burst goes over the needle.
        burstObj.Transform.SetParent(stage.Transform, keepWorldPose: true);

        // The spin button with the spins left, and the advert spin with the day's count.
        r.SpinButton = Button(sheet, "Spin", Bottom, new Vector2(300, 104), new Vector2(0, -140), Palette.Good, radius: 52);
        wheel.spinText = Text(r.SpinButton.Object, "Label", "SPIN!\n0", 36, Center, new Vector2(300, 104), Vector2.Zero, Rgba.White, bold: true, shadow: true);
        r.AdvertButton = Button(sheet, "WatchAd", Bottom, new Vector2(300, 70), new Vector2(0, -40), Palette.Sky, radius: 35);
        Picture(Rect(r.AdvertButton.Object, "Icon", Left, new Vector2(40, 40), new Vector2(20, 0), Left), Sprites.Icon(Icon.Advert));
        Text(r.AdvertButton.Object, "Label", "FREE SPIN", 26, Left, new Vector2(160, 40), new Vector2(70, 0), Rgba.White, TextAlign.Left, bold: true, shadow: true);
        var count = Rect(r.AdvertButton.Object, "Count", Right, new Vector2(64, 38), new Vector2(-14, 0), Right);
        Panel(count, Palette.Ink.WithAlpha(0.45f), 19, blocks: false);
        wheel.spinAdText = Text(count, "Text", "0/3", 22, Center, new Vector2(64, 38), Vector2.Zero, Rgba.White, bold: true);
        wheel.watchAd = r.AdvertButton;

        // The spin button greys out while the wheel turns and when no spins are left.
        r.SpinButton.Object.Add(new AffordLook { have = () => wheel.canSpin ? wheel.spins : 0, cost = () => 1, button = r.SpinButton });
        r.Advert = screen.Add(new CallAds());
        r.SpinButton.Bind(wheel.Spin);
        r.AdvertButton.Bind(r.Advert.WatchAdWheel);

        window.Add(new Animator())
            .AddState(Clip("SpinIn", 0.5f,
                Show("Backdrop", true),
                Fade("Backdrop", 0, 1, 0.3f),
                Fade("Sheet", 0, 1, 0.15f),
                Slide("Sheet", SheetAway, SheetShown, 0.5f, Ease.OutBack)))
            .AddState(Clip("SpinOut", 0.4f,
                Slide("Sheet", SheetShown, SheetAway, 0.35f, Ease.InCubic),
                Fade("Sheet", 1, 0, 0.1f, 0.3f),
                Fade("Backdrop", 1, 0, 0.3f, 0.05f),
                Show("Backdrop", false, 0.4f)));

        r.Handler = screen.Add(new SpinHandler());
        r.Close.Bind(r.Handler.Out);
        return r;
    }

    /// <summary>A point at a distance from the middle, at an angle clockwise from straight up (y down).</summary>
    public static Vector2 Polar(float degrees, float distance)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a)) * distance;
    }

    /// <summary>A segment's area: the part of the disc between two angles, from the inner radius
    /// out to the rim, as a convex polygon (the rim in four chords, the inside in one).</summary>
    public static Vector2[] SegmentArea(float fromDeg, float toDeg, float inner, float outer)
    {
        const int chords = 4;
        var points = new Vector2[chords + 3];
        points[0] = Polar(fromDeg, inner);
        for (int s = 0; s <= chords; s++) points[1 + s] = Polar(fromDeg + (toDeg - fromDeg) * s / chords, outer);
        points[chords + 2] = Polar(toDeg, inner);
        return points;
    }

    private static ParticleSystem BuildBurst(SceneObject o) => o.Add(new ParticleSystem
    {
        ScreenSpace = true,
        PlayOnStart = false,
        Look = ParticleLook.Sprite,
        Burst = 16,
        MaxParticles = 32,
        Duration = 0.1f,
        LifetimeMin = 0.9f,
        LifetimeMax = 1.4f,
        SpeedMin = 320,
        SpeedMax = 620,
        Spread = 80,
        Gravity = new Vector3(0, 900, 0),
        SizeStart = 58,
        SizeEnd = 26,
        SpinMax = 160,
        ColorStart = Rgba.White,
        ColorEnd = Rgba.White.WithAlpha(0),
        Sprite = Sprites.Icon(Icon.Coin),
    });
}
