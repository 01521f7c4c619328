using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>Removes its object once it is more than one road tile behind the runner.</summary>
public sealed class BuildingManager : Behaviour
{
    public RoadCreator? rc;
    public SceneObject? player;

    protected override void OnStart()
    {
        rc = FindWithTag("RoadCreator")?.GetComponent<RoadCreator>();
        player = FindWithTag("Player");
    }

    protected override void OnFrame() => Check();

    public void Check()
    {
        if (rc == null || player == null) return;
        if (rc.FarBehind(Transform.Position, player.Transform.Position, 1)) Destroy(Object);
    }
}
