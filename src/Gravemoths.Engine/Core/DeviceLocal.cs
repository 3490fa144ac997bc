namespace Gravemoths.Engine;

/// <summary>
/// A static that holds one value per device, so two devices stepped in one process never share a
/// singleton. Declare one per static field: <c>static readonly DeviceLocal&lt;T&gt; gs = new();</c>
/// </summary>
public sealed class DeviceLocal<T> where T : class
{
    public T? Value
    {
        get => Device.Current.GetLocal(this) as T;
        set => Device.Current.SetLocal(this, value);
    }

    public T? For(Device device) => device.GetLocal(this) as T;
}
