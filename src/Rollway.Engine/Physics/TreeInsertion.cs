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
/// shapes never do): that walk was most of a track's merge. Here each shape is linked into the tree exactly as the
/// library links it, and then the few dynamic bodies look themselves up instead, which finds every pair the
/// triangles could have made with them. The tree's insertion and the body's shape list are private to the library
/// and reached by name; should a later version move them, shapes are added the library's own way.
/// </summary>
internal static class TreeInsertion
{
    /// <summary>Shapes from which a static body is added this way.</summary>
    public const int MinShapes = 16;

    /// <summary>The library refuses boxes larger than this (its tree balancing loses precision).</summary>
    private const double MaxSurface = 9007000000000000.0;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddProxy")]
    private static extern void InternalAddProxy(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    private static extern void OverlapCheckAdd(DynamicTree tree, int index, int node);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "root")]
    private static extern ref int Root(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    private static extern ref PartitionedSet<IDynamicTreeProxy> Proxies(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    private static extern void SetBody(RigidBodyShape shape, RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> Shapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    private static extern float StepDt(World world);

    private static bool _unavailable;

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
            _ = Proxies(tree);
            _ = Shapes(body);
        }
        catch (Exception ex) when (ex is MissingMemberException or MissingMethodException or MissingFieldException)
        {
            _unavailable = true;
            return false;
        }
        var proxies = Proxies(tree);
        var list = Shapes(body);
        bool active = body.IsActive;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.RigidBody != null) throw new ArgumentException("Shape has already been added to a body.", nameof(shapes));
            SetBody(s, body);
            s.UpdateWorldBoundingBox(dt);
            if (s.WorldBoundingBox.GetSurfaceArea() > MaxSurface)
            {
                // The library's own way, which refuses it as it always did.
                SetBody(s, null!);
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                continue;
            }
            InternalAddProxy(tree, s, true);
            proxies.Add(s, active);
            list.Add(s);
        }
        // The pairs the shapes' own look-ups would have found: only a dynamic body ever pairs with a static shape.
        for (int i = 0; i < movers.Count; i++)
        {
            var jb = movers[i].jb;
            if (jb.MotionType != MotionType.Dynamic) continue;
            var own = jb.Shapes;
            for (int k = 0; k < own.Count; k++)
            {
                int node = ((IDynamicTreeProxy)own[k]).NodePtr;
                if (node >= 0) OverlapCheckAdd(tree, Root(tree), node);
            }
        }
        return true;
    }
}
