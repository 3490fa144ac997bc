namespace Gravemoths.Engine;

/// <summary>Fades every graphic under its object together: their drawn colours' alpha is multiplied by <see cref="alpha"/>.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;

    /// <summary>The product of the enabled groups' alphas from the object up to its root.</summary>
    public static float AlphaOf(Transform? t)
    {
        float a = 1f;
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g) a *= Math.Clamp(g.alpha, 0f, 1f);
        return a;
    }
}
