using System.Numerics;

namespace Rollway.Engine;

/// <summary>A node of the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool staging;
    internal bool destroyPending;

    // The first rectangle layout among the components: layout passes look it up on every ancestor, every frame.
    private UI.RectTransform? _rect;

    /// <summary>The hooks any of the components has (the physics asks it for every contact, every step).</summary>
    internal HookMask hooks { get; private set; }

    public GameObject(Scene scene, string name = "GameObject", Transform? parent = null)
    {
        this.scene = scene;
        this.name = name;
        transform = new Transform(this);
        scene.AddRoot(this);
        staging = scene.IsBuilding;
        if (parent != null) transform.SetParent(parent, false);
        else RefreshActive();
    }

    public Scene scene { get; }
    public string name { get; set; }
    public string tag { get; set; } = Untagged;
    public int layer { get; set; }
    public Transform transform { get; }
    public bool IsDestroyed { get; private set; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> components => _components;

    /// <summary>The components as the list itself: the per-step callers index it without an interface call.</summary>
    internal List<Component> componentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component created by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        if (c.gameObject != null!) throw new InvalidOperationException("component is already attached");
        c.Bind(this);
        _components.Add(c);
        hooks |= c.hooks;
        if (c is UI.RectTransform rt)
        {
            _rect ??= rt;
            scene.layoutVersion++;
        }
        if (_activeInHierarchy) scene.Activate(c);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        var all = HookMask.None;
        for (int i = 0; i < _components.Count; i++) all |= _components[i].hooks;
        hooks = all;
        if (c is not UI.RectTransform) return;
        if (c == _rect) _rect = FirstRect();
        scene.layoutVersion++;
    }

    private UI.RectTransform? FirstRect()
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is UI.RectTransform rt) return rt;
        return null;
    }

    /// <summary>What <c>GetComponent&lt;RectTransform&gt;()</c> returns, without walking the components.</summary>
    internal UI.RectTransform? rectTransform =>
        _rect == null ? null : !_rect.IsDestroyed ? _rect : GetComponent<UI.RectTransform>();

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !staging) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var r = go.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        Collect(this, includeInactive, results);
        return results;

        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            if (!inactive && !go._activeSelf) return;
            go.GetComponents(into);
            var kids = go.transform.children;
            for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, inactive, into);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy && !t.gameObject.staging) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var p = transform.parent;
        bool parentActive = p == null || p.gameObject._activeInHierarchy;
        bool now = parentActive && _activeSelf && !staging && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) scene.Activate(_components[i]);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) scene.Deactivate(_components[i]);
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].gameObject.RefreshActive();
        }
    }

    internal void EndStaging()
    {
        staging = false;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.EndStaging();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.MarkDestroyed();
    }

    /// <summary>Creates an empty object at a world pose, under an optional parent.</summary>
    public static GameObject Create(Scene scene, string name, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(scene, name, parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public override string ToString() => $"GameObject({name})";
}
