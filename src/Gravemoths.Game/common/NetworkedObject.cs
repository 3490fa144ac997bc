using System.Collections.Concurrent;
using System.Reflection;

namespace Gravemoths.Game;

/// <summary>
/// A network identity: the object exists on every device of the room under one view ID, with an owner.
/// Remote calls travel on it and run the [RemoteCall] method of the same name on its object's behaviours.
/// </summary>
public sealed class NetworkedObject : Behaviour
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, RemoteHandler>> handlerCache = new();
    private Dictionary<string, (Behaviour target, RemoteHandler handler)>? handlers;

    /// <summary>The identity shared by every copy; fixed in the scene for scene objects.</summary>
    public int ViewID;
    /// <summary>Scene objects belong to whoever is the master client.</summary>
    public bool IsSceneObject;
    /// <summary>
    /// For scene objects: any member may take it over (a carrier takes a prop) and its owner may destroy it.
    /// Set it when building the scene (every map prop); the master's copy tells the server. A scene object
    /// without it (a controller) never changes owner and is never destroyed.
    /// </summary>
    public bool MayBeTakenOver;
    public int OwnerActorNr;
    /// <summary>Template the object was created from over the network; null for scene objects.</summary>
    public string? TemplatePath;

    public RoomPlayer? Owner => RoomService.HasInstance ? RoomService.Instance.OwnerOf(this) : null;

    /// <summary>Whether this device owns the object (and so drives it and sends its calls). Offline, everything is ours.</summary>
    public bool IsMine => !RoomService.HasInstance || RoomService.Instance.IsOwner(this);

    public override void Awake()
    {
        if (RoomService.HasInstance) RoomService.Instance.Register(this);
    }

    public override void OnDestroy()
    {
        if (RoomService.HasInstance) RoomService.Instance.Unregister(this);
    }

    /// <summary>Sends a call by name to the devices of the scope.</summary>
    public void RPC(string method, DeliveryScope scope, params object[] args)
    {
        foreach (object a in args)
            if (a is not (int or float or bool or string or string[]))
                throw new ArgumentException($"'{method}': a remote-call parameter is an int, float, bool, string or string[], not {a?.GetType().Name ?? "null"}");
        if (!RoomService.HasInstance) { Debug.LogError($"'{method}' not sent: no room service"); return; }
        RoomService.Instance.Send(this, method, scope, args);
    }

    public void TransferOwnership(RoomPlayer newOwner)
    {
        if (RoomService.HasInstance) RoomService.Instance.RequestOwnership(this, newOwner);
    }

    /// <summary>Runs a received (or the sender's own) call on this object's handlers; what it drops is logged at the refusals' pace.</summary>
    internal void Dispatch(string method, object[] args, CallInfo info)
    {
        handlers ??= BuildHandlers();
        if (!handlers.TryGetValue(method, out var h))
        {
            CallSenderRule.LogRefused($"No handler '{method}' on '{name}' (view {ViewID})");
            return;
        }
        RemoteHandler handler = h.handler;
        if (!CallSenderRule.Allows(handler.Rule.From, info, this))
        {
            CallSenderRule.LogRefusal(method, this, handler.Rule, info);
            return;
        }
        Type[] carried = handler.Carried;
        if (args.Length != carried.Length)
        {
            CallSenderRule.LogRefused($"'{method}' on '{name}': {args.Length} parameters, expected {carried.Length}; dropped");
            return;
        }
        for (int i = 0; i < carried.Length; i++)
        {
            if (!carried[i].IsInstanceOfType(args[i]))
            {
                CallSenderRule.LogRefused($"'{method}' on '{name}': parameter {i + 1} is {args[i]?.GetType().Name}, expected {carried[i].Name}; dropped");
                return;
            }
            // No handler has a use for NaN or infinity, and a NaN amount would slip past every comparison
            // (health that never reaches zero).
            if (args[i] is float f && !float.IsFinite(f))
            {
                CallSenderRule.LogRefused($"'{method}' on '{name}': parameter {i + 1} is {f}, not a finite number; dropped");
                return;
            }
        }
        if (!h.target.IsAlive) return;
        try { handler.Invoke(h.target, args, info); }
        catch (Exception e) { Device.Current.Log.Exception(e is TargetInvocationException t ? t.InnerException ?? t : e, $"in remote call '{method}' on '{name}'"); }
    }

    private Dictionary<string, (Behaviour, RemoteHandler)> BuildHandlers()
    {
        var table = new Dictionary<string, (Behaviour, RemoteHandler)>(StringComparer.Ordinal);
        foreach (Behaviour b in gameObject.GetComponents<Behaviour>())
        {
            var methods = handlerCache.GetOrAdd(b.GetType(), static t =>
            {
                var d = new Dictionary<string, RemoteHandler>(StringComparer.Ordinal);
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<RemoteCallAttribute>() is { } a) d[m.Name] = new RemoteHandler(m, a);
                return d;
            });
            foreach (var (n, handler) in methods) table.TryAdd(n, (b, handler));
        }
        return table;
    }

    /// <summary>Handlers are looked up again after components change (a role change adds none, but templates may).</summary>
    internal void ForgetHandlers() => handlers = null;
}
