using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace Rollway.Engine.Physics;

/// <summary>
/// The parts of the physics library's broad-phase tree and bodies that a track's bulk insertion and removal reach by
/// name: the tree's nodes, root and proxy set, and a body's shape list. A library version that moves one makes the
/// accessor throw a missing-member exception, which the callers catch and take the library's own way instead.
/// </summary>
internal static class JitterTree
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    public static extern ref DynamicTree.Node[] Nodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "root")]
    public static extern ref int Root(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    public static extern ref PartitionedSet<IDynamicTreeProxy> Proxies(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    public static extern void SetBody(RigidBodyShape shape, RigidBody? body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    public static extern ref List<RigidBodyShape> Shapes(RigidBody body);
}
