using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The meshes every clone of one level template shares: the generated track pieces, decor, and the merged track.
/// A level's meshes depend on its file alone, so the first clone makes them and the rest take them, which also
/// lets the physics and the renderer build what they derive from a mesh once per level instead of once per race.
/// Nothing edits a mesh once it is here; a tool that changes the track generates new ones.
/// </summary>
public sealed class LevelMeshes
{
    private readonly Dictionary<string, object?> _made = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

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
