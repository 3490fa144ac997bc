using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The sun's shadow map: a depth-only framebuffer drawn from the sun with an orthographic view over a square
/// around the camera. The square moves in whole texels, so shadow edges hold still as the camera walks.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const int FallbackSize = 4;
    private uint fbo;
    private Raylib_cs.Texture2D depth;
    private readonly Shader shader;

    public int Size { get; private set; }
    public bool IsValid => fbo != 0 && depth.Id != 0 && shader.Id != 0;
    /// <summary>Sampled when shadows are off too: the lit shader's shadow sampler must always have a depth texture behind it.</summary>
    public Raylib_cs.Texture2D Texture => depth;
    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>The depth-only shader, which the main view also uses to lay down depth before shading.</summary>
    public uint DepthShaderId => shader.Id;
    public Raylib_cs.Material material;

    public ShadowMap()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderCode.DepthVertex, ShaderCode.DepthFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Resize(FallbackSize);
    }

    /// <summary>Makes the map <paramref name="size"/> texels square (a tiny one when shadows are off).</summary>
    public void Resize(int size)
    {
        size = Math.Max(FallbackSize, size);
        if (size == Size && IsValid) return;
        Release();
        if (!GlNative.CanShadow) return;
        Size = size;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        GlNative.NoColourBuffers();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        depth = new Raylib_cs.Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        if (!complete) { Release(); return; }
        const int clampToEdge = 0x812F, linear = 0x2601;
        Rlgl.TextureParameters(tex, 0x2802, clampToEdge);
        Rlgl.TextureParameters(tex, 0x2803, clampToEdge);
        Rlgl.TextureParameters(tex, 0x2800, linear);
        Rlgl.TextureParameters(tex, 0x2801, linear);
        GlNative.CompareDepth(tex);
        // An empty map: everything lit, until the first draw.
        Begin(Vector3.Zero, -Vector3.UnitY, 1f);
        End();
    }

    /// <summary>
    /// Starts drawing depth from the sun over a square of <paramref name="halfWidth"/> metres around
    /// <paramref name="focus"/> (raylib's frame). Draw the casters with <see cref="material"/>, then <see cref="End"/>.
    /// </summary>
    public void Begin(Vector3 focus, Vector3 lightDirection, float halfWidth)
    {
        Rlgl.DrawRenderBatchActive();
        var target = new RenderTexture2D { Id = fbo, Texture = new Raylib_cs.Texture2D { Width = Size, Height = Size }, Depth = depth };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Vector3 dir = Vector3.Normalize(lightDirection);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the focus to the map's texel grid in the sun's own axes.
        Vector3 right = Vector3.Normalize(Vector3.Cross(dir, up));
        Vector3 upAxis = Vector3.Cross(right, dir);
        float texel = halfWidth * 2f / Size;
        float u = MathF.Floor(Vector3.Dot(focus, right) / texel) * texel;
        float v = MathF.Floor(Vector3.Dot(focus, upAxis) / texel) * texel;
        float w = Vector3.Dot(focus, dir);
        Vector3 snapped = right * u + upAxis * v + dir * w;
        const float back = 80f;
        var cam = new Camera3D
        {
            Position = snapped - dir * back,
            Target = snapped,
            Up = upAxis,
            FovY = halfWidth * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Rlgl.SetClipPlanes(1f, back * 2f);
        Raylib.BeginMode3D(cam);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    private void Release()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        else if (depth.Id != 0) Rlgl.UnloadTexture(depth.Id);
        fbo = 0;
        depth = default;
        Size = 0;
    }

    public void Dispose()
    {
        Release();
        if (shader.Id != 0) Raylib.UnloadShader(shader);
    }
}
