using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Rollway.Engine.Physics;

/// <summary>
/// Sizes a new Jitter body's own contact set, its connection list and its island's body set up front. Jitter starts
/// them small and grows them as contacts begin, which for bodies made fresh with each level means allocations in the
/// middle of a race. The collections are Jitter's internals: if a later version renames them, bodies simply grow
/// them on demand again (told once in the log).
/// </summary>
internal static class BodyRoom
{
    /// <summary>Contacts and connections (one per contact with another moving body) a moving body gets room for:
    /// a cube in a heap on a track of small triangles touches many at once.</summary>
    public const int MoverContacts = 32, MoverConnections = 32;

    /// <summary>Bodies an island gets room for: a finish pile and the whole field of racers in one heap.</summary>
    public const int IslandBodies = 32;

    /// <summary>A static body gets room for a contact per shape, within these bounds.</summary>
    public const int StaticContactsMin = 32, StaticContactsMax = 64;

    private static bool _missing;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    public static void Reserve(RigidBody body, int contacts, int connections, int island)
    {
        if (_missing) return;
        try
        {
            if (contacts > 0) ContactsOf(body).EnsureCapacity(contacts);
            if (connections > 0) ConnectionsOf(body).EnsureCapacity(connections);
            // Islands are pooled and handed on, so one sized now stays sized for whoever gets it next.
            if (island > 0) BodiesOf(body.Island).EnsureCapacity(island);
        }
        catch (MissingFieldException)
        {
            Missing();
        }
    }

    private static void Missing()
    {
        _missing = true;
        Log.Info("physics: this Jitter version's body collections are not where expected; bodies grow them as contacts start");
    }

    /// <summary>Contact room for a static body of this many shapes.</summary>
    public static int StaticContacts(int shapes) => Math.Clamp(shapes, StaticContactsMin, StaticContactsMax);
}
