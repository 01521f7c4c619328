using System.Runtime.CompilerServices;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Roads;

/// <summary>Writes a warning about a mis-built scene once per world, not once per car or coin.</summary>
internal static class LogOnce
{
    private static readonly ConditionalWeakTable<World, HashSet<string>> Seen = new();

    public static void Write(World world, string line)
    {
        var seen = Seen.GetOrCreateValue(world);
        lock (seen)
        {
            if (!seen.Add(line)) return;
        }
        world.Log.Warn(line);
    }
}
