using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>
/// On every coin: pays it into the wallet when the runner touches it (twice over with double
/// coins), flies it to the runner while the magnet runs, and removes it two road tiles behind.
/// </summary>
public sealed class CoinManager : Behaviour
{
    /// <summary>How near the runner a coin must be for the magnet to pull it.</summary>
    public const float MagnetRadius = 5f;

    public RoadCreator? rc;
    public SceneObject? player;

    private GameHandler? _gh;
    private Player? _runner;

    protected override void OnStart()
    {
        rc = FindWithTag("RoadCreator")?.GetComponent<RoadCreator>();
        player = FindWithTag("Player");
        _gh = player?.GetComponent<GameHandler>();
        _runner = player?.GetComponent<Player>();
    }

    protected override void OnFrame() => Check();

    public void Check()
    {
        if (player == null) return;
        var target = player.Transform.Position;
        var here = Transform.Position;
        if (_gh != null && _gh.magnetBoostTimer > 0 && Vector3.Distance(target, here) < MagnetRadius)
        {
            float step = (_runner?.speed ?? 0) * 1.5f * Clock.DeltaTime;
            here = Player.MoveTowards(here, target, step);
            Transform.Position = here;
        }
        if (rc != null && rc.FarBehind(here, target, 2)) Destroy(Object);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player" || _gh == null) return;
        if (_gh.magnetBoostTimer > 0) MissionProgress.Bump(_gh, missionToDo.CollectCoinsWithMagnet);
        int pay = _gh.doubleCoins ? 2 : 1;
        _gh.money += pay;
        MissionProgress.Bump(_gh, missionToDo.earnCoins, pay);
        _gh.SetUI();
        Audio.Play(SoundTable.Coin);
    }
}
