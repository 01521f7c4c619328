using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Scene;

/// <summary>The game's scenes by build index. There is one: the game itself, reloaded after
/// every run.</summary>
public static class GameScenes
{
    public static IReadOnlyList<Action<World>> All { get; } = new Action<World>[] { Build };

    private static void Build(World world) => GameScene.Build(world);
}
