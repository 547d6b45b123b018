using System.Reflection;

namespace Vellacord.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls the hooks in this order:
/// Awake and OnEnable when the object first becomes active, Start before the first Update,
/// then Update and LateUpdate every frame while enabled; OnDisable and OnDestroy on the way out.
/// </summary>
public abstract class Component
{
    bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public World World => gameObject.World;

    public Clock Time => World.Clock;

    public InputState Input => World.Input;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && gameObject.activeInHierarchy && !destroyed;

    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = FindMethod(methodName);
        if (method is null)
        {
            Log.Error($"{GetType().Name}.{methodName} cannot be invoked: no such parameterless method");
            return;
        }
        World.Scheduler.Schedule(delay, () => method.Invoke(this, null), owner: this, name: methodName);
    }

    /// <summary>Runs <paramref name="action"/> under <paramref name="name"/> after a delay; cancellable by name.</summary>
    public ScheduledCall Invoke(string name, float delay, Action action, bool realTime = false) =>
        World.Scheduler.Schedule(delay, action, realTime, owner: this, name: name);

    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        var method = FindMethod(methodName);
        if (method is null)
        {
            Log.Error($"{GetType().Name}.{methodName} cannot be invoked: no such parameterless method");
            return;
        }
        World.Scheduler.Schedule(delay, () => method.Invoke(this, null), owner: this, name: methodName, repeatEvery: interval);
    }

    public void CancelInvoke(string name) => World.Scheduler.Cancel(this, name);

    public void CancelInvoke() => World.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => World.Scheduler.IsScheduled(this, name);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    MethodInfo? FindMethod(string name) =>
        GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
}
