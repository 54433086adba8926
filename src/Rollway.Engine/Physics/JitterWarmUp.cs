using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// Fills Jitter's own pools before the game uses a new world: a heap of boxes and balls on a floor, with lone swept
/// balls beside it, stepped twice, split in two, stepped again, then removed (some 20 ms, once per world). Jitter keeps the arbiters, islands, queries
/// and lists this took, so a finish pile blown apart in the middle of a race does not make new ones.
/// </summary>
internal static class JitterWarmUp
{
    /// <summary>Bodies in the heap, a 4 × 4 × 4 block: about three times the contacts of a finish pile and the
    /// field of racers together, spread over all of Jitter's shards of its arbiter table.</summary>
    public const int Bodies = 64;

    /// <summary>Lone swept balls: more than a race sweeps at once (a blown pile and the field).</summary>
    public const int LoneBalls = 32;

    /// <summary>Every this many bodies of the heap one is swept: Jitter's swept contacts inside a heap take room
    /// of their own.</summary>
    private const int SweptInHeap = 4;

    /// <summary>Distance between neighbours in the heap, under their size of 1: each overlaps its neighbours, the
    /// diagonal ones too, so the heap makes many contacts at once.</summary>
    private const float Pitch = 0.9f;

    public static void Run(World world)
    {
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var heap = new RigidBody[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new BoxShape(1f) : new SphereShape(0.5f));
            // Four by four in layers, overlapping their neighbours.
            b.Position = new JVector(i % 4 * Pitch, 0.49f + i / 16 * Pitch, i / 4 % 4 * Pitch);
            if (i % SweptInHeap == 0)
            {
                b.Velocity = new JVector(0f, -30f, 0f);
                b.EnableCcd = true;
            }
            heap[i] = b;
        }
        // And lone balls apart from each other: each is an island of its own.
        var lone = new RigidBody[LoneBalls];
        for (int i = 0; i < LoneBalls; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.Position = new JVector(10f + i % 8 * 2f, 0.5f, 10f + i / 8 * 2f);
            // Swept as well: Jitter keeps a query object for each body it sweeps at once.
            b.Velocity = new JVector(0f, -30f, 0f);
            b.EnableCcd = true;
            lone[i] = b;
        }
        for (int s = 0; s < 2; s++) world.Step(0.02f, false);
        // Lift the top half off: the island splits in two big halves, which sizes the queues and lists Jitter
        // walks an island with when it splits.
        for (int i = Bodies / 2; i < Bodies; i++) heap[i].Position += new JVector(0f, 50f, 0f);
        world.Step(0.02f, false);
        foreach (var b in heap) world.Remove(b);
        foreach (var b in lone) world.Remove(b);
        RoomForHits(world);
        RoomForArbiters(world);
        world.Remove(floor);
        // Jitter drops candidate pairs of removed bodies lazily, a slice of its table per step; the game's world
        // starts with none.
        try
        {
            for (int i = 0; i < PruneRounds && world.DynamicTree.HashSetInfo.Count > 0; i++) Prune(world.DynamicTree);
        }
        catch (MissingMethodException)
        {
            // A later version without it: the pairs still go, a few steps into the game.
        }
        ShrinkPairTable(world.DynamicTree);
    }

    /// <summary>Slots of the candidate pair table a game world starts with: room for half as many pairs, about
    /// twice the most a race has had at once (a money pack's coins bursting over the track, some 530).</summary>
    public const int PairSlots = 2048;

    /// <summary>
    /// Jitter's candidate pair table starts at 16,384 slots and the step walks every one of them to find the few
    /// dozen pairs a race has, which was half of its collision detection. An empty table is swapped for a smaller
    /// one; should a pile ever fill half of it, Jitter grows it back on its own. The table is private to Jitter, so
    /// this reaches it by reflection, once per world; a later version that moves it keeps its own size.
    /// </summary>
    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the members are kept by the DynamicDependency above")]
    private static void ShrinkPairTable(DynamicTree tree)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (tree.HashSetInfo.Count != 0 || tree.HashSetInfo.TotalSize <= PairSlots) return;
        var set = typeof(DynamicTree).GetField("potentialPairs", Any)?.GetValue(tree);
        var slots = set?.GetType().GetField("Slots", Any);
        if (slots?.FieldType.GetElementType() is not { IsValueType: true } pair) return;
        slots.SetValue(set, Array.CreateInstanceFromArrayType(slots.FieldType, PairSlots));
    }

    private static MethodInfo? _resize;
    private static bool _noResize;

    /// <summary>
    /// Jitter grows the pair table when a pile fills half of it, straight back to 16,384 slots, and never trims it
    /// below that: one blown finish pile would leave every later race walking the big table. Called once the
    /// level's static shapes have changed, so at a level swap rather than in a race: a table holding few pairs is
    /// rehashed into a small one (Jitter's own resize, which keeps every pair).
    /// </summary>
    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the members are kept by the DynamicDependency above")]
    public static void TrimPairTable(DynamicTree tree)
    {
        var (slots, count) = tree.HashSetInfo;
        if (_noResize || slots <= PairSlots || count * 4 > PairSlots) return;
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var set = typeof(DynamicTree).GetField("potentialPairs", Any)?.GetValue(tree);
        _resize ??= set?.GetType().GetMethod("Resize", Any, [typeof(int)]);
        if (set == null || _resize == null)
        {
            _noResize = true;
            return;
        }
        _resize.Invoke(set, [PairSlots]);
    }

    /// <summary>Arbiters (touching shape pairs) a world's table has room for: a burst money pack and the finish
    /// pile over the track's small triangles, with the field, take a few hundred at once.</summary>
    public const int ArbiterRoom = 1024;

    /// <summary>
    /// Jitter files arbiters in shards picked by a hash of the pair's shape ids, salted anew in each process, so
    /// how many land in one shard differs from run to run, and a shard filled past what the warm-up happened to
    /// give it grows in the middle of a race. Each shard gets room for twice its even share. Private to Jitter,
    /// reached by reflection once per world; a later version that moves the table grows it on demand again.
    /// </summary>
    [DynamicDependency("arbiters", typeof(World))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the members are kept by the DynamicDependency above")]
    private static void RoomForArbiters(World world)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var table = typeof(World).GetField("arbiters", Any)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Any)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards
            || shards.Length == 0) return;
        int room = 2 * ArbiterRoom / shards.Length;
        foreach (var shard in shards) shard.EnsureCapacity(room);
    }

    /// <summary>Hits each kept sweep query has room for; a ball sweeping over a track meets a few triangles.</summary>
    public const int HitRoom = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PruneInvalidPairs")]
    private static extern void Prune(DynamicTree tree);

    /// <summary>Prune passes at most: each searches a slice of the candidate pair table.</summary>
    private const int PruneRounds = 4096;

    /// <summary>
    /// Each sweep query keeps its own list of hits, empty until that query first finds one; they are private to
    /// Jitter, so this reaches them by reflection, once per world. Should a later version move them, they simply
    /// grow on demand again.
    /// </summary>
    [DynamicDependency("ccdQueries", typeof(World))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.World.CcdQuery", "Jitter2")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicProperties, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the members are kept by the DynamicDependency above")]
    private static void RoomForHits(World world)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (typeof(World).GetField("ccdQueries", Any)?.GetValue(world) is not IList queries) return;
        foreach (var q in queries)
        {
            var hits = q?.GetType().GetField("Hits", Any)?.GetValue(q);
            var capacity = hits?.GetType().GetProperty("Capacity");
            if (capacity != null && (int)capacity.GetValue(hits)! < HitRoom) capacity.SetValue(hits, HitRoom);
        }
    }
}
