namespace Gravemoths.Engine;

/// <summary>Keys that drive a virtual axis to -1 and to +1; both held cancel out.</summary>
public sealed class AxisBinding(string axis, KeyCode[] negative, KeyCode[] positive)
{
    public readonly string axis = axis;
    public KeyCode[] negative = negative;
    public KeyCode[] positive = positive;
}
