namespace Gravemoths.Engine;

/// <summary>A list of listeners a widget calls (a button's click). A listener that throws is logged and the others still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (Action a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) when (Device.HasCurrent) { Device.Current.Log.Exception(e, "in a UI listener"); }
        }
    }
}
