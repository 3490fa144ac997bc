using System.Collections;
using System.Reflection;

namespace Gravemoths.Engine;

/// <summary>
/// A component with an enabled flag and the engine's steps. Override only the steps a behaviour uses;
/// the world skips the per-frame lists for types that do not override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledValue = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal readonly BehaviourSteps stepTable;

    protected Behaviour() => stepTable = BehaviourSteps.For(GetType());

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (IsAttachedAndLive) gameObject.device.World.OnEnabledChanged(this);
        }
    }

    private bool IsAttachedAndLive => !destroyed && awoken;

    public bool isActiveAndEnabled => enabledValue && !destroyed && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Runs the routine now until its first wait, then once per frame as its waits allow.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) =>
        gameObject.device.World.Routines.Start(this, routine, null);

    /// <summary>Starts a routine by the name of a parameterless method returning IEnumerator.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        MethodInfo? m = stepTable.FindRoutine(methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var routine = (IEnumerator)m.Invoke(this, null)!;
        return gameObject.device.World.Routines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) gameObject.device.World.Routines.Stop(routine);
    }

    public void StopCoroutine(string methodName) => gameObject.device.World.Routines.StopByName(this, methodName);

    public void StopAllCoroutines() => gameObject.device.World.Routines.StopAll(this);

    /// <summary>Calls a parameterless method by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        MethodInfo m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeLater(m, delay));
    }

    private IEnumerator InvokeLater(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }

    /// <summary>Calls a method by name on this behaviour, if it has one taking no argument or one string.</summary>
    internal bool TryInvokeMessage(string methodName, string? argument)
    {
        MethodInfo? m = stepTable.FindMessage(methodName, argument != null);
        if (m == null) return false;
        m.Invoke(this, argument != null ? [argument] : null);
        return true;
    }
}
