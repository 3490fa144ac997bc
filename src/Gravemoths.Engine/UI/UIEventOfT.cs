namespace Gravemoths.Engine;

/// <summary>A list of listeners called with a value (a slider's value, an input field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (Action<T> a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) when (Device.HasCurrent) { Device.Current.Log.Exception(e, "in a UI listener"); }
        }
    }
}
