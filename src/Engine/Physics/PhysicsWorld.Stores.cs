using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crushpit.Engine;

/// <summary>
/// Jitter2 makes a contact's arbiter, an island and the tables a body keeps of its contacts and neighbours the first
/// time a fight needs more of them than it had: a pile-up then allocated in 30-70 steps of 1,500. They are made up
/// front instead, as a world starts and as each body joins. Only how much room they have changes: the tables keep
/// their order, and pooled arbiters and islands are reset by Jitter2 as new ones are, so the simulation is the same.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Arbiters and islands a world keeps ready: more touching pairs and islands than a derby's fight has at once.</summary>
    internal const int ReadyArbiters = 256, ReadyIslands = 64;

    /// <summary>Room each body has for its contacts and neighbours, and its first island for bodies, before either grows.</summary>
    internal const int BodyRoom = 16;

    // A Jitter2 that keeps these elsewhere (a newer version) only allocates as before, said once per world.
    private static readonly bool Stockable =
        Has(typeof(World), "arbiterPool", typeof(Stack<Arbiter>)) && Has(typeof(World), "islandPool", typeof(Stack<Island>)) &&
        Has(typeof(Island), "InternalBodies", typeof(HashSet<JBody>)) && Has(typeof(JBody), "InternalIsland", typeof(Island)) &&
        Has(typeof(JBody), "InternalContacts", typeof(HashSet<Arbiter>)) && Has(typeof(JBody), "InternalConnections", typeof(List<JBody>));

    private static bool Has(Type t, string name, Type type) =>
        t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.FieldType == type;

    private static void Stock(World w)
    {
        if (Stockable) StockPools(w);
        else Log.Warn("this Jitter2 keeps its pools elsewhere: a fight's first pile-ups allocate");
    }

    private static void Stock(JBody b)
    {
        if (Stockable) StockBody(b);
    }

    // The world's table of touching pairs is split in shards of a type Jitter2 keeps to itself: found by name once.
    private static readonly FieldInfo? ArbiterTable = typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? ArbiterShards = ArbiterTable?.FieldType.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);

    // The world's lists of arbiters made, broken and handed out in a step, of types it keeps to itself: each is asked
    // for room through its own EnsureCapacity.
    private static readonly (FieldInfo Field, MethodInfo Ensure)[] ArbiterLists = ListsOf("deferredArbiters", "brokenArbiters", "dispatchArbiters", "retiredArbiters");

    private static (FieldInfo, MethodInfo)[] ListsOf(params string[] names)
    {
        var found = new List<(FieldInfo, MethodInfo)>();
        foreach (var n in names)
        {
            var f = typeof(World).GetField(n, BindingFlags.Instance | BindingFlags.NonPublic);
            var m = f?.FieldType.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);
            if (f != null && m != null) found.Add((f, m));
        }
        return found.ToArray();
    }

    private static void StockPools(World w)
    {
        if (ArbiterShards != null && ArbiterTable!.GetValue(w) is { } table && ArbiterShards.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(ReadyArbiters * 2 / shards.Length + 8);
        foreach (var (field, ensure) in ArbiterLists)
            if (field.GetValue(w) is { } list) ensure.Invoke(list, [ReadyArbiters]);
        var arbiters = ArbiterPool(w);
        arbiters.EnsureCapacity(ReadyArbiters * 2);
        while (arbiters.Count < ReadyArbiters) arbiters.Push(new Arbiter());
        var islands = IslandPool(w);
        islands.EnsureCapacity(ReadyIslands * 2);
        while (islands.Count < ReadyIslands)
        {
            var island = new Island();
            IslandBodies(island).EnsureCapacity(BodyRoom);
            islands.Push(island);
        }
    }

    private static void StockBody(JBody b)
    {
        ContactsOf(b).EnsureCapacity(BodyRoom);
        ConnectionsOf(b).EnsureCapacity(BodyRoom);
        if (IslandOf(b) is { } island) IslandBodies(island).EnsureCapacity(BodyRoom);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodies(Island i);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    private static extern ref Island? IslandOf(JBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody b);
}
