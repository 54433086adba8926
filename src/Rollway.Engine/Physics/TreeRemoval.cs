using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace Rollway.Engine.Physics;

/// <summary>
/// Takes a static body of many shapes (a level's merged track) out of the broad-phase tree cheaply. The library
/// removes shape by shape, and for each walks the tree for the leaves its box overlaps to drop their candidate
/// pairs, then rebalances the tree: a track's triangles each overlap a dozen neighbours, and thousands of
/// rebalancings of a tree about to lose most of its leaves were the rest of a level swap. Here the pairs of all the
/// body's shapes go in one pass over the candidate table, each leaf is unlinked with nothing refitted, and then the
/// nodes above the places where leaves went are refitted once, from the bottom up; the library's removal of the
/// body then finds no shapes left. The table, the tree's unlinking and the body's
/// shape list are private to the library and reached by name; should a later version move them, removal takes the
/// long way.
/// </summary>
internal static class TreeRemoval
{
    /// <summary>Shapes from which a static body is worth the pass over the candidate table.</summary>
    public const int MinShapes = 16;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FreeNode")]
    private static extern void FreeNode(DynamicTree tree, int node);

    private static FieldInfo? _pairsField, _slotsField;
    private static MethodInfo? _removeSlot;
    private static bool _unavailable;
    // Per thread: worlds on different threads (tests run side by side) each use their own.
    [ThreadStatic] private static object? _boundSet;
    [ThreadStatic] private static Func<int, bool>? _remove;
    [ThreadStatic] private static bool[]? _leaving;
    [ThreadStatic] private static int[]? _stack;
    [ThreadStatic] private static bool[]? _changed;
    [ThreadStatic] private static List<int>? _marked;

    /// <summary>
    /// Takes <paramref name="body"/>'s shapes out of the tree and off the body, ready for the library's removal of
    /// the body; false leaves them as they were.
    /// </summary>
    public static bool Detach(DynamicTree tree, RigidBody body)
    {
        if (body.Shapes.Count < MinShapes || _unavailable || body.MotionType != MotionType.Static) return false;
        object? set;
        try
        {
            set = Bind(tree);
            _ = JitterTree.Proxies(tree);
            _ = JitterTree.Shapes(body);
            _ = JitterTree.Nodes(tree);
            _ = JitterTree.Root(tree);
        }
        catch (Exception ex) when (ex is MissingMemberException or TargetException or ArgumentException or InvalidCastException)
        {
            set = null;
        }
        if (set == null)
        {
            _unavailable = true;
            return false;
        }
        var shapes = JitterTree.Shapes(body);
        var nodes = JitterTree.Nodes(tree);
        if (_leaving == null || _leaving.Length < nodes.Length) _leaving = new bool[nodes.Length];
        var leaving = _leaving;
        for (int i = 0; i < shapes.Count; i++)
        {
            int n = ((IDynamicTreeProxy)shapes[i]).NodePtr;
            if (n >= 0) leaving[n] = true;
        }
        DropPairs(set, leaving);
        var proxies = JitterTree.Proxies(tree);
        ref int root = ref JitterTree.Root(tree);
        if (_changed == null || _changed.Length < nodes.Length) _changed = new bool[nodes.Length];
        var marked = _marked ??= new List<int>(256);
        for (int i = 0; i < shapes.Count; i++)
        {
            IDynamicTreeProxy s = shapes[i];
            if (s.NodePtr >= 0)
            {
                leaving[s.NodePtr] = false;
                int above = Splice(tree, nodes, ref root, s.NodePtr);
                Mark(nodes, _changed, marked, above);
                FreeNode(tree, s.NodePtr);
                s.NodePtr = -1;
                proxies.Remove(s);
            }
            JitterTree.SetBody(shapes[i], null);
        }
        Refit(nodes, root, _changed);
        // Nodes freed after they were marked are out of the tree and were not visited: clear every mark.
        for (int i = 0; i < marked.Count; i++) _changed[marked[i]] = false;
        marked.Clear();
        shapes.Clear();
        return true;
    }

    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the members are kept by the DynamicDependency above")]
    private static object? Bind(DynamicTree tree)
    {
        _pairsField ??= typeof(DynamicTree).GetField("potentialPairs", Any);
        var set = _pairsField?.GetValue(tree);
        if (set == null) return null;
        _slotsField ??= set.GetType().GetField("Slots", Any);
        _removeSlot ??= set.GetType().GetMethod("Remove", Any, [typeof(int)]);
        if (_slotsField == null || _removeSlot == null || _removeSlot.ReturnType != typeof(bool)) return null;
        // One pair is one 64-bit id (two 32-bit node indices, zero for an empty slot).
        if (_slotsField.FieldType.GetElementType() is not { IsValueType: true } pair || Unsafe.SizeOf<long>() != RuntimeHelpers.SizeOf(pair.TypeHandle))
            return null;
        if (!ReferenceEquals(_boundSet, set))
        {
            _remove = (Func<int, bool>)Delegate.CreateDelegate(typeof(Func<int, bool>), set, _removeSlot);
            _boundSet = set;
        }
        return set;
    }

    /// <summary>Drops every candidate pair with a leaving node, by the library's own slot removal (which shifts later slots back).</summary>
    private static void DropPairs(object set, bool[] leaving)
    {
        bool removed = true;
        while (removed)
        {
            removed = false;
            var slots = Unsafe.As<long[]>(_slotsField!.GetValue(set)!);
            for (int i = 0; i < slots.Length; i++)
            {
                long id = slots[i];
                if (id == 0) continue;
                int a = (int)(id & 0xffffffff), b = (int)(id >> 32);
                if ((uint)a < (uint)leaving.Length && leaving[a] || (uint)b < (uint)leaving.Length && leaving[b])
                {
                    _remove!(i);
                    removed = true;
                    // The table may have been shrunk, and later slots shifted into this one: look again from here.
                    slots = Unsafe.As<long[]>(_slotsField.GetValue(set)!);
                    i--;
                }
            }
        }
    }

    /// <summary>
    /// Unlinks a leaf as the library does, its sibling taking its parent's place, without refitting anything; returns
    /// the node whose child changed (none when the parent was the root).
    /// </summary>
    private static int Splice(DynamicTree tree, DynamicTree.Node[] nodes, ref int root, int leaf)
    {
        if (leaf == root)
        {
            root = DynamicTree.NullNode;
            return DynamicTree.NullNode;
        }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand == DynamicTree.NullNode) root = sibling;
        else if (nodes[grand].Left == parent) nodes[grand].Left = sibling;
        else nodes[grand].Right = sibling;
        nodes[sibling].Parent = grand;
        FreeNode(tree, parent);
        return grand;
    }

    /// <summary>Marks a node and its ancestors as needing a refit, up to the first one already marked.</summary>
    private static void Mark(DynamicTree.Node[] nodes, bool[] changed, List<int> marked, int node)
    {
        while (node != DynamicTree.NullNode && !changed[node])
        {
            changed[node] = true;
            marked.Add(node);
            node = nodes[node].Parent;
        }
    }

    /// <summary>
    /// Gives every marked inner node its children's merged box, leaf count and height, children first. A subtree
    /// with no mark at its top holds nothing that changed.
    /// </summary>
    private static void Refit(DynamicTree.Node[] nodes, int root, bool[] changed)
    {
        if (root == DynamicTree.NullNode || !changed[root]) return;
        if (_stack == null || _stack.Length < 2 * nodes.Length) _stack = new int[2 * nodes.Length];
        var stack = _stack;
        int top = 0;
        // Each inner node is pushed twice: as itself (~index) below its children, refitted once they are done.
        stack[top++] = root;
        while (top > 0)
        {
            int entry = stack[--top];
            if (entry < 0)
            {
                ref var n = ref nodes[~entry];
                ref var l = ref nodes[n.Left];
                ref var r = ref nodes[n.Right];
                TreeBox.CreateMerged(in l.ExpandedBox, in r.ExpandedBox, out n.ExpandedBox);
                n.LeafCount = l.LeafCount + r.LeafCount;
                n.Height = 1 + Math.Max(l.Height, r.Height);
                continue;
            }
            if (nodes[entry].IsLeaf) continue;
            stack[top++] = ~entry;
            int left = nodes[entry].Left, right = nodes[entry].Right;
            if (changed[left]) stack[top++] = left;
            if (changed[right]) stack[top++] = right;
        }
    }
}
