using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Draws a device's cameras in depth order. First, when the quality level asks for it, the sun's shadow map
/// over the main camera's surroundings; then each camera clears as it says and draws the mesh renderers its
/// culling mask and the draw distance take, grouped by mesh and material into instanced draws (opaque first,
/// see-through far to near), lit by the sun and the nearest point lights, then particles. Round shapes far
/// away or small on screen use coarser meshes. Every list is kept between frames, so a frame allocates nothing.
/// On the software renderer a frame's cost is mostly shading pixels, so the opaque meshes first lay down their
/// depth alone and are then shaded once per pixel, and each batch gets only the lamps that reach it and the
/// shadow lookup only where the shadow map lies. Its threads shade nothing until draws are handed to them, so
/// the draws are handed over in short runs as they are set up.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShaderSet shaders;
    private bool plainOnly, softShadows, lampHighlights;
    // Light, fog and eye of the camera being drawn: each shader variant takes them when first used for it.
    private int viewStamp;
    private Vector3 viewLightDir, viewEye;
    private Color viewLight, viewAmbient;
    private RenderSettings? viewSettings;
    private readonly ShadowMap shadow;
    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly ParticleRenderer particles = new();
    private readonly SoftUpscale upscale = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> pointLights = new();
    private readonly List<Light> batchLights = new();
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly Dictionary<Mesh, List<Matrix4x4>> shadowBatches = new();
    private readonly List<BatchKey> unusedKeys = new();
    private readonly List<Mesh> unusedMeshes = new();
    private readonly List<(float distance, BatchKey key, Matrix4x4 matrix, Bounds box, int lamps)> transparent = new();
    private readonly Batch one = new();
    private static readonly Comparison<(float distance, BatchKey key, Matrix4x4 matrix, Bounds box, int lamps)> FarFirst = static (a, b) => b.distance.CompareTo(a.distance);
    private Matrix4x4[] scratch = new Matrix4x4[256];
    private bool shadowsThisFrame;
    private readonly ShadowReuse shadowReuse = new();
    private int lastShadowCasters;
    private float shadowHalfWidth;
    private Vector3 shadowFocus, sunDirection;
    private RenderTexture2D scaled;
    private Camera? scaledCamera;
    private float scaledAt;
    private (int, int) scaledFor;
    private Vector3 scaledEye;

    /// <summary>Meshes drawn in the last frame, after culling.</summary>
    public int DrawnRenderers { get; private set; }
    public int DrawCalls { get; private set; }
    public int ShadowCasters { get; private set; }
    /// <summary>Whether the last frame drew the shadow map afresh (rather than keeping the one before).</summary>
    public bool ShadowDrawn { get; private set; }
    /// <summary>Meshes uploaded since the start.</summary>
    public int Uploads => meshes.Uploads;

    public SceneRenderer(DeviceLog log, TextureCache textures)
    {
        shaders = new LitShaderSet(log);
        shaders.CompileAll();
        shadow = new ShadowMap();
        if (!shadow.IsValid) log.Warning("no shadow map on this display; the sun casts no shadows");
        if (!upscale.IsValid) log.Warning("the soft upscale shader did not compile; smaller images are stretched plainly");
        meshes = new MeshCache(log);
        this.textures = textures;
    }

    public void Draw(Device device, int width, int height)
    {
        DrawnRenderers = 0;
        DrawCalls = 0;
        ShadowCasters = 0;
        ShadowDrawn = false;
        RenderQueue.Cameras(device, cameras);
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        RenderSettings rs = RenderSettings.For(device);
        Light? sun = Light.MainOf(device);
        QualitySettings q = QualitySettings.For(device);
        // The lowest level draws with the plain shader: no shadow lookups or lamp loop per pixel.
        plainOnly = !q.shadows && q.pixelLightCount == 0;
        softShadows = q.softShadows;
        lampHighlights = q.lampHighlights;
        float now = device.Time.unscaledTime;
        bool allKept = true;
        foreach (Camera cam in cameras) allKept &= KeepsImage(cam, now, width, height);
        if (!allKept) DrawShadowMap(device, sun, width, height);
        bool first = true;
        foreach (Camera cam in cameras)
        {
            float scale = ScaleOf(cam, q, first);
            if (scale < 0.999f && DrawScaled(cam, scale, rs, sun, width, height, first, now)) { first = false; continue; }
            Clear(cam, rs, width, height, first);
            first = false;
            DrawCamera(cam, rs, sun, width, height);
        }
    }

    /// <summary>
    /// Whether the camera shows its last scaled image again this frame instead of drawing: within its redraw
    /// interval, at the same window size, and not moved by a jump (a cut to another view draws at once).
    /// </summary>
    private bool KeepsImage(Camera cam, float now, int width, int height) =>
        cam == scaledCamera && cam.renderScale < 0.999f && cam.redrawInterval > 0f && now - scaledAt < cam.redrawInterval && now >= scaledAt
        && scaledFor == (width, height) && Vector3.DistanceSquared(cam.transform.position, scaledEye) < 1f;

    /// <summary>
    /// The share of the window a camera is drawn at: its own scale if it asks for one, else the quality level's
    /// for the camera that draws the whole image first (cameras drawn over it, such as one that clears only
    /// depth, stay sharp).
    /// </summary>
    private static float ScaleOf(Camera cam, QualitySettings q, bool first)
    {
        if (cam.renderScale < 0.999f) return cam.renderScale;
        return first && cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor ? q.renderScale : 1f;
    }

    /// <summary>
    /// Draws a camera into a smaller offscreen image and stretches it over the window. The image is opaque, so
    /// it replaces whatever was drawn before; a camera that clears only depth is drawn at full size instead.
    /// A camera's own scale (a backdrop) is softened before stretching; the quality level's is stretched plainly,
    /// as a softening pass would cost much of what the smaller image saves.
    /// </summary>
    private bool DrawScaled(Camera cam, float scale, RenderSettings rs, Light? sun, int width, int height, bool first, float now)
    {
        if (cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing && !first) return false;
        bool own = cam.renderScale < 0.999f;
        // One camera at a time keeps an image; another scaled camera draws at full size.
        if (own && scaledCamera != null && scaledCamera != cam && scaledCamera.enabled && scaledCamera.gameObject.activeInHierarchy) return false;
        scale = Math.Clamp(scale, 0.25f, 1f);
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        if (scaled.Texture.Width != w || scaled.Texture.Height != h)
        {
            if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
            scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        }
        if (scaled.Id == 0) return false;
        if (!KeepsImage(cam, now, width, height))
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(scaled);
            Clear(cam, rs, w, h, first: true);
            DrawCamera(cam, rs, sun, w, h);
            Raylib.EndTextureMode();
            if (own)
            {
                upscale.Soften(scaled.Texture);
                (scaledCamera, scaledAt, scaledFor, scaledEye) = (cam, now, (width, height), cam.transform.position);
            }
        }
        // Opaque: without blending, the software renderer need not read the window under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        upscale.Draw(scaled.Texture, width, height, soft: own);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
        // Shaded while the canvases are set up.
        GlNative.Flush();
        return true;
    }

    private void DrawShadowMap(Device device, Light? sun, int width, int height)
    {
        QualitySettings q = QualitySettings.For(device);
        shadowsThisFrame = q.shadows && sun != null && sun.shadows && sun.intensity > 0.01f;
        shadow.Resize(shadowsThisFrame ? q.shadowResolution : 0);
        shadowsThisFrame &= shadow.IsValid && shadow.Size >= 64;
        if (!shadowsThisFrame) { shadowReuse.Forget(); return; }
        Camera view = Camera.MainOf(device) ?? cameras[^1];
        Transform t = view.transform;
        // Most of the square lies ahead of the eye, where the player looks.
        Vector3 ahead = Vector3.Transform(Vector3.UnitZ, t.rotation);
        ahead.Y = 0f;
        if (ahead.LengthSquared() > 1e-4f) ahead = Vector3.Normalize(ahead);
        Vector3 focus = t.position + ahead * (q.shadowDistance * 0.5f);
        // A map kept from last frame keeps its square and sun too: the lookups must match what it holds.
        if (shadowReuse.Keeps(focus, sun!.transform.forward, q.shadowDistance, shadow.Size, q.shadowKeptFrames))
        {
            ShadowCasters = lastShadowCasters;
            return;
        }
        shadowReuse.Drew(focus, sun.transform.forward, q.shadowDistance, shadow.Size);
        shadowHalfWidth = q.shadowDistance;
        shadowFocus = focus;
        sunDirection = sun.transform.forward;

        foreach (List<Matrix4x4> list in shadowBatches.Values) list.Clear();
        RenderQueue.CollectShadowCasters(device, focus, shadowHalfWidth, sunDirection, renderers);
        var frustum = new Frustum(view, height > 0 ? (float)width / height : 16f / 9f);
        foreach (MeshRenderer r in renderers)
        {
            Bounds b = r.bounds;
            Mesh mesh = r.mesh ?? PrimitiveMeshes.Get(r.primitive, DetailLevel(r.primitive, b.center, b.extents.Length(), frustum));
            if (!shadowBatches.TryGetValue(mesh, out List<Matrix4x4>? list)) shadowBatches[mesh] = list = new List<Matrix4x4>();
            list.Add(FrameConvert.InstanceMatrix(r.transform.localToWorldMatrix, Color.white));
            ShadowCasters++;
        }
        ShadowDrawn = true;
        shadow.Begin(FrameConvert.Point(focus), FrameConvert.Direction(sun!.transform.forward), shadowHalfWidth);
        foreach ((Mesh mesh, List<Matrix4x4> list) in shadowBatches)
        {
            if (list.Count == 0 || !meshes.TryGet(mesh, out Raylib_cs.Mesh gpu)) continue;
            Draw(gpu, shadow.material, list);
        }
        shadow.End();
        GlNative.Flush();
        lastShadowCasters = ShadowCasters;
    }

    private static void Clear(Camera cam, RenderSettings rs, int width, int height, bool first)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(FrameConvert.ToRaylib(rs.horizonColor));
                // The sky is opaque: without blending, the software renderer need not read what lies under it.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawRectangleGradientV(0, 0, width, height / 2 + 1, FrameConvert.ToRaylib(rs.skyColor), FrameConvert.ToRaylib(rs.horizonColor));
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(FrameConvert.ToRaylib(cam.backgroundColor.WithAlpha(1f)));
                break;
            case CameraClearFlags.Depth:
                if (first) Raylib.ClearBackground(Raylib_cs.Color.Black);
                else GlNative.ClearDepth();
                break;
            default:
                if (first) Raylib.ClearBackground(Raylib_cs.Color.Black);
                break;
        }
    }

    private void DrawCamera(Camera cam, RenderSettings rs, Light? sun, int width, int height)
    {
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        Transform ct = cam.transform;
        Vector3 eye = ct.position;
        Quaternion rot = ct.rotation;
        var rlCam = new Camera3D
        {
            Position = FrameConvert.Point(eye),
            Target = FrameConvert.Point(eye + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = FrameConvert.Direction(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        var frustum = new Frustum(cam, aspect);

        foreach (Batch batch in batches.Values) batch.Clear();
        transparent.Clear();
        RenderQueue.CollectPointLights(cam, pointLights);
        RenderQueue.Collect(cam, renderers);
        foreach (MeshRenderer r in renderers)
        {
            Bounds b = r.bounds;
            float radius = b.extents.Length();
            if (!frustum.MayShow(b.center, radius)) continue;
            Mesh mesh = r.mesh ?? PrimitiveMeshes.Get(r.primitive, DetailLevel(r.primitive, b.center, radius, frustum));
            Material m = r.material;
            var key = BatchKey.For(mesh, m);
            int lamps = LampsReaching(m, b);
            Matrix4x4 instance = FrameConvert.InstanceMatrix(r.transform.localToWorldMatrix, m.color);
            if (m.isTransparent) transparent.Add((Vector3.DistanceSquared(b.center, eye), key, instance, b, lamps));
            else
            {
                if (!batches.TryGetValue(key, out Batch? batch)) batches[key] = batch = new Batch();
                batch.Add(instance, b, lamps, LaysDepthFirst(r, b.center, radius, frustum));
            }
            DrawnRenderers++;
        }

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.1f, cam.farClipPlane));
        Raylib.BeginMode3D(rlCam);
        Vector3 lightDir = sun != null ? FrameConvert.Direction(sun.transform.forward) : new Vector3(0f, -1f, 0f);
        Color lightColor = sun != null ? sun.color * sun.intensity : Color.black;
        (viewLightDir, viewLight, viewAmbient, viewEye, viewSettings) = (lightDir, lightColor, rs.ambientLight, rlCam.Position, rs);
        viewStamp++;

        LayDownDepth();
        GlNative.Flush();
        foreach ((BatchKey key, Batch batch) in batches)
            if (batch.Count > 0) DrawBatch(key, batch);
        if (transparent.Count > 0)
        {
            transparent.Sort(FarFirst);
            foreach ((_, BatchKey key, Matrix4x4 matrix, Bounds box, int lamps) in transparent)
            {
                one.Clear();
                one.Add(matrix, box, lamps);
                DrawBatch(key, one);
            }
        }
        particles.Draw(cam.gameObject.device, cam, rlCam, rs);
        Raylib.EndMode3D();
        // Drop batches that went unused, so a scene change does not keep every old key alive.
        if (batches.Count > 512)
        {
            unusedKeys.Clear();
            foreach ((BatchKey k, Batch batch) in batches) if (batch.Count == 0) unusedKeys.Add(k);
            foreach (BatchKey k in unusedKeys) batches.Remove(k);
        }
        if (shadowBatches.Count > 256)
        {
            unusedMeshes.Clear();
            foreach ((Mesh k, List<Matrix4x4> list) in shadowBatches) if (list.Count == 0) unusedMeshes.Add(k);
            foreach (Mesh k in unusedMeshes) shadowBatches.Remove(k);
        }
    }

    /// <summary>
    /// Which of this view's lamps reach a mesh, one bit each. A batch is drawn in groups by it, so a wall or
    /// crate far from every lamp is shaded without any, though a lamp lights another mesh of its kind.
    /// </summary>
    private int LampsReaching(Material m, Bounds box) => plainOnly || m.unlit ? 0 : RenderQueue.LightsReaching(pointLights, box);

    /// <summary>
    /// Draws the opaque batches' depth alone, colour off, with the shadow map's depth-only shader. The lit pass
    /// after it then shades only the nearest surface of each pixel: the software renderer skips the hidden ones
    /// before running the lit shader, which is most of what a frame would cost. Only meshes that cover a fair
    /// part of the view take part (see <see cref="LaysDepthFirst"/>).
    /// </summary>
    private void LayDownDepth()
    {
        if (shadow.DepthShaderId == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        foreach ((BatchKey key, Batch batch) in batches)
        {
            if (batch.depthFirst.Count == 0 || !meshes.TryGet(key.mesh, out Raylib_cs.Mesh gpu)) continue;
            Draw(gpu, shadow.material, batch.depthFirst);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Whether a mesh lays down its depth before the lit pass. Walls, floors and anything near are worth it; a
    /// mesh small on screen (a limb of a body across the yard, a post, a crate far off) hides too few pixels to
    /// pay for setting up its many triangles twice, and far scenery's many small trees hide little behind each
    /// other. Such meshes are simply shaded where they win the depth test.
    /// </summary>
    private static bool LaysDepthFirst(MeshRenderer r, Vector3 centre, float radius, in Frustum f)
    {
        if (r.background) return false;
        float dist = MathF.Max(0.01f, Vector3.Distance(centre, f.Eye));
        return radius / (dist * f.TanHalfFov) >= DepthFirstShare;
    }

    /// <summary>A mesh's radius as a share of half the view's height, from which it lays down its depth first.</summary>
    private const float DepthFirstShare = 0.1f;

    private static int DetailLevel(PrimitiveType type, Vector3 centre, float radius, in Frustum f)
    {
        if (!PrimitiveMeshes.HasLevels(type)) return 0;
        float dist = MathF.Max(0.01f, Vector3.Distance(centre, f.Eye));
        float screenFraction = radius / (dist * f.TanHalfFov);
        return screenFraction > 0.3f ? 0 : screenFraction > 0.1f ? 1 : 2;
    }

    private void DrawBatch(in BatchKey key, Batch batch)
    {
        if (!meshes.TryGet(key.mesh, out Raylib_cs.Mesh gpu)) return;
        bool textured = key.texture != null;
        Raylib_cs.Texture2D texture = textured ? textures.Get(key.texture) : textures.White;
        batch.Group();
        for (int start = 0; start < batch.Count;)
        {
            (int count, int lamps, Bounds box) = batch.Run(start);
            LitShader shader;
            // Unlit meshes skip the light whatever the variant, so they take the cheapest.
            if (plainOnly || key.unlit) shader = Prepared(new LitVariant(plain: true, shadowed: false, softShadow: false, textured, lampSlots: 0, lampHighlights: false));
            else
            {
                bool shadowed = shadowsThisFrame && RenderQueue.InShadowSquare(box, shadowFocus, sunDirection, shadowHalfWidth * ShadowSquareMargin);
                batchLights.Clear();
                for (int i = 0; i < pointLights.Count; i++) if ((lamps & 1 << i) != 0) batchLights.Add(pointLights[i]);
                shader = Prepared(new LitVariant(plain: false, shadowed, shadowed && softShadows, textured,
                    LitVariant.SlotsFor(batchLights.Count), lampHighlights && batchLights.Count > 0));
                shader.SetPointLights(batchLights);
            }
            shader.SetBatch(key, texture);
            DrawRun(gpu, shader.material, batch.instances, start, count);
            start += count;
        }
    }

    private void DrawRun(Raylib_cs.Mesh gpu, Raylib_cs.Material material, List<(int lamps, Matrix4x4 instance, Bounds box)> list, int start, int count)
    {
        if (scratch.Length < count) scratch = new Matrix4x4[Math.Max(count, scratch.Length * 2)];
        for (int i = 0; i < count; i++) scratch[i] = list[start + i].instance;
        fixed (Matrix4x4* p = scratch) Raylib.DrawMeshInstanced(gpu, material, p, count);
        Drew();
    }

    /// <summary>Counts a draw and hands every few over to be shaded.</summary>
    private void Drew()
    {
        if (++DrawCalls % DrawsPerFlush == 0) GlNative.Flush();
    }

    private const int DrawsPerFlush = 8;

    /// <summary>The variant's shader, given this view's light, fog and shadow if it has not had them yet.</summary>
    private LitShader Prepared(in LitVariant variant)
    {
        LitShader shader = shaders.Get(variant);
        if (shader.preparedFor != viewStamp)
        {
            shader.SetScene(viewLightDir, viewLight, viewAmbient, viewEye, viewSettings!);
            shader.SetShadow(shadow, shadowsThisFrame, shadowHalfWidth);
            shader.preparedFor = viewStamp;
        }
        return shader;
    }

    /// <summary>The map's square moves in whole texels and its edge fades; a batch this much wider still counts as inside.</summary>
    private const float ShadowSquareMargin = 1.05f;

    private void Draw(Raylib_cs.Mesh gpu, Raylib_cs.Material material, List<Matrix4x4> list)
    {
        int n = list.Count;
        if (scratch.Length < n) scratch = new Matrix4x4[Math.Max(n, scratch.Length * 2)];
        list.CopyTo(scratch);
        fixed (Matrix4x4* p = scratch) Raylib.DrawMeshInstanced(gpu, material, p, n);
        Drew();
    }

    public void Dispose()
    {
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        upscale.Dispose();
        particles.Dispose();
        meshes.Dispose();
        shadow.Dispose();
        shaders.Dispose();
    }
}
