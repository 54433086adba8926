using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The meshes every clone of one level template shares: the generated track pieces, decor, and the merged track.
/// A level's meshes depend on its file alone, so the first clone makes them and the rest take them, which also
/// lets the physics and the renderer build what they derive from a mesh once per level instead of once per race.
/// Nothing edits a mesh once it is here; a tool that changes the track generates new ones.
/// Only the levels built last keep theirs (<see cref="KeptLevels"/>): a player goes on to the next level or plays
/// this one again, and a level's meshes are made again in a few milliseconds, so keeping all twelve (some 13 MB)
/// bought nothing but memory.
/// </summary>
public sealed class LevelMeshes
{
    private readonly Dictionary<string, object?> _made = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>How many levels, the last built, keep their meshes: the one raced now and the one before it.</summary>
    public const int KeptLevels = 2;

    private static readonly List<LevelMeshes> Recent = new(KeptLevels + 1);
    private static readonly Lock RecentGate = new();

    /// <summary>
    /// Marks these meshes as those of the level built now; the meshes of the level used longest ago beyond
    /// <see cref="KeptLevels"/> are let go (a scene still racing on them keeps them as long as it needs).
    /// </summary>
    public void Use()
    {
        LevelMeshes? dropped = null;
        lock (RecentGate)
        {
            Recent.Remove(this);
            Recent.Add(this);
            if (Recent.Count > KeptLevels)
            {
                dropped = Recent[0];
                Recent.RemoveAt(0);
            }
        }
        if (dropped != null) lock (dropped._gate) dropped._made.Clear();
    }

    /// <summary>Whether anything is kept here now.</summary>
    public bool holdsAny
    {
        get { lock (_gate) return _made.Count > 0; }
    }

    /// <summary>What was made under <paramref name="key"/>, or what <paramref name="make"/> makes now, kept for the next clone.</summary>
    public T Get<T>(string key, Func<T> make)
    {
        lock (_gate)
            if (_made.TryGetValue(key, out var found) && found is T t) return t;
        var made = make();
        lock (_gate) _made[key] = made;
        return made;
    }

    /// <summary>The empty mesh the pieces of a headless scene carry where a window would draw one.</summary>
    public Mesh nothing { get; } = new("not drawn");

    /// <summary>
    /// A mesh only the picture shows, made and kept as <see cref="Get{T}"/> does; a headless scene, which draws
    /// nothing, gets <see cref="nothing"/> and makes nothing.
    /// </summary>
    public Mesh Drawn(Scene scene, string key, Func<Mesh> make) => scene.headless ? nothing : Get(key, make);

    /// <summary>What was kept under <paramref name="key"/>, if anything.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        lock (_gate)
        {
            if (_made.TryGetValue(key, out var found) && found is T t)
            {
                value = t;
                return true;
            }
        }
        value = default!;
        return false;
    }

    public void Set(string key, object? value)
    {
        lock (_gate) _made[key] = value;
    }
}
