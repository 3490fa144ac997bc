namespace Gravemoths.Game;

/// <summary>
/// A blow's push on what it hit. A prop goes through its own push, which takes the prop over first: another
/// device's prop is kinematic here, and a force on it alone would move nothing.
/// </summary>
public static class BlowShove
{
    public static void Apply(RaycastHit hit, Vector3 force)
    {
        if (hit.transform.gameObject.GetComponent<IProp>() is { } prop) prop.Push(force);
        else hit.rigidbody?.AddForce(force);
    }
}
