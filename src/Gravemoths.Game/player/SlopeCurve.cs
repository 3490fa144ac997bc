namespace Gravemoths.Game;

/// <summary>A curve through (x, y) keys, linear between them and flat beyond the ends.</summary>
public sealed class SlopeCurve
{
    public readonly List<Vector2> keys;

    public SlopeCurve(params Vector2[] keys)
    {
        this.keys = [.. keys];
        this.keys.Sort(static (a, b) => a.X.CompareTo(b.X));
    }

    public float Evaluate(float x)
    {
        if (keys.Count == 0) return 1f;
        if (x <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            Vector2 a = keys[i - 1], b = keys[i];
            if (x > b.X) continue;
            float span = b.X - a.X;
            return span <= 0f ? b.Y : a.Y + (b.Y - a.Y) * ((x - a.X) / span);
        }
        return keys[^1].Y;
    }
}
