using System.Collections;
using System.Numerics;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Timing;

namespace TumbleRun.Game.Core;

/// <summary>
/// The runner: runs up the road at a speed that grows with the distance, steers towards the
/// finger, drops footprints, and stops when a car gets it.
/// </summary>
public sealed class Player : Behaviour
{
    /// <summary>The run's distance is the runner's z plus this.</summary>
    public const float DistanceOffset = 3.84f;

    public float mainSpeed;
    public float speed = 10;
    public Camera? screenCamera;
    public float distance = DistanceOffset;
    public SceneObject? footPrint;
    public FailedHandler? fh;
    public bool isAlive = true;
    public float timeToNextStep = 0.05f;
    private float _time;
    public bool continued;

    private GameHandler? _gh;
    private float _measured = DistanceOffset;
    private readonly List<SceneObject> _cars = new();

    private GameHandler? Gh => _gh ??= GetComponent<GameHandler>();

    /// <summary>The fail screen; the scene always gives the runner one.</summary>
    private FailedHandler Fh => fh ?? throw new InvalidOperationException("the runner has no fail screen");

    protected override void OnStart()
    {
        playAnim("Run02");
        mainSpeed = speed;
    }

    protected override void OnFrame()
    {
        distance = _measured = Transform.Position.Z + DistanceOffset;
        // Real time, whatever the time scale (and standing still while the game is paused).
        float realDelta = Clock.TimeScale > 0 ? Clock.UnscaledDeltaTime : 0f;
        Transform.Translate(new Vector3(0, 0, speed * realDelta));
        Movement();
        speed = mainSpeed + distance / 100f;
        footParticles();
    }

    /// <summary>
    /// Steers towards the finger's line while it is down, unless the finger went down on a widget
    /// (that tap is the UI's). With no finger, a held arrow key or A/D steers as a finger held at
    /// that edge of the screen, level with the runner, would.
    /// </summary>
    public void Movement()
    {
        if (screenCamera == null) return;
        var here = Transform.Position;
        Vector2 pointer;
        if (Input.PrimaryHeld && !World.Ui.PointerTaken) pointer = Input.PointerPosition;
        else if (Input.GetAxis("Horizontal") is var side && side != 0)
            pointer = new Vector2(side < 0 ? 0 : World.ScreenSize.X, screenCamera.WorldToScreen(here).Y);
        else return;
        float depth = Vector3.Distance(screenCamera.Transform.Position, here);
        var w = screenCamera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, depth));
        var goal = new Vector3(w.X, here.Y, here.Z);
        Transform.Position = MoveTowards(here, goal, speed * 5 * Clock.DeltaTime);
    }

    /// <summary>Drops a footprint every <see cref="timeToNextStep"/> seconds of game time.</summary>
    public void footParticles()
    {
        if (_time > 0)
        {
            _time -= Clock.DeltaTime;
            return;
        }
        var template = Gh?.footPrintParticle;
        if (template != null && footPrint != null)
            Clone(template, footPrint.Transform.Position, Euler.ToQuaternion(60, 0, 0));
        _time = timeToNextStep;
    }

    public void playAnim(string name) => Gh?.playerCharacter?.GetComponent<Animator>()?.Play(name);

    /// <summary>A car got the runner: stop, stop the traffic, and open the fail screen shortly.</summary>
    public void fail()
    {
        // The distance of the last frame update: a level-up in that frame zeroes the runner's
        // distance until the next one, which a stopped runner never has.
        distance = _measured;
        Audio.Play(SoundTable.Crash);
        StartRoutine(delay());
        Enabled = false;
        Gh?.spawner?.SetActive(false);
        Fh.score = distance;
        isAlive = false;
    }

    public IEnumerator delay()
    {
        yield return Wait.Seconds(0.8f);
        Fh.SetUI(NumberText.Floor(distance));
        continued = true;
    }

    /// <summary>Resumes the run after a paid continue.</summary>
    public void continueRun()
    {
        Fh.Out();
        forceClear();
        playAnim("Run02");
        Gh?.spawner?.SetActive(true);
        isAlive = true;
    }

    /// <summary>Blows up every car on the road.</summary>
    public void forceClear()
    {
        World.FindAllWithTag("Car", _cars);
        if (_cars.Count > 0) Audio.Play(SoundTable.CarExplosion);
        foreach (var car in _cars)
        {
            var boom = Gh?.carBoomParticle;
            if (boom != null) Clone(boom, car.Transform.Position, Euler.ToQuaternion(60, 0, 0));
            Destroy(car);
        }
        _cars.Clear();
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0) return to;
        return from + d / len * maxStep;
    }
}
