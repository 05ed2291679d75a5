using System.Collections;

namespace Coinstrike.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Public fields are the editor's fields;
/// content fills them. The engine calls the hooks in the frame order of <see cref="Engine"/>.
/// </summary>
public abstract class Component
{
    private bool enabledField = true;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public Engine engine => gameObject.engine;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;

    /// <summary>A disabled component gets no Update, LateUpdate or GUI pass.</summary>
    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (gameObject != null) engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Active object and enabled component.</summary>
    public bool isActiveAndEnabled => enabledField && gameObject != null && gameObject.activeInHierarchy;

    internal void RestoreEnabled(bool value) => enabledField = value;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        hooks = Hooks.Of(GetType());
    }

    /// <summary>Which of the per-frame hooks this type overrides; the frame calls only those.</summary>
    internal Hooks.Kind hooks;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// A pooled tree is handed out again, its fields put back: drop what the last life gathered in
    /// fields the pool leaves alone (<see cref="KeepOnReuseAttribute"/>). Runs before Awake.
    /// </summary>
    protected internal virtual void OnReuse() { }

    /// <summary>The player tapped this object on the field.</summary>
    protected internal virtual void OnTap() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => engine.Routines.Start(this, routine);

    /// <summary>As <see cref="StartCoroutine"/>, for a caller that keeps no handle: its record is used again.</summary>
    internal void StartCoroutineUnheld(IEnumerator routine) => engine.Routines.StartUnheld(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public DelayedCall Invoke(Action action, float seconds) => engine.Routines.Delay(this, action, seconds, realtime: false);

    /// <summary>As <see cref="Invoke"/>, for a caller that keeps no handle: its record is used again.</summary>
    internal void InvokeUnheld(Action action, float seconds) => engine.Routines.DelayUnheld(this, action, seconds);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time.</summary>
    public DelayedCall InvokeRealtime(Action action, float seconds) => engine.Routines.Delay(this, action, seconds, realtime: true);

    /// <summary>As <see cref="InvokeRealtime"/>, in the record of <paramref name="last"/> (an earlier call of the caller's) once it is over.</summary>
    internal DelayedCall InvokeRealtimeAgain(DelayedCall? last, Action action, float seconds) =>
        engine.Routines.DelayAgain(last, this, action, seconds, realtime: true);

    public void CancelInvoke() => engine.Routines.CancelDelays(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public GameObject Instantiate(Template template, Transform? parent) => engine.Instantiate(template, parent);

    public void Destroy(GameObject? target) => engine.Destroy(target);
    public void Destroy(GameObject? target, float seconds) => engine.Destroy(target, seconds);
    public void DestroyImmediate(GameObject? target) => engine.DestroyImmediate(target);
}

/// <summary>Finds, once per type, which per-frame hooks a component overrides.</summary>
internal static class Hooks
{
    [Flags]
    internal enum Kind : byte { None = 0, Update = 1, LateUpdate = 2, OnGUI = 4 }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kind> known = new();

    public static Kind Of(Type type) => known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Update)) ? Kind.Update : 0) |
        (Overrides(t, nameof(Component.LateUpdate)) ? Kind.LateUpdate : 0) |
        (Overrides(t, nameof(Component.OnGUI)) ? Kind.OnGUI : 0));

    // The override of the engine's virtual hook, wherever in the type's ancestry it is declared.
    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(all))
            if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return m.DeclaringType != typeof(Component);
        return false;
    }
}
