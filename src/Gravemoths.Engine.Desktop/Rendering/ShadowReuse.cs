using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Whether the sun's shadow map drawn last frame serves this one too. Drawing it is about a fifth of a frame on
/// the software renderer, so it is drawn every other frame (every third at Medium) while the sun, the map's size and its square stay
/// put; a moving body's shadow is then at most one (two) frames old. A cut to another view, a turn or a jump of the
/// square, a change of size or the sun's turning draws it at once.
/// The square may have moved by as much as its edge takes to fade out (see the lit shader), so the kept map
/// still covers every place where the new one would show a shadow at full strength, and where it falls short
/// the shadow was fading out anyway: no edge shows. A player walking and looking about moves it 1-3 m between
/// frames.
/// </summary>
internal sealed class ShadowReuse
{
    /// <summary>How far the square's middle may have moved since the map was drawn, as a share of its half width.</summary>
    public const float Reach = 0.15f;
    private const float SunTurn = 0.99999f;

    private bool drawn;
    private int kept;
    private Vector3 focus, sun;
    private float halfWidth;
    private int size;

    /// <summary>True to show the last map again; false when it must be drawn now (then call <see cref="Drew"/>).</summary>
    /// <param name="keptFrames">Frames a map is shown again after the one it was drawn in.</param>
    public bool Keeps(Vector3 focusNow, Vector3 sunNow, float halfWidthNow, int sizeNow, int keptFrames = 1)
    {
        bool same = drawn && kept < keptFrames && halfWidthNow == halfWidth && sizeNow == size
            && Vector3.DistanceSquared(focusNow, focus) < Reach * Reach * halfWidth * halfWidth && Vector3.Dot(Vector3.Normalize(sunNow), sun) > SunTurn;
        if (same) kept++;
        return same;
    }

    public void Drew(Vector3 focusNow, Vector3 sunNow, float halfWidthNow, int sizeNow)
    {
        (drawn, kept, focus, sun, halfWidth, size) = (true, 0, focusNow, Vector3.Normalize(sunNow), halfWidthNow, sizeNow);
    }

    /// <summary>The map was not drawn (shadows off, or cleared): the next frame with shadows draws it.</summary>
    public void Forget() => drawn = false;
}
