using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Stretches a smaller image over the window softly. Plain bilinear filtering at twice the size still shows
/// the small image's stair steps on every edge, so each new image is first blurred a little at its own size
/// (four bilinear taps half a texel apart); stretching that one is then as cheap as the plain image.
/// </summary>
internal sealed class SoftUpscale : IDisposable
{
    private readonly Shader shader;
    private readonly int texel;
    private RenderTexture2D soft;

    public SoftUpscale()
    {
        // raylib's own vertex shader passes the texture coordinates and colour through.
        shader = Raylib.LoadShaderFromMemory(null, ShaderCode.SoftenFragment);
        texel = Raylib.GetShaderLocation(shader, "texel");
    }

    public bool IsValid => shader.Id != 0 && Raylib.IsShaderValid(shader);

    /// <summary>Blurs a newly drawn <paramref name="image"/> (a render texture) into the copy <see cref="Draw"/> stretches.</summary>
    public void Soften(Raylib_cs.Texture2D image)
    {
        if (!IsValid) return;
        if (soft.Texture.Width != image.Width || soft.Texture.Height != image.Height)
        {
            if (soft.Id != 0) Raylib.UnloadRenderTexture(soft);
            soft = Raylib.LoadRenderTexture(image.Width, image.Height);
            Raylib.SetTextureFilter(soft.Texture, TextureFilter.Bilinear);
        }
        if (soft.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(soft);
        Raylib.SetShaderValue(shader, texel, new Vector2(1f / image.Width, 1f / image.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(image, Upright(image), new Raylib_cs.Rectangle(0, 0, image.Width, image.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Stretches <paramref name="image"/> over <paramref name="width"/> x <paramref name="height"/>: its softened
    /// copy if <paramref name="soft"/> and there is one, else the image itself with bilinear filtering.
    /// </summary>
    public void Draw(Raylib_cs.Texture2D image, int width, int height, bool soft)
    {
        Raylib_cs.Texture2D shown = soft && this.soft.Id != 0 && this.soft.Texture.Width == image.Width && this.soft.Texture.Height == image.Height
            ? this.soft.Texture : image;
        Raylib.DrawTexturePro(shown, Upright(shown), new Raylib_cs.Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    // Render textures lie upside down in raylib's 2D frame.
    private static Raylib_cs.Rectangle Upright(Raylib_cs.Texture2D t) => new(0, 0, t.Width, -t.Height);

    public void Dispose()
    {
        if (soft.Id != 0) Raylib.UnloadRenderTexture(soft);
        if (shader.Id != 0) Raylib.UnloadShader(shader);
    }
}
