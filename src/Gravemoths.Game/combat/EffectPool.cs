namespace Gravemoths.Game;

/// <summary>
/// Short-lived effects (a pellet's mark, dust and blood) reused instead of built anew: a shotgun blast makes
/// ten at once, and building each from its template costs more than the ten rays. An effect shows for its
/// time, then waits, switched off, for the next hit. Lives with its scene, as do the effects it keeps.
/// </summary>
public sealed class EffectPool : Behaviour
{
    private static readonly DeviceLocal<EffectPool> instance = new();
    /// <summary>Effects kept waiting per template; more than a few blasts' worth is garbage.</summary>
    public const int MaxIdle = 64;

    private readonly Dictionary<Template, Stack<GameObject>> idle = new();
    private readonly Dictionary<GameObject, Template> made = new();
    private readonly List<(GameObject effect, float at)> showing = new();

    private static EffectPool Current
    {
        get
        {
            if (instance.Value is { IsAlive: true } pool) return pool;
            return instance.Value = new GameObject("EffectPool").AddComponent<EffectPool>();
        }
    }

    /// <summary>An effect of the template at a pose, riding on the parent when one is given; gone again after <paramref name="seconds"/>.</summary>
    public static GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent, float seconds)
    {
        EffectPool pool = Current;
        GameObject? go = null;
        if (pool.idle.TryGetValue(template, out Stack<GameObject>? stack))
            while (stack.Count > 0 && go == null)
            {
                GameObject candidate = stack.Pop();
                if (candidate.IsAlive) go = candidate;
            }
        if (go == null)
        {
            go = Instantiate(template, position, rotation, parent);
            pool.made[go] = template;
        }
        else
        {
            go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
        }
        pool.showing.Add((go, Time.time + seconds));
        return go;
    }

    public override void Update()
    {
        float now = Time.time;
        for (int i = showing.Count - 1; i >= 0; i--)
        {
            var (go, at) = showing[i];
            if (now < at && go.IsAlive) continue;
            showing.RemoveAt(i);
            // An effect on a body that went away went with it.
            if (!go.IsAlive || !made.TryGetValue(go, out Template? template))
            {
                made.Remove(go);
                continue;
            }
            go.SetActive(false);
            // One that rode on a body leaves it, so it does not go when the body goes; the rest wait where they
            // are, as moving them under the pool and out again costs more than the pose and the switch.
            if (go.transform.parent != null) go.transform.SetParent(null, false);
            if (!idle.TryGetValue(template, out Stack<GameObject>? stack)) idle[template] = stack = new Stack<GameObject>();
            if (stack.Count < MaxIdle) stack.Push(go);
            else
            {
                made.Remove(go);
                Destroy(go);
            }
        }
    }

    public override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }
}
