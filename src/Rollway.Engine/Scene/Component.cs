using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks run while the component is enabled and its object is
/// active in the hierarchy: created (once, on first activation), enabled, disabled, start (before the first
/// per-frame call), per-frame, physics-step, after-per-frame, destroyed, and the physics callbacks.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken, started, enabledActive, startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal int routineCount;
    internal HookMask hooks;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public Scene scene => gameObject.scene;
    public Time Time => gameObject.scene.Time;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            if (this is UI.RectTransform) gameObject.scene.layoutVersion++; // the widgets below lay out on another parent
        }
    }
    private bool _destroyed;

    /// <summary>True while the component exists, whatever it is attached to (the usual "is the reference alive" test).</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null! && gameObject.activeInHierarchy)
            {
                if (value) scene.Activate(this);
                else scene.Deactivate(this);
            }
        }
    }

    public bool isActiveAndEnabled => enabledActive;

    internal void Bind(GameObject go)
    {
        gameObject = go;
        hooks = HookMasks.Of(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }


    // The scene and the physics call the hooks through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void InvokeOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void InvokeOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public Routine StartCoroutine(IEnumerator routine) => scene.Routines.Start(routine, this);
    public void StopCoroutine(Routine? routine) => scene.Routines.Stop(routine);
    public void StopAllCoroutines() => scene.Routines.StopAll(this);

    public GameObject Instantiate(Template template, Transform? parent = null) => scene.Instantiate(template, parent);
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        scene.Instantiate(template, position, rotation, parent);

    public void Destroy(GameObject? go) => scene.Destroy(go);
    public void Destroy(Component? c) => scene.Destroy(c);

    public override string ToString() => $"{GetType().Name}({(gameObject != null! ? gameObject.name : "unattached")})";
}
