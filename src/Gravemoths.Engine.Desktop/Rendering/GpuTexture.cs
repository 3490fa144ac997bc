namespace Gravemoths.Engine.Desktop;

/// <summary>A texture uploaded to the GPU, and the texture version it was made from.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D texture;
    public int version;
}
