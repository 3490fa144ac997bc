namespace Gravemoths.Engine.Tests.UI;

/// <summary>A device with a window size and a canvas to build widgets on.</summary>
internal static class UiFixtures
{
    public static Device Device(int width = 1280, int height = 720)
    {
        Device d = new(new DeviceOptions { Name = "ui" });
        ScreenState s = ScreenState.For(d);
        s.width = width;
        s.height = height;
        return d;
    }

    /// <summary>A filter like the game's: the element takes the pointer only while its object is active.</summary>
    public sealed class OnlyWhenActive : Behaviour, IPointerHitFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => gameObject.activeInHierarchy;
    }

    /// <summary>A filter that refuses every hit, so what lies below must get it.</summary>
    public sealed class RefuseAll : Behaviour, IPointerHitFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }
}
