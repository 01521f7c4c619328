using System.Numerics;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Hosting;

/// <summary>
/// A simple stand-in for a person, for demos, soak runs and benchmarks. It only feeds raw input
/// (taps and a held pointer) into an <see cref="InputBuilder"/>, exactly as the mouse would, and
/// looks at the screen the way a player does: it taps to start, then holds the pointer and steers
/// towards the lane with the most room ahead of the runner.
/// </summary>
public sealed class ScriptedPlayer
{
    private static readonly float[] Lanes = { -2f, 0f, 2f };
    private readonly World _world;
    private readonly InputBuilder _input;
    private readonly Rng _rng;
    private readonly List<SceneObject> _cars = new();
    private double _time;
    private double _nextTap = 1.0;
    private float _laneX;
    private double _nextDecision;

    public ScriptedPlayer(World world, InputBuilder input, ulong seed = 1)
    {
        _world = world;
        _input = input;
        _rng = new Rng(seed);
    }

    /// <summary>Taps the screen at this fraction of its size to start a run (tap to play).</summary>
    public Vector2 StartTapAt { get; set; } = new(0.5f, 0.62f);

    /// <summary>Decides the input of the coming frame.</summary>
    public void BeforeFrame(float realDelta)
    {
        _time += realDelta;
        var size = _world.ScreenSize;
        var player = _world.FindWithTag("Player");
        bool running = player != null && IsRunning(player);

        if (!running)
        {
            // In the menus or on a fail screen: tap now and then, like a player getting going.
            if (_input.Held) { _input.Release(); return; }
            if (_time >= _nextTap)
            {
                _input.Press(new Vector2(size.X * StartTapAt.X, size.Y * StartTapAt.Y));
                _nextTap = _time + 1.5;
            }
            return;
        }

        if (_time >= _nextDecision)
        {
            _laneX = PickLane(player!);
            _nextDecision = _time + 0.25 + _rng.Range(0f, 0.25f);
        }
        var camera = _world.Graphics.MainCamera;
        float x = size.X * 0.5f;
        if (camera != null)
        {
            var p = player!.Transform.Position;
            var s = camera.WorldToScreen(new Vector3(_laneX, p.Y, p.Z));
            if (s.Z > 0) x = Math.Clamp(s.X, 0, size.X);
        }
        _input.MovePointer(new Vector2(x, size.Y * 0.75f));
        if (!_input.Held) _input.SetPrimary(true);
    }

    private static bool IsRunning(SceneObject player)
    {
        var components = player.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.GetType().Name == "Player") return b.Enabled;
        return false;
    }

    private float PickLane(SceneObject player)
    {
        var p = player.Transform.Position;
        _world.FindAllWithTag("Car", _cars);
        float best = _laneX, bestRoom = float.MinValue;
        foreach (var lane in Lanes)
        {
            float room = 100f;
            foreach (var car in _cars)
            {
                var c = car.Transform.Position;
                float ahead = c.Z - p.Z;
                if (ahead < -2f || ahead > 45f) continue;
                float side = MathF.Abs(c.X - lane);
                room = MathF.Min(room, side * 10f + ahead * 0.5f);
            }
            // Prefer staying put a little, so it does not zig-zag.
            if (lane == _laneX) room += 3f;
            if (room > bestRoom) { bestRoom = room; best = lane; }
        }
        _cars.Clear();
        return best;
    }
}
