using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Rollway.Engine.Physics;

/// <summary>
/// Makes taking a static body of many shapes (a level's merged track) out of the broad-phase tree cheap. The library
/// removes shape by shape, and for each walks the tree for the leaves its box overlaps to drop their candidate pairs:
/// a track's triangles each overlap a dozen neighbours, so this walk was most of a level swap. Here the pairs of all
/// the body's shapes go in one pass over the candidate table, and each shape's box is emptied so the library's walk
/// stops at the root; the tree itself is unlinked and rebalanced exactly as before. The table and the tree nodes are
/// private to the library and reached by reflection; should a later version move them, removal takes the long way.
/// </summary>
internal static class TreeRemoval
{
    /// <summary>Shapes from which a static body is worth the pass over the candidate table.</summary>
    public const int MinShapes = 16;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] Nodes(DynamicTree tree);

    private static FieldInfo? _pairsField, _slotsField;
    private static MethodInfo? _removeSlot;
    private static bool _unavailable;
    private static object? _boundSet;
    private static Func<int, bool>? _remove;
    private static bool[] _leaving = new bool[1024];

    /// <summary>Readies <paramref name="body"/>'s shapes for the library's own removal; false leaves them as they were.</summary>
    public static bool Prepare(DynamicTree tree, RigidBody body)
    {
        var shapes = body.Shapes;
        if (shapes.Count < MinShapes || _unavailable) return false;
        object? set;
        try
        {
            set = Bind(tree);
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
        var nodes = Nodes(tree);
        if (_leaving.Length < nodes.Length) _leaving = new bool[nodes.Length];
        for (int i = 0; i < shapes.Count; i++)
        {
            int n = ((IDynamicTreeProxy)shapes[i]).NodePtr;
            if (n >= 0) _leaving[n] = true;
        }
        DropPairs(set);
        for (int i = 0; i < shapes.Count; i++)
        {
            int n = ((IDynamicTreeProxy)shapes[i]).NodePtr;
            if (n < 0) continue;
            _leaving[n] = false;
            // Inside out: disjoint from every box, so the library's pair walk for this leaf finds nothing.
            ref var box = ref nodes[n].ExpandedBox;
            box.Min = new Jitter2.LinearMath.JVector(float.MaxValue);
            box.Max = new Jitter2.LinearMath.JVector(-float.MaxValue);
        }
        return true;
    }

    private static object? Bind(DynamicTree tree)
    {
        _pairsField ??= typeof(DynamicTree).GetField("potentialPairs", Any);
        var set = _pairsField?.GetValue(tree);
        if (set == null) return null;
        _slotsField ??= set.GetType().GetField("Slots", Any);
        _removeSlot ??= set.GetType().GetMethod("Remove", Any, [typeof(int)]);
        if (_slotsField == null || _removeSlot == null || _removeSlot.ReturnType != typeof(bool)) return null;
        // One pair is one 64-bit id (two 32-bit node indices, zero for an empty slot).
        if (_slotsField.FieldType.GetElementType() is not { IsValueType: true } pair || Unsafe.SizeOf<long>() != System.Runtime.InteropServices.Marshal.SizeOf(pair))
            return null;
        if (!ReferenceEquals(_boundSet, set))
        {
            _remove = (Func<int, bool>)Delegate.CreateDelegate(typeof(Func<int, bool>), set, _removeSlot);
            _boundSet = set;
        }
        return set;
    }

    /// <summary>Drops every candidate pair with a leaving node, by the library's own slot removal (which shifts later slots back).</summary>
    private static void DropPairs(object set)
    {
        var leaving = _leaving;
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
}
