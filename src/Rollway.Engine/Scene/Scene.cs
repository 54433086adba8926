using System.Numerics;
using Rollway.Engine.Tweening;

namespace Rollway.Engine;

/// <summary>
/// Owns the objects of one scene and runs its frame: input, fixed steps (physics-step hooks, then the physics
/// systems), per-frame hooks, routines and tweens, after-per-frame hooks, end-of-frame waits and destruction.
/// Drawing is the host's business after <see cref="Step"/>.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly HookList _update = new(), _fixed = new(), _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroyObjects = new();
    private readonly List<Component> _pendingDestroyComponents = new();
    private readonly List<object> _systems = new();
    private readonly List<IFrameStartSystem> _frameStart = new();
    private readonly List<IFixedStepSystem> _fixedStep = new();
    private readonly List<ILateFrameSystem> _lateFrame = new();
    private int _buildDepth;

    /// <summary>
    /// Moves on whenever a widget's size could change (anchors, size, the hierarchy, rectangle layouts added or gone):
    /// widgets keep their sizes until it does.
    /// </summary>
    internal int layoutVersion;

    private static readonly Action<Component, int> SetUpdateSlot = static (c, i) => c.updateSlot = i;
    private static readonly Action<Component, int> SetFixedSlot = static (c, i) => c.fixedSlot = i;
    private static readonly Action<Component, int> SetLateSlot = static (c, i) => c.lateSlot = i;

    public Scene(IRandom? random = null)
    {
        Random = random ?? new SystemRandomSource();
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
    }

    public Time Time { get; } = new();
    public IRandom Random { get; set; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }

    /// <summary>When set, an exception thrown by a hook propagates (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowHookExceptions { get; set; }

    /// <summary>
    /// Nothing will ever draw this scene (a headless run): components leave out what only the picture shows, such
    /// as drawn meshes and their per-frame animation, and keep everything the race itself reads.
    /// </summary>
    public bool headless { get; set; }

    public IReadOnlyList<GameObject> roots => _roots;
    internal bool IsBuilding => _buildDepth > 0;

    // ---- systems -------------------------------------------------------------------------------------------

    public void AddSystem(object system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        if (system is IFrameStartSystem a) _frameStart.Add(a);
        if (system is IFixedStepSystem b) _fixedStep.Add(b);
        if (system is ILateFrameSystem c) _lateFrame.Add(c);
    }

    public void RemoveSystem(object system)
    {
        _systems.Remove(system);
        if (system is IFrameStartSystem a) _frameStart.Remove(a);
        if (system is IFixedStepSystem b) _fixedStep.Remove(b);
        if (system is ILateFrameSystem c) _lateFrame.Remove(c);
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- the frame -----------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        int steps = Time.BeginFrame(realDeltaSeconds);

        for (int i = 0; i < _frameStart.Count; i++) _frameStart[i].FrameStart(this);

        for (int s = 0; s < steps; s++)
        {
            Time.BeginFixedStep();
            try
            {
                FlushStarts();
                RunHooks(_fixed, HookMask.FixedUpdate);
                for (int i = 0; i < _fixedStep.Count; i++) _fixedStep[i].FixedStep(this, Time.fixedDeltaTime);
            }
            finally
            {
                Time.EndFixedStep();
            }
        }

        FlushStarts();
        RunHooks(_update, HookMask.Update);

        Routines.ResumeFrame();
        Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);

        RunHooks(_late, HookMask.LateUpdate);
        for (int i = 0; i < _lateFrame.Count; i++) _lateFrame[i].LateFrame(this);

        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        Routines.Compact();
        _update.Compact(SetUpdateSlot);
        _fixed.Compact(SetFixedSlot);
        _late.Compact(SetLateSlot);
    }

    private void RunHooks(HookList list, HookMask which)
    {
        int n = list.Count; // components registered during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.started || !c.enabledActive) continue;
            try
            {
                switch (which)
                {
                    case HookMask.Update: c.InvokeUpdate(); break;
                    case HookMask.FixedUpdate: c.InvokeFixedUpdate(); break;
                    default: c.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e) when (!RethrowHookExceptions)
            {
                ReportHookException(c, which.ToString(), e);
            }
        }
    }

    internal void ReportHookException(Component c, string hook, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.gameObject.name}' threw in {hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Runs an arbitrary callback with the scene's exception policy (used by routines, tweens, physics).</summary>
    public void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!RethrowHookExceptions)
        {
            Log.Error($"{what} threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private void FlushStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.startQueued = false;
            if (c.IsDestroyed || c.started || !c.enabledActive) continue;
            c.started = true;
            try
            {
                c.InvokeStart();
            }
            catch (Exception e) when (!RethrowHookExceptions)
            {
                ReportHookException(c, "Start", e);
            }
        }
        _pendingStart.Clear();
    }

    // ---- activation ----------------------------------------------------------------------------------------

    internal void Activate(Component c)
    {
        var go = c.gameObject;
        if (c.IsDestroyed || !go.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try
            {
                c.InvokeAwake();
            }
            catch (Exception e) when (!RethrowHookExceptions)
            {
                ReportHookException(c, "Awake", e);
            }
            if (c.IsDestroyed || !go.activeInHierarchy) return;
        }
        if (c.enabledActive || !c.enabled) return;
        c.enabledActive = true;
        if ((c.hooks & HookMask.Update) != 0) c.updateSlot = _update.Add(c);
        if ((c.hooks & HookMask.FixedUpdate) != 0) c.fixedSlot = _fixed.Add(c);
        if ((c.hooks & HookMask.LateUpdate) != 0) c.lateSlot = _late.Add(c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            _pendingStart.Add(c);
        }
        try
        {
            c.InvokeOnEnable();
        }
        catch (Exception e) when (!RethrowHookExceptions)
        {
            ReportHookException(c, "OnEnable", e);
        }
    }

    internal void Deactivate(Component c)
    {
        if (c.enabledActive)
        {
            c.enabledActive = false;
            _update.RemoveAt(c.updateSlot);
            _fixed.RemoveAt(c.fixedSlot);
            _late.RemoveAt(c.lateSlot);
            c.updateSlot = c.fixedSlot = c.lateSlot = -1;
            try
            {
                c.InvokeOnDisable();
            }
            catch (Exception e) when (!RethrowHookExceptions)
            {
                ReportHookException(c, "OnDisable", e);
            }
        }
        // Routines belong to the object's life: a disabled component keeps them, an inactive object does not.
        if (c.routineCount > 0 && (!c.gameObject.activeInHierarchy || c.IsDestroyed)) Routines.StopAll(c);
    }

    // ---- roots ---------------------------------------------------------------------------------------------

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    // ---- creation ------------------------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public GameObject Instantiate(Template template, Transform? parent = null) =>
        InstantiateCore(template, parent, null, null);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, position, rotation);

    /// <summary>Clones a template and returns the component of type <typeparamref name="T"/> found on its root.</summary>
    public T Instantiate<T>(Template template, Transform? parent = null) where T : class =>
        Instantiate(template, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"template '{template.name}' has no {typeof(T).Name} on its root");

    private GameObject InstantiateCore(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        _buildDepth++;
        GameObject root;
        try
        {
            root = new GameObject(this, template.name);
            template.BuildInto(root);
            if (parent != null) root.transform.SetParent(parent, false);
            if (position.HasValue) root.transform.SetPositionAndRotation(position.Value, rotation!.Value);
        }
        finally
        {
            _buildDepth--;
        }
        root.EndStaging();
        root.RefreshActive();
        return root;
    }

    // ---- destruction ---------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.destroyPending) return;
        go.destroyPending = true;
        _pendingDestroyObjects.Add(go);
    }

    /// <summary>Removes the component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        _pendingDestroyComponents.Add(c);
    }

    public void DestroyImmediate(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        Deactivate(c);
        c.IsDestroyed = true;
        if (c.routineCount > 0) Routines.StopAll(c);
        if (c.awoken) CallOnDestroy(c);
        c.gameObject.RemoveComponent(c);
    }

    public void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var parent = go.transform.parent;
        go.MarkDestroyed();
        go.RefreshActive(); // disables everything below, stops routines
        FinishDestroy(go);
        if (parent != null) parent.RemoveChildForDestroy(go.transform);
        else _roots.Remove(go);
        go.transform.ClearParentForDestroy();
    }

    private void FinishDestroy(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            Deactivate(c);
            if (c.awoken) CallOnDestroy(c);
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) FinishDestroy(kids[i].gameObject);
    }

    private void CallOnDestroy(Component c)
    {
        try
        {
            c.InvokeOnDestroy();
        }
        catch (Exception e) when (!RethrowHookExceptions)
        {
            ReportHookException(c, "OnDestroy", e);
        }
    }

    private void ProcessDestroys()
    {
        // Destroy hooks may destroy more; loop until settled.
        while (_pendingDestroyComponents.Count > 0 || _pendingDestroyObjects.Count > 0)
        {
            for (int i = 0; i < _pendingDestroyComponents.Count; i++) DestroyImmediate(_pendingDestroyComponents[i]);
            _pendingDestroyComponents.Clear();
            for (int i = 0; i < _pendingDestroyObjects.Count; i++)
            {
                var go = _pendingDestroyObjects[i];
                go.destroyPending = false;
                DestroyImmediate(go);
            }
            _pendingDestroyObjects.Clear();
        }
    }

    /// <summary>Destroys every object at once (scene reload, shutdown).</summary>
    public void Clear()
    {
        while (_roots.Count > 0) DestroyImmediate(_roots[^1]);
        Tweens.KillAll();
        _pendingDestroyObjects.Clear();
        _pendingDestroyComponents.Clear();
        _pendingStart.Clear();
    }

    // ---- look-up -------------------------------------------------------------------------------------------

    /// <summary>The first active object with this name (roots first, then depth-first).</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (!r.activeInHierarchy) continue;
            if (r.name == name) return r;
            var t = r.transform.FindInDescendants(name);
            if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var found = FindTag(r, tag);
            if (found != null) return found;
        }
        return null;

        static GameObject? FindTag(GameObject go, string t)
        {
            if (!go.activeInHierarchy) return null;
            if (go.tag == t) return go;
            foreach (var c in go.transform.children)
            {
                var f = FindTag(c.gameObject, t);
                if (f != null) return f;
            }
            return null;
        }
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(includeInactive, result);
        return result;
    }
}
