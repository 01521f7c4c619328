using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>A boost pickup lying on the road: the runner's touch grants its boost and takes it away.</summary>
public sealed class Boost : Behaviour
{
    /// <summary>The kinds of boost.</summary>
    public enum boost
    {
        slowMo = 0,
        clearMap = 1,
        freeSpin = 2,
        gigaMocarz = 3,
        goldRain = 4,
        magnet = 5,
    }

    /// <summary>Seconds a timed boost gains per pickup.</summary>
    public const float Seconds = 15;

    public boost b;
    public SceneObject? player;

    // Room for every car the road holds at once, made with the pickup: clearing the road grows nothing.
    private readonly List<SceneObject> _cars = new(64);

    protected override void OnStart() => player = FindWithTag("Player");

    protected override void OnTriggerEnter(Collider other)
    {
        Log(other.Object.Tag);
        if (other.Object.Tag == "Player") pick();
    }

    protected override void OnCollision(Collision collision) => Log(collision.Other.Tag);

    /// <summary>Grants the boost, counts it towards the missions and removes the pickup.</summary>
    public void pick()
    {
        var gh = player?.GetComponent<GameHandler>();
        if (gh != null)
        {
            Audio.Play(SoundTable.Pickup(b));
            switch (b)
            {
                case boost.slowMo:
                    gh.slowTimer += Seconds;
                    gh.slowTimerMax = gh.slowTimer;
                    CheckSingleRunMission();
                    break;
                case boost.clearMap:
                    World.FindAllWithTag("Car", _cars);
                    if (_cars.Count > 0) Audio.Play(SoundTable.CarExplosion);
                    foreach (var car in _cars)
                    {
                        if (gh.carBoomParticle != null)
                            Clone(gh.carBoomParticle, car.Transform.Position, Euler.ToQuaternion(60, 0, 0));
                        MissionProgress.Bump(gh, missionToDo.explodeVehicles);
                        Destroy(car);
                    }
                    _cars.Clear();
                    CheckSingleRunMission();
                    break;
                case boost.freeSpin:
                    if (gh.wof != null)
                    {
                        gh.wof.spins += 1;
                        gh.wof.SaveSpins();
                    }
                    CheckSingleRunMission();
                    break;
                case boost.gigaMocarz:
                    gh.ciotkaBoostTimer += Seconds;
                    gh.ciotkaBoostTimerMax = gh.ciotkaBoostTimer;
                    break;
                case boost.goldRain:
                    gh.doubleCoinsTimer += Seconds;
                    gh.doubleCoinsTimerMax = gh.doubleCoinsTimer;
                    CheckSingleRunMission();
                    break;
                case boost.magnet:
                    gh.magnetBoostTimer += Seconds;
                    gh.magnetBoostTimerMax = gh.magnetBoostTimer;
                    CheckSingleRunMission();
                    break;
            }
            MissionProgress.Bump(gh, missionToDo.pickUpBoosts);
        }
        Destroy(Object);
    }

    /// <summary>Counts a boost of this run and completes the single-run missions it reaches.</summary>
    public void CheckSingleRunMission()
    {
        var gh = player?.GetComponent<GameHandler>();
        if (gh == null) return;
        gh.boosts += 1;
        MissionProgress.CompleteSingleRun(gh, gh.boosts);
    }
}
