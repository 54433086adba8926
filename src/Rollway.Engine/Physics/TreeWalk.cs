using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// Look-ups in the broad-phase tree for the bridge's own contact tests and ray casts. They visit the tree's nodes in
/// the library's order, so what they find comes in the same order (and the contacts made from it are registered in
/// the same order), but keep their own stack and take only what the caller wants as they go, with no list of
/// proxies between them and the caller and no call through the proxy interface for the movers' leaves.
/// </summary>
internal static class TreeWalk
{
    // Per thread: worlds on different threads (tests run side by side) look up at the same time.
    [ThreadStatic] private static int[]? _stack;

    private static int[] Stack() => _stack ??= new int[256];

    private static int[] Grow()
    {
        Array.Resize(ref _stack, _stack!.Length * 2);
        return _stack;
    }

    /// <summary>
    /// Adds the static triangles whose boxes overlap <paramref name="box"/> to <paramref name="triangles"/>, and,
    /// when given <paramref name="boxes"/>, the static boxes to them, in the order the library's box query finds them.
    /// </summary>
    public static void Near(DynamicTree tree, in JBoundingBox box, TrackNeighbourhood triangles, BoxNeighbourhood? boxes)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var query = new TreeBox(in box);
        var stack = Stack();
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                // The exact type first: the cast to a class others may derive from goes through a helper.
                if (proxy.GetType() == typeof(TriangleShape) || proxy is TriangleShape)
                {
                    var t = Unsafe.As<TriangleShape>(proxy);
                    if (t.RigidBody.MotionType == MotionType.Static && !JBoundingBox.Disjoint(t.WorldBoundingBox, box))
                        triangles.Add(t);
                }
                else if (boxes != null && proxy is BoxShape b && b.RigidBody.MotionType == MotionType.Static
                         && !JBoundingBox.Disjoint(b.WorldBoundingBox, box))
                    boxes.Add(b);
                continue;
            }
            if (top + 2 > stack.Length) stack = Grow();
            int left = node.Left, right = node.Right;
            if (!TreeBox.Disjoint(in nodes[left].ExpandedBox, in query)) { stack[top++] = left; Ahead(nodes, left); }
            if (!TreeBox.Disjoint(in nodes[right].ExpandedBox, in query)) { stack[top++] = right; Ahead(nodes, right); }
        }
    }

    /// <summary>
    /// The nearest hit along the ray nearer than <paramref name="maxLambda"/> of a shape <paramref name="pre"/>
    /// accepts: what the library's ray cast finds, the nodes visited in its order and boxes tested with its numbers.
    /// </summary>
    public static bool Ray(DynamicTree tree, in JVector origin, in JVector direction, float maxLambda,
        DynamicTree.RayCastFilterPre? pre, out IDynamicTreeProxy? hitProxy, out JVector hitNormal, out float hitLambda)
    {
        hitProxy = null;
        hitNormal = JVector.Zero;
        hitLambda = maxLambda;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var ray = new RayBox(origin, direction);
        var stack = Stack();
        int top = 0;
        stack[top++] = root;
        bool found = false;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                if (proxy is not IRayCastable castable || (pre != null && !pre(proxy))) continue;
                bool hit = proxy is RigidBodyShape shape
                    ? shape.RayCast(in origin, in direction, out var n, out float lambda)
                    : castable.RayCast(in origin, in direction, out n, out lambda);
                if (hit && lambda < hitLambda)
                {
                    hitProxy = proxy;
                    hitNormal = n;
                    hitLambda = lambda;
                    found = true;
                }
                continue;
            }
            if (top + 2 > stack.Length) stack = Grow();
            int left = node.Left, right = node.Right;
            bool l = ray.Enters(in nodes[left].ExpandedBox, out float enterL) && !(enterL > hitLambda);
            bool r = ray.Enters(in nodes[right].ExpandedBox, out float enterR) && !(enterR > hitLambda);
            // The nearer box is looked into first, so a hit in it cuts the other short.
            if (l) Ahead(nodes, left);
            if (r) Ahead(nodes, right);
            if (l && r)
            {
                if (enterL < enterR) { stack[top++] = right; stack[top++] = left; }
                else { stack[top++] = left; stack[top++] = right; }
                continue;
            }
            if (l) stack[top++] = left;
            if (r) stack[top++] = right;
        }
        return found;
    }

    /// <summary>
    /// Asks for what a node about to be visited will read: its children's boxes, or its shape. The nodes of a level's
    /// track lie far apart in the tree's array and are mostly not in the cache when a look-up comes by.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Ahead(ReadOnlySpan<DynamicTree.Node> nodes, int at)
    {
        if (!Sse.IsSupported) return;
        ref readonly var node = ref nodes[at];
        var proxy = node.Proxy;
        if (proxy == null)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.AsRef(in nodes[node.Left].ExpandedBox)));
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.AsRef(in nodes[node.Right].ExpandedBox)));
        }
        else Sse.Prefetch0((void*)Unsafe.As<IDynamicTreeProxy, nint>(ref proxy));
    }

    /// <summary>The library's slab test of a ray against a box, with the ray's flat axes told apart once.</summary>
    private readonly struct RayBox
    {
        private readonly JVector _origin, _direction, _inverse;
        private readonly bool _flatX, _flatY, _flatZ;

        public RayBox(in JVector origin, in JVector direction)
        {
            _origin = origin;
            _direction = direction;
            _flatX = direction.X * direction.X < 1e-24f;
            _flatY = direction.Y * direction.Y < 1e-24f;
            _flatZ = direction.Z * direction.Z < 1e-24f;
            _inverse = new JVector(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        }

        /// <summary>
        /// 1 / d where multiplying by it gives the very number dividing by d does (d = ±1, as along an axis, or
        /// another power of two); 0 where only the division will do.
        /// </summary>
        private static float Inverse(float d)
        {
            int bits = BitConverter.SingleToInt32Bits(d) & 0x7fffffff;
            bool power = (bits & 0x007fffff) == 0 && bits >= 0x00800000 && bits < 0x7e800000;
            return power ? 1f / d : 0f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Enters(in TreeBox box, out float enter)
        {
            enter = 0f;
            float exit = float.MaxValue;
            return Slab(_flatX, _origin.X, _direction.X, _inverse.X, box.Min.X, box.Max.X, ref enter, ref exit)
                && Slab(_flatY, _origin.Y, _direction.Y, _inverse.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
                && Slab(_flatZ, _origin.Z, _direction.Z, _inverse.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Slab(bool flat, float start, float dir, float inverse, float min, float max, ref float enter, ref float exit)
        {
            if (flat) return start >= min && start <= max;
            float near, far;
            if (inverse != 0f) (near, far) = ((min - start) * inverse, (max - start) * inverse);
            else (near, far) = ((min - start) / dir, (max - start) / dir);
            if (near > far) (near, far) = (far, near);
            if (near > exit || far < enter) return false;
            if (near > enter) enter = near;
            if (far < exit) exit = far;
            return true;
        }
    }
}
