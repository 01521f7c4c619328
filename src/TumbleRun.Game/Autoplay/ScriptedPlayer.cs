using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Roads;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Autoplay;

/// <summary>
/// A simple stand-in for a person, for demos, soak runs and benchmarks. It only feeds raw input
/// (taps and a held pointer) into an <see cref="InputBuilder"/>, exactly as the mouse would, and
/// looks at the road the way a player does: it taps to start, then holds the pointer and steers
/// towards the lane its <see cref="Rules"/> score highest.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly World _world;
    private readonly InputBuilder _input;
    private readonly Rng _rng;
    private readonly RoadView _view = new();
    private double _time;
    private double _nextTap = 1.0;
    private float _laneX;
    private double _nextDecision;
    private Progression.Username? _prompt;

    public ScriptedPlayer(World world, InputBuilder input, ulong seed = 1)
    {
        _world = world;
        _input = input;
        _rng = new Rng(seed);
        _view.World = world;
    }

    /// <summary>Taps the screen at this fraction of its size to start a run (tap to play).</summary>
    public Vector2 StartTapAt { get; set; } = new(0.5f, 0.62f);

    /// <summary>What decides the lane: each lane's score is the sum of every rule's score for it,
    /// and the highest wins (the first of equals, from the left).</summary>
    public List<ISteeringRule> Rules { get; } = new() { new AvoidCars(), new KeepLane(), new ChaseLoot(), new PreferLanes() };

    /// <summary>Where across the road it may steer: the three lanes and, to get out of a car's
    /// way, every unit between them and out onto the pavements as far as the camera still sees
    /// the runner (about 5 either side at its distance behind).</summary>
    public List<float> Positions { get; } = new(Tuning.Lanes) { -4.8f, -4, -3, -1, 1, 3, 4, 4.8f };

    /// <summary>The name it gives when the game asks for one.</summary>
    public string PlayerName { get; set; } = "Autoplayer";

    /// <summary>The lane the runner is steered towards.</summary>
    public float TargetLane => _laneX;

    /// <summary>Decides the input of the coming frame.</summary>
    public void BeforeFrame(float realDelta)
    {
        _time += realDelta;
        var size = _world.ScreenSize;
        var runner = _world.FindWithTag("Player")?.GetComponent<Player>();

        if (runner == null || !runner.Enabled)
        {
            // In the menus or on a fail screen: tap now and then, like a player getting going.
            if (_input.Held) { _input.Release(); return; }
            if (NamePromptOpen())
            {
                // A new player is asked for a name first: type one and press Enter.
                if (_time >= _nextTap)
                {
                    _input.Type(PlayerName);
                    _input.PressKey(Key.Enter);
                    _nextTap = _time + 1.5;
                }
                return;
            }
            if (_time >= _nextTap)
            {
                _input.Press(new Vector2(size.X * StartTapAt.X, size.Y * StartTapAt.Y));
                _nextTap = _time + 1.5;
            }
            return;
        }

        if (_time >= _nextDecision)
        {
            _laneX = PickLane(runner);
            // A glance at the road about sixteen times a second.
            _nextDecision = _time + 0.05 + _rng.Range(0f, 0.04f);
        }
        var camera = _world.Graphics.MainCamera;
        float x = size.X * 0.5f;
        if (camera != null)
        {
            var p = runner.Transform.Position;
            var s = camera.WorldToScreen(new Vector3(_laneX, p.Y, p.Z));
            if (s.Z > 0) x = Math.Clamp(s.X, 0, size.X);
        }
        _input.MovePointer(new Vector2(x, size.Y * 0.75f));
        if (!_input.Held) _input.SetPrimary(true);
    }

    private bool NamePromptOpen()
    {
        // A reload builds a new prompt: look again once the one seen is gone.
        if (_prompt == null || _prompt.Object.IsRemoved) _prompt = _world.FindComponent<Progression.Username>();
        return _prompt?.usernamePopUp is { ActiveInHierarchy: true };
    }

    private float PickLane(Player runner)
    {
        var view = _view;
        view.Runner = runner;
        view.Position = runner.Transform.Position;
        view.Lane = _laneX;
        // The runner's forward run climbs the 30° road: its pace along z.
        view.RunnerSpeedZ = runner.speed * MathF.Cos(Tuning.Slope * MathF.PI / 180f);
        view.Giant = runner.GetComponent<GameHandler>()?.ciotkaBoost ?? false;
        _world.FindAllWithTag("Car", view.Cars);
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.IsRemoved) continue;
            if (o.GetComponent<CoinManager>() != null) view.Coins.Add(o);
            else if (o.GetComponent<Boost>() != null) view.Pickups.Add(o);
        }
        float best = _laneX, bestScore = float.MinValue;
        var lanes = Positions;
        for (int l = 0; l < lanes.Count; l++)
        {
            float lane = lanes[l];
            float score = 0f;
            for (int i = 0; i < Rules.Count; i++) score += Rules[i].Score(view, lane);
            if (score > bestScore) { bestScore = score; best = lane; }
        }
        // With every way out running into a car, holding on beats running through one.
        if (bestScore <= AvoidCars.Blocked / 2) best = _laneX;
        view.Cars.Clear();
        view.Coins.Clear();
        view.Pickups.Clear();
        return best;
    }
}
