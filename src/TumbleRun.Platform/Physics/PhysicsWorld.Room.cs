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

    /// <summary>Touching pairs the simulation has ready from the start (a run's peak is below it).</summary>
    internal const int ContactsMadeAhead = 256;

    /// <summary>Touching pairs each body has room for from the start.</summary>
    internal const int ContactRoomPerBody = 4;

    /// <summary>Freed places the broad phase's tree keeps for reuse, room made from the start:
    /// shapes leave it whenever a pooled tree is parked, more at once than it starts with room for.</summary>
    internal const int FreeTreeNodeRoom = 4096;

    /// <summary>Islands (bodies that touch, directly or not) the simulation keeps for reuse, room
    /// made from the start: one goes back whenever two cars' islands merge.</summary>
    internal const int IslandRoom = 256;

    /// <summary>Room in each of the step's own lists: more touching pairs than a run has at once.</summary>
    internal const int StepListRoom = 1024;

    /// <summary>
    /// The simulation's tables were found by name, so their room is made ahead. It keeps these
    /// tables to itself (its version is pinned with the packages); they are read once by name, and
    /// if a version of it names them otherwise this is false, nothing is sized ahead and the game
    /// runs as before, allocating a little in the first contacts (the physics tests say so).
    /// </summary>
    public static bool MakesRoomAhead => SimulationRoom.Found;

    internal static class SimulationRoom
    {
        private static readonly FieldInfo? ContactTable = typeof(JWorld).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? ContactShards = ContactTable?.FieldType.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? IslandPool = typeof(JWorld).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);
        // The bodies it touches that move too (one car against another).
        private static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo? FreeTreeNodes = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic);

        /// <summary>Every table was found.</summary>
        public static bool Found =>
            ContactShards?.FieldType == typeof(Dictionary<ArbiterKey, Arbiter>[])
            && BodyContacts?.FieldType == typeof(HashSet<Arbiter>)
            && BodyConnections?.FieldType == typeof(List<JBody>)
            && IslandPool?.FieldType == typeof(Stack<Jitter2.Collision.Island>)
            && ArbiterPool?.FieldType == typeof(Stack<Arbiter>)
            && FreeTreeNodes?.FieldType == typeof(Stack<int>)
            && IslandScratch.All(p => p != null)
            && StepLists.All(f => f?.FieldType.GetMethod("EnsureCapacity", [typeof(int)]) != null);

        public static void ForWorld(JWorld world)
        {
            if (ContactTable?.GetValue(world) is { } table && ContactShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (var shard in shards) shard.EnsureCapacity(ContactRoomPerShard);
            if (FreeTreeNodes?.GetValue(world.DynamicTree) is Stack<int> free) free.EnsureCapacity(FreeTreeNodeRoom);
            if (IslandPool?.GetValue(world) is Stack<Jitter2.Collision.Island> islands) islands.EnsureCapacity(IslandRoom);
            // Spent contacts wait in a pool for the next pair that touches; a run's peak of touching
            // pairs is made now rather than one by one as a run first reaches it.
            if (ArbiterPool?.GetValue(world) is Stack<Arbiter> spent)
                while (spent.Count < ContactsMadeAhead) spent.Push(new Arbiter());
            // The step's own lists (contacts sorted for the islands, the islands' ranges, the pool
            // of spent contacts…), each given room by its own EnsureCapacity.
            foreach (var f in StepLists)
            {
                var list = f?.GetValue(world);
                list?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [StepListRoom]);
            }
        }

        // The scratch the simulation keeps per thread: the narrow phase's solver (some 35 KB, made
        // at the first contact a thread works out) and the island search's queues and lists.
        private static readonly Type? IslandHelper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        private static readonly PropertyInfo?[] IslandScratch =
            new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" }
                .Select(n => IslandHelper?.GetProperty(n, BindingFlags.Static | BindingFlags.NonPublic)).ToArray();

        private static readonly FieldInfo? ArbiterPool = typeof(JWorld).GetField("arbiterPool", BindingFlags.Instance | BindingFlags.NonPublic);
        private static readonly FieldInfo?[] StepLists =
            new[] { "arbiterPool", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "dispatchArbiters", "retiredArbiters", "handleToIsland", "inactivateIslands" }
                .Select(n => typeof(JWorld).GetField(n, BindingFlags.Instance | BindingFlags.NonPublic)).ToArray();

        [ThreadStatic] private static bool t_ready;

        /// <summary>The per-thread scratch made for the thread that steps the simulation: the game
        /// builds its first scene (and warms the physics up) on another thread than the one that
        /// then runs it, so the main thread's first contacts would make theirs mid-run.</summary>
        public static void ForThread()
        {
            if (t_ready) return;
            t_ready = true;
            var box = new Jitter2.Collision.Shapes.BoxShape(1);
            var turn = Jitter2.LinearMath.JQuaternion.Identity;
            var at = new Jitter2.LinearMath.JVector(0.5f, 0, 0);
            Jitter2.Collision.NarrowPhase.MprEpa(in box, in box, in turn, in at, out _, out _, out _, out _, 0.01f);
            foreach (var p in IslandScratch)
                switch (p?.GetValue(null))
                {
                    case Queue<JBody> q: q.EnsureCapacity(IslandRoom); break;
                    case List<JBody> l: l.EnsureCapacity(IslandRoom); break;
                }
        }

        public static void ForBody(JBody body)
        {
            if (BodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(ContactRoomPerBody);
            if (BodyConnections?.GetValue(body) is List<JBody> connections) connections.EnsureCapacity(ContactRoomPerBody);
        }
    }
}
