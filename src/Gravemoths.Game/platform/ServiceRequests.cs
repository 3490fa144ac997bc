namespace Gravemoths.Game;

/// <summary>Requests in flight and what to do with each answer; the answers are handled in the device's frame, on the main loop.</summary>
public sealed class ServiceRequests
{
    private readonly List<(JsonRequest Request, Action<JsonRequest> Then)> pending = new();
    private readonly List<(JsonRequest Request, Action<JsonRequest> Then)> finished = new();
    private readonly Device device;

    public ServiceRequests(Device device)
    {
        this.device = device;
        device.Pump += Deliver;
    }

    public int Count => pending.Count;

    public void Add(JsonRequest request, Action<JsonRequest> then) => pending.Add((request, then));

    private void Deliver()
    {
        if (pending.Count == 0) return;
        finished.Clear();
        foreach (var entry in pending)
            if (entry.Request.isDone) finished.Add(entry);
        foreach (var entry in finished)
        {
            pending.Remove(entry);
            try { entry.Then(entry.Request); }
            catch (Exception e) { device.Log.Error("service answer: " + e.Message); }
        }
    }

    public void Detach() => device.Pump -= Deliver;
}
