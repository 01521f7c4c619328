using System.Numerics;
using TumbleRun.Game.Economy;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Core;

/// <summary>
/// The game controller on the player object: the wallet (money, gems, power) with its counters
/// and saved keys, the start of a run, the menu slides, the reward fly-out, and the shared
/// pieces of the scene other behaviours reach through it.
/// </summary>
public sealed class GameHandler : Behaviour
{
    /// <summary>The player object's scale in giant mode.</summary>
    public static readonly Vector3 GiantScale = new(2.5f, 2.5f, 2.5f);

    public SceneObject? playerCharacter;
    public SceneObject? mainMenu;
    public SceneObject? topPanel;
    public SceneObject? topRightPanel;
    public Camera? cam;
    public Template[] carHitParticles = Array.Empty<Template>();
    public Template? footPrintParticle;
    public Template? carBoomParticle;
    public SceneObject? spawner;
    public SceneObject? tapToPlayButton;
    /// <summary>The menu's buttons: closed to the pointer from the start of a run until the menu is back.</summary>
    public UiGroup? menuControls;
    public float money;
    public float gems;
    public float power;
    public MissionHandler? missions;
    public Label? coinsText;
    public Label? gemsText;
    public Label? powerText;
    public Label? usernameText;
    public SceneObject? content;
    public Template[] boostTemplates = Array.Empty<Template>();
    public PowerUpUIHandler? ciotkaBoostUI;
    public PowerUpUIHandler? doubleCoinsBoostUI;
    public PowerUpUIHandler? slowMoBoostUI;
    public PowerUpUIHandler? magnetBoostUI;
    public float slowTimer;
    public float doubleCoinsTimer;
    public bool doubleCoins;
    public float ciotkaBoostTimer;
    public bool ciotkaBoost;
    public WheelOfFortune? wof;
    public RevenueParticles? rp;
    public float magnetBoostTimer;
    public float slowTimerMax;
    public float doubleCoinsTimerMax;
    public float ciotkaBoostTimerMax;
    public float magnetBoostTimerMax;
    private Vector2 lastClick;
    /// <summary>Id of the last touch that began as a tap of play, -1 when the last one seen was the UI's.</summary>
    private int lastPlayTouch = -1;
    public int boosts;

    /// <summary>The pointer position seen at the last double-tap check.</summary>
    public Vector2 LastClick => lastClick;

    private Player? _runner;

    private Player? Runner => _runner ??= GetComponent<Player>();

    /// <summary>Effects of each kind built while the scene loads (a run has a few of each in
    /// flight at once), so a run takes them from their pools rather than building them.</summary>
    public int effectsPrefill = 8;

    /// <summary>Footprints built while the scene loads: one every few steps, each fading for
    /// most of a second.</summary>
    public int footprintsPrefill = 16;

    protected override void OnCreate()
    {
        foreach (var template in carHitParticles)
            if (template.Pooled) World.Prefill(template, effectsPrefill);
        if (footPrintParticle is { Pooled: true }) World.Prefill(footPrintParticle, footprintsPrefill);
        if (carBoomParticle is { Pooled: true }) World.Prefill(carBoomParticle, effectsPrefill / 2);
        // Two of each ring: one may be on its way out while the next of its kind comes. A scene
        // after the first finds the pools full and its row empty: the row has room for them all.
        content?.Transform.ReserveChildren(2 * boostTemplates.Length);
        foreach (var template in boostTemplates)
            if (template.Pooled && content != null) World.Prefill(template, 2, content);
    }

    protected override void OnStart()
    {
        money = Settings.GetFloat("_money", 0);
        gems = Settings.GetFloat("_gems", 0);
        power = Settings.GetFloat("_power", 0);
        SetUI();
    }

    /// <summary>
    /// Every frame, in the menus and after a fail too: the double tap, then the four boost
    /// timers, each counted down in real time with its HUD ring.
    /// </summary>
    protected override void OnFrame()
    {
        var runner = Runner;
        if (runner != null && runner.Enabled && IsDoubleTap() && power >= 3)
        {
            power -= 3;
            SetUI();
            ciotkaBoostTimer += 15;
            Audio.Play(SoundTable.GiantMode);
            MissionProgress.Bump(this, missionToDo.DoubleClickPowerUp);
        }

        // Slow motion.
        if (slowTimer > 0)
        {
            Clock.TimeScale = 0.5f;
            slowTimer -= RealDelta();
            StepRing(ref slowMoBoostUI, 0, slowTimer, slowTimerMax);
        }
        else
        {
            Clock.TimeScale = 1f;
            DropRing(ref slowMoBoostUI);
        }

        // Double coins.
        if (doubleCoinsTimer > 0)
        {
            doubleCoins = true;
            doubleCoinsTimer -= RealDelta();
            StepRing(ref doubleCoinsBoostUI, 1, doubleCoinsTimer, doubleCoinsTimerMax);
        }
        else
        {
            doubleCoins = false;
            DropRing(ref doubleCoinsBoostUI);
        }

        // Giant mode: the whole player object, colliders included, at 2.5 times its size.
        if (ciotkaBoostTimer > 0)
        {
            Transform.LocalScale = GiantScale;
            ciotkaBoost = true;
            ciotkaBoostTimer -= RealDelta();
            StepRing(ref ciotkaBoostUI, 2, ciotkaBoostTimer, ciotkaBoostTimerMax);
        }
        else
        {
            Transform.LocalScale = Vector3.One;
            ciotkaBoost = false;
            DropRing(ref ciotkaBoostUI);
        }

        // Magnet: the coins read its timer.
        if (magnetBoostTimer > 0)
        {
            magnetBoostTimer -= RealDelta();
            StepRing(ref magnetBoostUI, 3, magnetBoostTimer, magnetBoostTimerMax);
        }
        else DropRing(ref magnetBoostUI);
    }

    /// <summary>The frame's real duration (the scaled frame time divided by the time scale at which
    /// it was scaled; the clock keeps it, so the frame that switches slow motion on or off counts
    /// its true length).</summary>
    private float RealDelta() => Clock.UnscaledDeltaTime;

    /// <summary>A running boost's ring: cloned on its first frame, written from the next.</summary>
    private void StepRing(ref PowerUpUIHandler? ring, int templateIndex, float timer, float max)
    {
        if (!ring.Exists())
        {
            if (templateIndex < boostTemplates.Length)
                ring = Clone(boostTemplates[templateIndex], content).GetComponent<PowerUpUIHandler>();
            return;
        }
        // The label changes once a second; its text is only built then.
        int seconds = NumberText.RoundToInt(timer);
        if (ring!.timer != null && seconds != ring.ShownSeconds)
        {
            ring.ShownSeconds = seconds;
            // The same text as RingText, without a new string each second.
            ring.timer.Text = _secondsText.Int(seconds);
        }
        if (ring.rs != null)
        {
            ring.rs.Value = 100 * timer / max;
            ring.rs.Redraw();
        }
    }

    /// <summary>The rings' seconds ("14s"), made with the scene, so counting down makes no text.</summary>
    private readonly NumberTextCache _secondsText = new("s");

    /// <summary>Seconds left, rounded half to even, with "s" (14.5 → "14s").</summary>
    public static string RingText(float timer) => NumberText.Float(NumberText.RoundHalfEven(timer)) + "s";

    private void DropRing(ref PowerUpUIHandler? ring)
    {
        if (ring == null) return;
        if (ring.Exists()) Destroy(ring.Object);
        ring = null;
    }

    /// <summary>
    /// A second tap: exactly one touch, begun this frame and not on a widget, within 150 pixels of the pointer's
    /// place at the last check, and begun less than 0.9 s after the previous touch, which was a tap of play
    /// too: the tap that resumed the run, started it or pressed a button is the UI's, not a first tap.
    /// </summary>
    public bool IsDoubleTap()
    {
        var pointer = Input.PointerPosition;
        float d = Vector2.Distance(lastClick, pointer);
        bool result = false;
        if (Input.TouchCount == 1 && Input.GetTouch(0) is { Phase: TouchPhase.Began } touch)
        {
            // A tap on a widget is the UI's, not a tap of play.
            bool play = !World.Ui.PointerTaken;
            // Each finger that goes down gets the next id, so the touch before this one is id - 1,
            // whether or not this check saw it (it may have come and gone while the run was paused).
            result = play && touch.Id - 1 == lastPlayTouch && d < 150 && touch.DeltaTime > 0 && touch.DeltaTime < 0.9f;
            lastPlayTouch = play ? touch.Id : -1;
        }
        lastClick = pointer;
        return result;
    }

    /// <summary>Redraws the three counters and the name, then saves the wallet.</summary>
    private readonly NumberTextBuffer _moneyText = new(""), _gemsText = new(""), _powerText = new("");

    public void SetUI()
    {
        // Every coin taken comes here: the counts are written into kept strings.
        if (coinsText != null) coinsText.Text = _moneyText.Float(money);
        if (gemsText != null) gemsText.Text = _gemsText.Float(gems);
        if (powerText != null) powerText.Text = _powerText.Float(power);
        if (usernameText != null) usernameText.Text = Settings.GetString("username", "");
        Settings.SetFloat("_money", money);
        Settings.SetFloat("_gems", gems);
        Settings.SetFloat("_power", power);
    }

    /// <summary>Starts a run; bound to the tap-to-play control.</summary>
    public void StartGame()
    {
        tapToPlayButton?.SetActive(false);
        // At once, not when their slide ends: a tap on a menu button during the slide is play.
        if (menuControls != null) menuControls.Interactable = false;
        slowTimer = 0;
        doubleCoinsTimer = 0;
        ciotkaBoostTimer = 0;
        doubleCoins = false;
        var runner = Runner;
        if (runner != null) runner.Enabled = true;
        spawner?.SetActive(true);
        var camAnimator = cam?.GetComponent<Animator>();
        if (camAnimator != null) camAnimator.Enabled = false;
        In();
    }

    /// <summary>The same resets as the start of a run, for the scene's own controls.</summary>
    public void Res()
    {
        slowTimer = 0;
        doubleCoinsTimer = 0;
        ciotkaBoostTimer = 0;
        doubleCoins = false;
    }

    /// <summary>The menus slide away for play.</summary>
    public void In()
    {
        mainMenu?.GetComponent<Animator>()?.Play("start");
        topPanel?.GetComponent<Animator>()?.Play("topOut");
        topRightPanel?.GetComponent<Animator>()?.Play("topRightOut");
    }

    /// <summary>The main menu and the top bar come back.</summary>
    public void Out()
    {
        mainMenu?.GetComponent<Animator>()?.Play("play");
        if (menuControls != null) menuControls.Interactable = true;
        topPanel?.GetComponent<Animator>()?.Play("topIn");
    }

    public void GetMoney(int amount)
    {
        rp?.Spawn();
        money += amount;
        SetUI();
    }

    public void GetGems(int amount)
    {
        rp?.SpawnGems();
        gems += amount;
        SetUI();
    }

    public void GetPower(int amount)
    {
        rp?.SpawnPower();
        power += amount;
        SetUI();
    }
}
