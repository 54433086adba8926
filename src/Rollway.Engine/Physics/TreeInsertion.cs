using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace Rollway.Engine.Physics;

/// <summary>
/// Puts the shapes of a new static body of many shapes (a level's merged track) into the broad-phase tree without
/// the library's pair walk for each one. The library looks every added shape's box up in the tree for candidate
/// pairs, and a track's triangles each overlap a dozen neighbours, none of which may pair with it (two static
/// shapes never do): that walk was most of a track's merge. Inserting them one by one, each rebalancing the path
/// above it, was most of the rest; so the shapes are built into a balanced subtree of their own (split at the
/// median along the widest spread of their centres) and that goes into the tree as one insertion. The few dynamic
/// bodies then look themselves up, which finds every pair the triangles could have made with them. The tree's
/// nodes and insertion and the body's shape list are private to the library and reached by name; should a later
/// version move them, shapes are added the library's own way.
/// </summary>
internal static class TreeInsertion
{
    /// <summary>Shapes from which a static body is added this way.</summary>
    public const int MinShapes = 16;

    /// <summary>The library refuses boxes larger than this (its tree balancing loses precision).</summary>
    private const double MaxSurface = 9007000000000000.0;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AllocateNode")]
    private static extern int AllocateNode(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InsertLeaf")]
    private static extern void InsertLeaf(DynamicTree tree, int node, int where, bool balance, int preferredSibling);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    private static extern void OverlapCheckAdd(DynamicTree tree, int index, int node);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    private static extern float StepDt(World world);

    private static bool _unavailable;

    // Per thread: worlds on different threads (tests run side by side) build at the same time.
    [ThreadStatic] private static List<RigidBodyShape>? _batch;
    [ThreadStatic] private static int[]? _order, _ids;
    [ThreadStatic] private static float[]? _centres;

    /// <summary>
    /// Adds <paramref name="shapes"/> to the static <paramref name="body"/>, then looks up the candidate pairs of the
    /// dynamic bodies among <paramref name="movers"/>. False when nothing was added: the caller adds them itself.
    /// </summary>
    public static bool Add(World world, RigidBody body, List<RigidBodyShape> shapes, List<PhysicsBody> movers)
    {
        if (_unavailable || shapes.Count < MinShapes || body.MotionType != MotionType.Static) return false;
        var tree = world.DynamicTree;
        float dt;
        try
        {
            dt = StepDt(world);
            _ = JitterTree.Proxies(tree);
            _ = JitterTree.Shapes(body);
            _ = JitterTree.Nodes(tree);
        }
        catch (Exception ex) when (ex is MissingMemberException or MissingMethodException or MissingFieldException)
        {
            _unavailable = true;
            return false;
        }
        var proxies = JitterTree.Proxies(tree);
        var list = JitterTree.Shapes(body);
        bool active = body.IsActive;
        var batch = _batch ??= new List<RigidBodyShape>(1024);
        batch.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.RigidBody != null) throw new ArgumentException("Shape has already been added to a body.", nameof(shapes));
            JitterTree.SetBody(s, body);
            s.UpdateWorldBoundingBox(dt);
            if (s.WorldBoundingBox.GetSurfaceArea() > MaxSurface)
            {
                // The library's own way, which refuses it as it always did.
                JitterTree.SetBody(s, null);
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                continue;
            }
            batch.Add(s);
        }
        if (batch.Count > 0)
        {
            int top = BuildSubtree(tree, batch);
            InsertLeaf(tree, top, JitterTree.Root(tree), true, -1);
            for (int i = 0; i < batch.Count; i++)
            {
                proxies.Add(batch[i], active);
                list.Add(batch[i]);
            }
        }
        batch.Clear(); // let go of the shapes: a level's track must not outlive it here
        // The pairs the shapes' own look-ups would have found: only a dynamic body ever pairs with a static shape.
        for (int i = 0; i < movers.Count; i++)
        {
            var jb = movers[i].jb;
            if (jb.MotionType != MotionType.Dynamic) continue;
            var own = jb.Shapes;
            for (int k = 0; k < own.Count; k++)
            {
                int node = ((IDynamicTreeProxy)own[k]).NodePtr;
                if (node >= 0) OverlapCheckAdd(tree, JitterTree.Root(tree), node);
            }
        }
        return true;
    }

    /// <summary>
    /// Links <paramref name="shapes"/> as the leaves of a new balanced subtree, not yet part of the tree, and returns
    /// its top node. Each leaf's box is its shape's box as it is, as the library makes a new leaf's.
    /// </summary>
    private static int BuildSubtree(DynamicTree tree, List<RigidBodyShape> shapes)
    {
        int n = shapes.Count;
        if (_order == null || _order.Length < n)
        {
            int room = Math.Max(n, 1024);
            _order = new int[room];
            _ids = new int[2 * room];
            _centres = new float[3 * room];
        }
        var order = _order;
        var ids = _ids!;
        var centres = _centres!;
        // Every node first: allocating may grow the node array, which is fetched once they all exist.
        for (int i = 0; i < 2 * n - 1; i++) ids[i] = AllocateNode(tree);
        var nodes = JitterTree.Nodes(tree);
        for (int i = 0; i < n; i++)
        {
            IDynamicTreeProxy s = shapes[i];
            var box = s.WorldBoundingBox;
            int leaf = ids[i];
            nodes[leaf] = new DynamicTree.Node
            {
                Left = -1,
                Right = -1,
                Parent = -1,
                Proxy = s,
                LeafCount = 1,
                Height = 0,
                ExpandedBox = new TreeBox(in box),
            };
            s.NodePtr = leaf;
            // Sorted are the shapes' places, which index both their centres and their leaves in ids[].
            order[i] = i;
            centres[3 * i] = 0.5f * (box.Min.X + box.Max.X);
            centres[3 * i + 1] = 0.5f * (box.Min.Y + box.Max.Y);
            centres[3 * i + 2] = 0.5f * (box.Min.Z + box.Max.Z);
        }
        int next = n;
        return Split(nodes, ids, order, centres, 0, n, ref next);
    }

    private static int Split(DynamicTree.Node[] nodes, int[] ids, int[] order, float[] centres, int lo, int hi, ref int next)
    {
        if (hi - lo == 1) return ids[order[lo]];
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        for (int i = lo; i < hi; i++)
        {
            int k = 3 * order[i];
            minX = MathF.Min(minX, centres[k]); maxX = MathF.Max(maxX, centres[k]);
            minY = MathF.Min(minY, centres[k + 1]); maxY = MathF.Max(maxY, centres[k + 1]);
            minZ = MathF.Min(minZ, centres[k + 2]); maxZ = MathF.Max(maxZ, centres[k + 2]);
        }
        float ex = maxX - minX, ey = maxY - minY, ez = maxZ - minZ;
        int axis = ex >= ey && ex >= ez ? 0 : ey >= ez ? 1 : 2;
        int mid = (lo + hi) >> 1;
        Select(order, centres, axis, lo, hi - 1, mid);
        int left = Split(nodes, ids, order, centres, lo, mid, ref next);
        int right = Split(nodes, ids, order, centres, mid, hi, ref next);
        int node = ids[next++];
        ref var l = ref nodes[left];
        ref var r = ref nodes[right];
        TreeBox.CreateMerged(in l.ExpandedBox, in r.ExpandedBox, out var merged);
        nodes[node] = new DynamicTree.Node
        {
            Left = left,
            Right = right,
            Parent = -1,
            LeafCount = l.LeafCount + r.LeafCount,
            Height = 1 + Math.Max(l.Height, r.Height),
            ExpandedBox = merged,
        };
        l.Parent = node;
        r.Parent = node;
        return node;
    }

    /// <summary>Reorders order[lo..hi] so that order[k] has the k-th smallest centre along the axis, smaller ones before it.</summary>
    private static void Select(int[] order, float[] centres, int axis, int lo, int hi, int k)
    {
        while (hi > lo)
        {
            float pivot = centres[3 * order[(lo + hi) >> 1] + axis];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (centres[3 * order[i] + axis] < pivot) i++;
                while (centres[3 * order[j] + axis] > pivot) j--;
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }
}
