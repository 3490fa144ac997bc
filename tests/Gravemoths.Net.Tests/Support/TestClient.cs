/*
 * Records what a RoomClient reports so tests can assert on it afterwards. The constructor
 * subscribes to the events, and the handlers append to Log or to the typed lists while the client
 * is being polled. Nothing here polls: a rig does that, and skips the client while Polling is
 * false.
 */
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Tests.Support;

/// <summary>A room client whose events are written down as short lines, in the order they came.</summary>
public sealed class TestClient
{
    /// <summary>
    /// Subscribing here, before a rig hands the client out to connect, means no early event is
    /// missed.
    /// </summary>
    public TestClient(string name, IClientTransport transport, RoomClient client)
    {
        Name = name;
        Transport = transport;
        Client = client;
        client.ConnectedToMaster += () => Log.Add("connected");
        client.Disconnected += (cause, text) =>
        {
            LastDisconnect = cause;
            LastDisconnectText = text;
            Log.Add("disconnected:" + cause);
        };
        client.JoinRoomFailed += (e, _) => Log.Add("join-failed:" + e);
        client.CreateRoomFailed += (e, _) => Log.Add("create-failed:" + e);
        // Room is read inside the event, so it must already be set when JoinedRoom fires.
        client.JoinedRoom += () => Log.Add("joined:" + client.Room!.Name);
        client.LeftRoom += () => Log.Add("left");
        client.JoinReplayCompleted += () => Log.Add("replay-done");
        client.PlayerEntered += p => Log.Add("entered:" + p.ActorNumber);
        client.PlayerLeft += p => Log.Add("player-left:" + p.ActorNumber);
        client.MasterClientSwitched += p => Log.Add("master:" + p.ActorNumber);
        client.PlayerNicknameChanged += p => Log.Add($"nick:{p.ActorNumber}={p.NickName}");
        client.ObjectInstantiated += o => Log.Add($"created:{o.TemplateName}");
        client.ObjectDestroyed += o => Log.Add($"destroyed:{o.Id}");
        // The line names the previous owner first and the current one second: object 7 passing
        // from actor 1 to actor 2 gives "owner:7:1->2".
        client.OwnershipChanged += (o, prev) => Log.Add($"owner:{o.Id}:{prev}->{o.Owner}");
        client.CallReceived += c =>
        {
            // A call is kept twice, as the object for checking arguments and as a line that shows
            // its order among other events.
            Calls.Add(c);
            Log.Add($"call:{c.Name}({string.Join(",", c.Args)})#{c.SenderActor}");
        };
        // Poses and notices go to their own lists only, so they never appear between the lines of
        // Log.
        client.PoseReceived += p => Poses.Add(p);
        client.SceneLoadRequested += s => Log.Add("scene:" + s);
        client.ServiceNotice += (code, _) => Notices.Add(code);
    }

    public string Name { get; }
    public IClientTransport Transport { get; }
    public RoomClient Client { get; }
    public List<string> Log { get; } = [];
    public List<IncomingCall> Calls { get; } = [];
    public List<PoseUpdate> Poses { get; } = [];
    public List<NoticeCode> Notices { get; } = [];
    public DisconnectCause? LastDisconnect { get; private set; }
    public string LastDisconnectText { get; private set; } = "";

    /// <summary>When false the test stands in for a device that stopped polling.</summary>
    public bool Polling { get; set; } = true;

    /// <summary>
    /// The filter is lazy and runs over Log again on each enumeration, so it shows later calls too;
    /// copy it before polling inside a loop over it.
    /// </summary>
    public IEnumerable<string> CallLines => Log.Where(l => l.StartsWith("call:", StringComparison.Ordinal));

    public string UserId => Client.UserId;

    /// <summary>
    /// 0 stands for not being in a room.
    /// </summary>
    public int Actor => Client.Room?.LocalActor ?? 0;

    public override string ToString() => Name;
}
