namespace Gravemoths.Engine;

/// <summary>
/// An animation state machine reduced to what game logic and the renderer need: named parameters,
/// states with a clock per layer, layer weights, playback speed, trigger transitions, and timed events
/// that call a method by name on the object. The renderer poses models from the parameters and states.
/// </summary>
public sealed class Animator : Behaviour
{
    private enum ParamKind { Float, Int, Bool, Trigger }
    private readonly Dictionary<string, (ParamKind kind, float value)> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<(string? from, string to, string trigger, int layer)> transitions = new();
    private readonly List<Layer> layers = [new Layer()];
    private readonly HashSet<string> warned = new();

    public float speed = 1f;

    private sealed class Layer
    {
        public float weight = 1f;
        public AnimatorState? state;
        public float time;
    }

    // ---- configuration (by the template) ----

    public AnimatorState AddState(string stateName, float length = 1f, bool loop = false, string? next = null, int layer = 0)
    {
        var s = new AnimatorState(stateName, length, loop, next);
        states[stateName] = s;
        EnsureLayer(layer);
        if (layers[layer].state == null) layers[layer].state = s;
        return s;
    }

    /// <summary>When <paramref name="trigger"/> is set while in <paramref name="from"/> (null: any state), go to <paramref name="to"/>.</summary>
    public void AddTransition(string? from, string to, string trigger, int layer = 0) => transitions.Add((from, to, trigger, layer));

    public void AddParameter(string paramName, float defaultValue = 0f) => parameters[paramName] = (ParamKind.Float, defaultValue);

    // ---- parameters ----

    public void SetFloat(string n, float v) => parameters[n] = (ParamKind.Float, v);
    public float GetFloat(string n) => parameters.TryGetValue(n, out var p) ? p.value : 0f;
    public void SetInteger(string n, int v) => parameters[n] = (ParamKind.Int, v);
    public int GetInteger(string n) => parameters.TryGetValue(n, out var p) ? (int)p.value : 0;
    public void SetBool(string n, bool v) => parameters[n] = (ParamKind.Bool, v ? 1f : 0f);
    public bool GetBool(string n) => parameters.TryGetValue(n, out var p) && p.value != 0f;

    /// <summary>Sets a trigger; a matching transition consumes it, otherwise it stays set until read or reset.</summary>
    public void SetTrigger(string n)
    {
        parameters[n] = (ParamKind.Trigger, 1f);
        TriggerCount++;
        ApplyTransitions();
    }

    public void ResetTrigger(string n) => parameters[n] = (ParamKind.Trigger, 0f);
    public bool GetTrigger(string n) => parameters.TryGetValue(n, out var p) && p.kind == ParamKind.Trigger && p.value != 0f;

    /// <summary>Reads and clears a trigger (how a poser reacts to "Attack" once).</summary>
    public bool ConsumeTrigger(string n)
    {
        bool set = GetTrigger(n);
        if (set) ResetTrigger(n);
        return set;
    }

    /// <summary>How many triggers were ever set: lets tests and posers notice repeated ones.</summary>
    public int TriggerCount { get; private set; }

    // ---- states and layers ----

    /// <summary>Enters a state from its start (or at a normalised time); a layer of -1 means the state's own (layer 0 here).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        int l = Math.Max(0, layer);
        EnsureLayer(l);
        if (!states.TryGetValue(stateName, out AnimatorState? s))
        {
            if (warned.Add(stateName)) Debug.LogWarning($"Animator on '{name}': no state '{stateName}'");
            s = AddState(stateName, 1f, false, null, l);
        }
        layers[l].state = s;
        layers[l].time = Math.Clamp(normalizedTime, 0f, 1f) * s.length;
        PlayCount++;
        FireEvents(s, -1f, layers[l].time);
    }

    /// <summary>How many times a state was entered by Play.</summary>
    public int PlayCount { get; private set; }

    public string CurrentState(int layer = 0) => layer < layers.Count ? layers[layer].state?.name ?? "" : "";

    public bool IsInState(string stateName, int layer = 0) => CurrentState(layer) == stateName;

    /// <summary>Seconds into the current state's clock.</summary>
    public float StateTime(int layer = 0) => layer < layers.Count ? layers[layer].time : 0f;

    public float NormalizedTime(int layer = 0)
    {
        if (layer >= layers.Count || layers[layer].state == null) return 0f;
        return layers[layer].time / layers[layer].state!.length;
    }

    public int layerCount => layers.Count;
    public void SetLayerWeight(int layer, float weight) { EnsureLayer(layer); layers[layer].weight = Mathf.Clamp01(weight); }
    public float GetLayerWeight(int layer) => layer < layers.Count ? layers[layer].weight : 0f;

    public override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves every layer's clock on, firing events and leaving ended states.</summary>
    public void Advance(float dt)
    {
        if (speed <= 0f || dt <= 0f) return;
        for (int l = 0; l < layers.Count; l++)
        {
            Layer layer = layers[l];
            AnimatorState? s = layer.state;
            if (s == null) continue;
            float before = layer.time, after = before + dt * speed;
            if (after < s.length)
            {
                layer.time = after;
                FireEvents(s, before, after);
                continue;
            }
            FireEvents(s, before, s.length);
            if (s.loop)
            {
                after %= s.length;
                layer.time = after;
                FireEvents(s, -1f, after);
            }
            else if (s.next != null && states.TryGetValue(s.next, out AnimatorState? n))
            {
                layer.state = n;
                layer.time = 0f;
            }
            else layer.time = s.length;
        }
    }

    private void FireEvents(AnimatorState s, float fromExclusive, float toInclusive)
    {
        foreach (AnimatorEventMark e in s.events)
        {
            if (e.time <= fromExclusive || e.time > toInclusive) continue;
            bool handled = false;
            // A snapshot, as a receiver may add or remove components; rented, as events fire every few frames.
            List<Component> on = gameObject.components;
            int n = on.Count;
            Component[] receivers = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            on.CopyTo(receivers);
            try
            {
                for (int i = 0; i < n; i++)
                    if (receivers[i] is Behaviour { destroyed: false, enabled: true } b && b.TryInvokeMessage(e.method, e.argument)) handled = true;
            }
            finally
            {
                Array.Clear(receivers, 0, n);
                System.Buffers.ArrayPool<Component>.Shared.Return(receivers);
            }
            if (!handled && warned.Add("event:" + e.method))
                Debug.LogWarning($"Animator on '{name}': event '{e.method}' has no receiver");
        }
    }

    private void ApplyTransitions()
    {
        foreach (var (from, to, trigger, layer) in transitions)
        {
            if (!GetTrigger(trigger)) continue;
            EnsureLayer(layer);
            if (from != null && CurrentState(layer) != from) continue;
            ResetTrigger(trigger);
            Play(to, layer);
        }
    }

    private void EnsureLayer(int layer)
    {
        while (layers.Count <= layer) layers.Add(new Layer { weight = 0f });
    }
}
