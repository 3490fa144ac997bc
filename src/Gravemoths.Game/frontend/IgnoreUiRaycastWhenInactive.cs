namespace Gravemoths.Game;

/// <summary>Lets its element take touches only while it is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour, IPointerHitFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => gameObject.activeInHierarchy;
}
