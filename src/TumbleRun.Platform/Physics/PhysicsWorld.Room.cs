using System.Reflection;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace TumbleRun.Platform.Physics;

// Room made ahead in the simulation's own tables, which it would otherwise grow the first time
// each part of them is used: a run's first contacts would allocate, frame after frame, until
// every part had been used once.
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts the table of touching pairs has room for in each of its shards from the start.</summary>
    internal const int ContactRoomPerShard = 32;

    /// <summary>Touching pairs each body has room for from the start.</summary>
    internal const int ContactRoomPerBody = 4;

    /// <summary>Freed places the broad phase's tree keeps for reuse, room made from the start:
    /// shapes leave it whenever a pooled tree is parked, more at once than it starts with room for.</summary>
    internal const int FreeTreeNodeRoom = 4096;

    /// <summary>Islands (bodies that touch, directly or not) the simulation keeps for reuse, room
    /// made from the start: one goes back whenever two cars' islands merge.</summary>
    internal const int IslandRoom = 256;

    /// <summary>
    /// The simulation keeps these tables to itself (its version is pinned with the packages). They are read once by name; if a version of
    /// it names them otherwise, nothing is sized ahead and the game runs as before, allocating a
    /// little in the first contacts (the physics tests check that the names are still found).
    /// </summary>
    /// <summary>The simulation's tables were found by name, so their room is made ahead
    /// (false after an upgrade of the simulation that renamed them: the tests say so).</summary>
    public static bool MakesRoomAhead => SimulationRoom.Found;

    internal static class SimulationRoom
    {
        private static readonly FieldInfo? ContactTable = typeof(JWorld).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? ContactShards = ContactTable?.FieldType.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? IslandPool = typeof(JWorld).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? FreeTreeNodes = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic);

        /// <summary>Every table was found.</summary>
        public static bool Found =>
            ContactShards?.FieldType == typeof(Dictionary<ArbiterKey, Arbiter>[])
            && BodyContacts?.FieldType == typeof(HashSet<Arbiter>)
            && IslandPool?.FieldType == typeof(Stack<Jitter2.Collision.Island>)
            && FreeTreeNodes?.FieldType == typeof(Stack<int>);

        public static void ForWorld(JWorld world)
        {
            if (ContactTable?.GetValue(world) is { } table && ContactShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (var shard in shards) shard.EnsureCapacity(ContactRoomPerShard);
            if (FreeTreeNodes?.GetValue(world.DynamicTree) is Stack<int> free) free.EnsureCapacity(FreeTreeNodeRoom);
            if (IslandPool?.GetValue(world) is Stack<Jitter2.Collision.Island> islands) islands.EnsureCapacity(IslandRoom);
        }

        public static void ForBody(JBody body)
        {
            if (BodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactRoomPerBody);
        }
    }
}
