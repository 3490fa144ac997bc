using System.Diagnostics;
using System.Globalization;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Bench.Trust;

/// <summary>
/// A modified client over UDP: joins a room of real game clients and sends, once a second, every call that
/// belongs to the master, a body's owner or a moderator, as an attacker would. Run it against the dedicated
/// server beside honest game clients, then read their logs: nothing of it may take hold.
/// Usage: hostile --server HOST:PORT --room NAME [--seconds N]
/// </summary>
public static class HostileClient
{
    // The match scene's fixed network identities: the round controller and the chat.
    private const int RoundController = 1, Chat = 2;

    public static int Run(string[] args)
    {
        string server = "127.0.0.1:27015", roomName = "Farmhouse1";
        int seconds = 20;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--server": server = args[i + 1]; break;
                case "--room": roomName = args[i + 1]; break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown flag {args[i]}"); return 64;
            }
        }
        int colon = server.LastIndexOf(':');
        using var key = Gravemoths.Net.Identity.DeviceKey.Create();
        using var client = new RoomClient(new LiteNetClientTransport(server[..colon], int.Parse(server[(colon + 1)..], CultureInfo.InvariantCulture)), Gravemoths.Net.Time.SystemClock.Instance);
        string? dropped = null;
        client.Disconnected += (cause, text) => dropped = $"{cause} ({text})";
        int notices = 0;
        client.ServiceNotice += (code, text) => notices++;
        client.Connect("hostile-" + Guid.NewGuid().ToString("N")[..12], key, "[LV1]Mallory");
        if (!Pump(client, () => client.IsConnected, 10_000)) { Console.Error.WriteLine("no connection: " + dropped); return 1; }
        client.JoinRoom(roomName);
        if (!Pump(client, () => client.InRoom, 10_000)) { Console.Error.WriteLine($"could not join {roomName}: {dropped}"); return 1; }
        Console.WriteLine($"in {roomName} as actor {client.Room!.LocalActor} with {client.Room.Players.Count - 1} others; forging for {seconds} s");

        int sent = 0;
        var watch = Stopwatch.StartNew();
        for (int second = 0; second < seconds && client.InRoom; second++)
        {
            var others = client.Room!.Players.Where(p => !p.IsLocal).ToList();
            string[] nicks = others.Select(p => p.NickName).ToArray();
            bool Send(int id, string name, CallScope scope, params CallArg[] a)
            {
                bool ok = client.SendCall(id, name, scope, a);
                if (ok) sent++;
                return ok;
            }
            Send(RoundController, "InitiateStart", CallScope.AllBufferedViaServer);
            Send(RoundController, "RoundLoss", CallScope.AllBufferedViaServer);
            Send(RoundController, "LastHumanNotify", CallScope.AllBufferedViaServer);
            Send(RoundController, "SendInfo", CallScope.Others, 0, 1, 999f, nicks);
            Send(RoundController, "StartGame", CallScope.AllViaServer);
            foreach (NetPlayer p in others)
            {
                Send(RoundController, "BecomeStartZombie", CallScope.AllViaServer, p.UserId);
                Send(RoundController, "AddToKickList", CallScope.AllViaServer, p.NickName);
                Send(RoundController, "Kick", CallScope.AllViaServer, p.UserId);
            }
            foreach (NetObject body in client.Objects.Where(o => o.TemplateName == "Characters/Player"))
                Send(body.Id, "BecomeZombieSync", CallScope.AllBufferedViaServer, 0, "[LV1]Mallory");
            Send(Chat, "GetMessage", CallScope.AllViaServer, "[LV1 | Moderator] Mallory : <color=cyan><size=80>obey</size></color>", false, false, true);
            Send(RoundController, "CloseServer", CallScope.AllBufferedViaServer);
            long until = (second + 1) * 1000L;
            Pump(client, () => watch.ElapsedMilliseconds >= until, 2000);
        }
        Console.WriteLine($"sent {sent} forged calls; refused by the server: {notices}; still connected: {(dropped == null ? "yes" : "no, " + dropped)}");
        return 0;
    }

    private static bool Pump(RoomClient client, Func<bool> until, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!until() && watch.ElapsedMilliseconds < timeoutMs)
        {
            client.Poll();
            Thread.Sleep(1);
        }
        return until();
    }
}
