/*
 * Keeps the lists behind a device's object life cycle and runs the steps over them. A new
 * component is woken at once or, inside a batch, when the outermost batch ends; Wake calls Awake
 * and OnEnable and enters behaviours in the step lists and the start queue. RunStarts marks them
 * started, which the update steps require. Destroy requests gather in a queue until
 * ProcessDestroyQueue takes the objects apart. An exception in a behaviour's step is logged, and
 * the pass goes on.
 */
using System.Buffers;
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// A device's objects and the bookkeeping of their steps: creation batches, activation, the per-frame
/// lists, deferred destruction.
/// </summary>
internal sealed class World
{
    private readonly Device device;
    /// <summary>
    /// In creation order, so a search that returns a single object gives the oldest match.
    /// </summary>
    internal readonly List<GameObject> objects = new();
    /// <summary>
    /// A behaviour enters on its first wake and leaves when a pass finds it destroyed. Disabled or
    /// inactive ones stay listed and are skipped.
    /// </summary>
    private readonly List<Behaviour> updates = new(), fixedUpdates = new(), lateUpdates = new();
    private readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// Shared by the three kinds of update step, so one RunList has to finish before another
    /// begins.
    /// </summary>
    private Behaviour[] iteration = new Behaviour[64];
    private readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// The time is a deadline on the game clock, not the delay that was asked for.
    /// </summary>
    private readonly List<(EngineObject obj, float at)> timedDestroys = new();
    private readonly List<Component> batchComponents = new();
    private int batchDepth;

    public readonly RoutineScheduler Routines;

    public World(Device device)
    {
        this.device = device;
        Routines = new RoutineScheduler(device);
    }

    public int ObjectCount => objects.Count;

    public void Register(GameObject go) => objects.Add(go);

    // ---- creation batches: a scene or template is built whole before anything in it wakes ----

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        // A template instantiated while a scene is being built brings the depth from 2 to 1 here,
        // and its components wait until the scene is whole.
        if (--batchDepth > 0) return;
        // Components added while waking (Awake adding components) join the same pass.
        for (int i = 0; i < batchComponents.Count; i++)
        {
            Component c = batchComponents[i];
            // A component on an inactive object is not lost when passed over: UpdateActivation
            // wakes it when the object turns active.
            if (!c.destroyed && c.gameObject.activeInHierarchy) Wake(c);
        }
        batchComponents.Clear();
    }

    public void OnComponentAdded(Component c)
    {
        if (batchDepth > 0) { batchComponents.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.awoken)
            {
                // Set before the call, so an Awake that switches its object off and on again does
                // not run a second time.
                b.awoken = true;
                if (b.stepTable.HasUpdate) updates.Add(b);
                if (b.stepTable.HasFixedUpdate) fixedUpdates.Add(b);
                if (b.stepTable.HasLateUpdate) lateUpdates.Add(b);
                startQueue.Add(b);
                Call(b, static x => x.Awake(), "Awake");
                // Awake may have destroyed the behaviour or switched its object off, and then
                // OnEnable must not follow.
                if (b.destroyed || !b.gameObject.activeInHierarchy) return;
            }
            // enabledCalled pairs the two calls: OnEnable does not repeat until OnDisable has run.
            if (b.enabled && !b.enabledCalled)
            {
                b.enabledCalled = true;
                Call(b, static x => x.OnEnable(), "OnEnable");
            }
        }
        else
        {
            c.OnEngineEnable();
        }
    }

    private void Sleep(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Call(b, static x => x.OnDisable(), "OnDisable");
            }
            // Deactivating an object ends its routines for good. Clearing enabled alone goes
            // through OnEnabledChanged, which leaves them running.
            Routines.StopAll(b);
        }
        else if (c is not Transform)
        {
            c.OnEngineDisable();
        }
    }

    public void UpdateActivation(GameObject go, bool active)
    {
        // The states below already follow from an unchanged one, so the walk can stop here.
        if (go.activeInHierarchyValue == active) return;
        go.activeInHierarchyValue = active;
        // For an object whose components still wait in a batch just the flag changes; EndBatch
        // reads it when it decides what to wake.
        bool live = batchDepth == 0 || !IsInBatch(go);
        if (live)
        {
            // Snapshot: steps may add or remove components. Pooled, as pooled effects switch on and off all the time.
            int n = go.components.Count;
            // The pool may hand out a longer array, so the loop below runs to n and not to its
            // length.
            Component[] comps = ArrayPool<Component>.Shared.Rent(n);
            go.components.CopyTo(comps);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    Component c = comps[i];
                    if (c.destroyed || c is Transform) continue;
                    if (active) Wake(c); else Sleep(c);
                    // The nested call has already dealt with the components and children for the
                    // newer state; going on would undo part of that.
                    if (go.activeInHierarchyValue != active) return; // a step flipped it back
                }
            }
            finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        }
        List<Transform> children = go.transform.children;
        if (children.Count == 0) return;
        int k = children.Count;
        Transform[] kids = ArrayPool<Transform>.Shared.Rent(k);
        children.CopyTo(kids);
        try
        {
            // Switching off reaches every child, while switching on reaches those whose own switch
            // is on.
            for (int i = 0; i < k; i++)
                UpdateActivation(kids[i].gameObject, active && kids[i].gameObject.activeSelfValue);
        }
        finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    private bool IsInBatch(GameObject go)
    {
        foreach (Component c in batchComponents)
            if (c.gameObject == go) return true;
        return false;
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        // Comparing with enabledCalled makes repeated assignments harmless: setting enabled to
        // true twice runs OnEnable once.
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Call(b, static x => x.OnEnable(), "OnEnable");
        }
        else if (!b.enabled && b.enabledCalled)
        {
            b.enabledCalled = false;
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>
    /// Activation is settled before the notice goes out. The notice covers the whole subtree,
    /// inactive objects included, as they all have a new ancestor.
    /// </summary>
    public void OnParentChanged(GameObject go)
    {
        bool parentActive = go.transform.parent == null || go.transform.parent.gameObject.activeInHierarchyValue;
        UpdateActivation(go, parentActive && go.activeSelfValue);
        NotifyParentChanged(go);
    }

    private static void NotifyParentChanged(GameObject go)
    {
        foreach (Component c in go.components) if (!c.destroyed) c.OnParentChanged();
        foreach (Transform child in go.transform.children) NotifyParentChanged(child.gameObject);
    }

    // ---- the frame's steps ----

    public void RunStarts()
    {
        int n = startQueue.Count;
        if (n == 0) return;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = startQueue[i];
            if (b.destroyed) continue;
            // Kept in the queue, in order, and tried again on each pass until the behaviour is
            // enabled and its object active.
            if (!b.enabled || !b.gameObject.activeInHierarchy) { startQueue[w++] = b; continue; }
            // Set before the call, so a behaviour whose Start throws still gets its updates.
            b.started = true;
            Call(b, static x => x.Start(), "Start");
        }
        // Behaviours woken during a Start wait for the next frame's pass.
        for (int i = n; i < startQueue.Count; i++) startQueue[w++] = startQueue[i];
        // With three entries at first, one of them kept, and two more woken during the pass, w
        // ends at 3 and the two leftover slots are cut off.
        startQueue.RemoveRange(w, startQueue.Count - w);
    }

    public void Update() => RunList(updates, StepKind.Update);
    public void FixedUpdate() => RunList(fixedUpdates, StepKind.Fixed);
    public void LateUpdate() => RunList(lateUpdates, StepKind.Late);

    private enum StepKind { Update, Fixed, Late }

    private void RunList(List<Behaviour> list, StepKind kind)
    {
        // Works on a copy, because a step may wake behaviours and so grow the list; those first
        // get their turn in a later pass.
        int n = list.Count;
        // Grows to at least double: 65 entries raise 64 slots to 128, while 200 raise them to 200.
        if (iteration.Length < n) iteration = new Behaviour[Math.Max(n, iteration.Length * 2)];
        list.CopyTo(iteration);
        bool anyDestroyed = false;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = iteration[i];
            // Emptied as it goes, so the buffer does not keep destroyed behaviours in memory
            // between passes.
            iteration[i] = null!;
            if (b.destroyed) { anyDestroyed = true; continue; }
            // Checked right before each turn, so a behaviour that an earlier one disabled in the
            // same pass is already skipped.
            if (!b.started || !b.enabled || !b.gameObject.activeInHierarchyValue) continue;
            try
            {
                switch (kind)
                {
                    case StepKind.Update: b.Update(); break;
                    case StepKind.Fixed: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                device.Log.Exception(e, $"in {kind} of {b.GetType().Name} on '{b.name}'");
            }
        }
        if (anyDestroyed) list.RemoveAll(static b => b.destroyed);
    }

    /// <summary>
    /// Logs what the step throws and returns normally, so the caller's bookkeeping after it still
    /// runs.
    /// </summary>
    private void Call(Behaviour b, Action<Behaviour> step, string what)
    {
        try { step(b); }
        catch (Exception e) { device.Log.Exception(e, $"in {what} of {b.GetType().Name} on '{SafeName(b)}'"); }
    }

    private static string SafeName(Component c) => c.destroyed ? "(destroyed)" : c.name;

    // ---- destruction ----

    public void QueueDestroy(EngineObject obj, float delay)
    {
        // A delayed request leaves destroyQueued unset, so an immediate one can still overtake it;
        // DestroyNow ignores whichever comes second.
        if (delay > 0f) { timedDestroys.Add((obj, device.Time.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void ProcessDestroyQueue()
    {
        if (timedDestroys.Count > 0)
        {
            float now = device.Time.time;
            // Runs backwards because RemoveAt shifts the entries after it. Requests falling due in
            // the same pass are therefore queued last one first.
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (timedDestroys[i].at > now) continue;
                EngineObject o = timedDestroys[i].obj;
                timedDestroys.RemoveAt(i);
                QueueDestroy(o, 0f);
            }
        }
        // Destroying may queue more (OnDestroy destroying others); keep going until empty.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>
    /// Asking for a transform's destruction takes the whole object, as an object cannot do without
    /// one.
    /// </summary>
    public void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go) DestroyObject(go);
        else if (obj is Transform t) DestroyObject(t.gameObject);
        else if (obj is Component c) DestroyComponent(c);
    }

    private void DestroyObject(GameObject go)
    {
        // Deactivating first lets OnDisable run through the active part of the tree before any
        // OnDestroy does.
        if (go.activeInHierarchyValue) UpdateActivation(go, false);
        DestroyTree(go);
        go.transform.parent?.children.Remove(go.transform);
    }

    private void DestroyTree(GameObject go)
    {
        // Children go before their parent. The array copy allows callbacks to change the child
        // list meanwhile.
        foreach (Transform child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        foreach (Component c in go.components)
        {
            if (c.destroyed) continue;
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                // A behaviour that never woke, for instance on an object that was never active,
                // gets no OnDestroy.
                if (b.awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
            }
            else c.OnEngineDestroy();
            // Set after the callback, so the component can still be found with GetComponent during
            // its own OnDestroy.
            c.destroyed = true;
        }
        go.destroyed = true;
        objects.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // Follows the order used for whole objects: disable, stop routines, destroy.
            if (b.enabledCalled) { b.enabledCalled = false; Call(b, static x => x.OnDisable(), "OnDisable"); }
            Routines.StopAll(b);
            if (b.awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        else c.OnEngineDestroy();
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    /// <summary>Every root object not kept through loads goes, as on a scene change.</summary>
    public void DestroySceneObjects()
    {
        // Iterates over a copy because DestroyNow removes from objects. Children are passed over
        // here and go with their root.
        foreach (GameObject go in objects.ToArray())
            if (!go.destroyed && go.transform.parent == null && !go.keepOnLoad) DestroyNow(go);
        destroyQueue.Clear();
        // Timed requests for objects that survive the load stay pending.
        timedDestroys.RemoveAll(static t => t.obj.destroyed);
    }

    // ---- templates ----

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        // The batch holds back waking until parent and pose are set, so Awake sees the final
        // position. Its end sits in a finally, since a depth left above zero would keep later
        // components from waking.
        BeginBatch();
        GameObject go;
        try
        {
            go = template.Build();
            // Passing false keeps the template's own local scale under the parent; position and
            // rotation are then overwritten with world values.
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
        }
        finally { EndBatch(); }
        return go;
    }

    // ---- lookups ----

    public GameObject? FindByName(string name)
    {
        foreach (GameObject go in objects)
            if (!go.destroyed && go.activeInHierarchyValue && go.name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in objects)
            if (!go.destroyed && go.activeInHierarchyValue && go.tag == tag) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject go in objects)
            if (!go.destroyed && go.activeInHierarchyValue && go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (GameObject go in objects)
        {
            if (go.destroyed || !go.activeInHierarchyValue) continue;
            T? c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// An object with several matching components contributes all of them, grouped by object in
    /// creation order.
    /// </summary>
    public List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (GameObject go in objects)
        {
            if (go.destroyed || !go.activeInHierarchyValue) continue;
            foreach (Component c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Live, active components of a type, without allocating a new list.</summary>
    public void Collect<T>(List<T> into) where T : Component
    {
        // Whatever the caller's list held is dropped, so one list can be reused for every search.
        into.Clear();
        foreach (GameObject go in objects)
        {
            if (go.destroyed || !go.activeInHierarchyValue) continue;
            foreach (Component c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
        }
    }
}
