using System.Collections;
using System.Numerics;

namespace SkyFerryRun.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. Override only the lifecycle hooks you use:
/// the runtime never calls a hook that a component type does not override.
/// Lifecycle: Awake, OnEnable, Start (before the first frame), FixedUpdate, Update, LateUpdate,
/// OnDisable, OnDestroy; plus trigger and collision callbacks.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Name => gameObject?.Name ?? GetType().Name;
    public string Tag => GameObject.Tag;
    public Runtime Runtime => gameObject?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not in a loaded scene.");
    public bool IsLive => gameObject?.IsLive == true && !IsDestroyed;

    internal bool Awoken;
    internal bool Started;
    internal bool StartPending;
    internal bool EnabledCalled;
    /// <summary>The lifecycle hooks this component's type overrides, once the runtime has looked (-1 before).</summary>
    internal int HookBits = -1;
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => gameObject = go;
    public bool IsAttached => gameObject is not null;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsLive && GameObject.ActiveInHierarchy && Awoken) Runtime.OnComponentEnabledChanged(this, value);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject is { ActiveInHierarchy: true } && Awoken;

    // ---- lifecycle hooks -------------------------------------------------------------------
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Called on the copy right after a template is instantiated, before Awake.</summary>
    public virtual void OnCloned(Component original) { }

    // ---- conveniences ------------------------------------------------------------------------
    public GameTime Time => Runtime.Time;
    public InputState Input => Runtime.Input;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Calls the named method of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> s, then every <paramref name="rate"/> s.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Scheduler.Invoke(this, methodName, delay, rate);

    /// <summary>Cancels every pending call of the named method on this component.</summary>
    public void CancelInvoke(string methodName) { if (IsLive) Runtime.Scheduler.Cancel(this, methodName); }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() { if (IsLive) Runtime.Scheduler.Cancel(this, null); }

    public bool IsInvoking(string methodName) => IsLive && Runtime.Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => IsLive && Runtime.Scheduler.IsInvoking(this, null);

    public Coroutine? StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null && IsLive) Scheduler.StopCoroutine(routine); }
    public void StopAllCoroutines() { if (IsLive) Runtime.Scheduler.StopAll(this); }

    public GameObject Instantiate(GameObject template) => Runtime.Instantiate(template);
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) => Runtime.Instantiate(template, position, rotation);
    public GameObject Instantiate(GameObject template, GameObject parent) => Runtime.Instantiate(template, parent);
    public void Destroy(GameObject obj, float delay = 0f) => Runtime.Destroy(obj, delay);
    public void Destroy(Component component) => Runtime.Destroy(component);
    public void DontDestroyOnLoad(GameObject obj) => Runtime.DontDestroyOnLoad(obj);

    public void Log(string line) => Runtime.Log.Info(line);
    public void LogWarning(string line) => Runtime.Log.Warning(line);
    public void LogError(string line) => Runtime.Log.Error(line);

    public override string ToString() => $"{GetType().Name} on {Name}";
}
