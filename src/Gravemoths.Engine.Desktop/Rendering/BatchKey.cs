using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>What renderers must share to be drawn in one instanced call: mesh, texture and the material's uniforms (and the lamps, see <see cref="Batch"/>).</summary>
internal readonly record struct BatchKey(Mesh mesh, Texture2D? texture, float worldTiling, Vector4 uvTransform, Vector3 emission, bool unlit,
    Vector2 specular, float fogOverride)
{
    public static BatchKey For(Mesh mesh, Material m) => new(
        mesh, m.ResolveTexture(), m.worldTiling,
        new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y),
        new Vector3(m.emission.r, m.emission.g, m.emission.b), m.unlit,
        new Vector2(Math.Clamp(m.specular, 0f, 4f), 4f + 124f * Math.Clamp(m.smoothness, 0f, 1f) * Math.Clamp(m.smoothness, 0f, 1f)),
        m.fogOverride);
}
