using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Draws a device's cameras in depth order. First, when the quality level asks for it, the sun's shadow map
/// over the main camera's surroundings; then each camera clears as it says and draws the mesh renderers its
/// culling mask and the draw distance take, grouped by mesh and material into instanced draws (opaque first,
/// see-through far to near), lit by the sun and the nearest point lights, then particles. Round shapes far
/// away or small on screen use coarser meshes. Every list is kept between frames, so a frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader full, plain;
    private LitShader shader;
    private readonly ShadowMap shadow;
    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly ParticleRenderer particles = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> pointLights = new();
    private readonly Dictionary<BatchKey, List<Matrix4x4>> batches = new();
    private readonly Dictionary<Mesh, List<Matrix4x4>> shadowBatches = new();
    private readonly List<BatchKey> unusedKeys = new();
    private readonly List<(float distance, BatchKey key, Matrix4x4 matrix)> transparent = new();
    private readonly List<Matrix4x4> one = new(1) { default };
    private static readonly Comparison<(float distance, BatchKey key, Matrix4x4 matrix)> FarFirst = static (a, b) => b.distance.CompareTo(a.distance);
    private Matrix4x4[] scratch = new Matrix4x4[256];
    private bool shadowsThisFrame;
    private float shadowHalfWidth;

    /// <summary>Meshes drawn in the last frame, after culling.</summary>
    public int DrawnRenderers { get; private set; }
    public int DrawCalls { get; private set; }
    public int ShadowCasters { get; private set; }

    public SceneRenderer(DeviceLog log, TextureCache textures)
    {
        full = new LitShader(plain: false);
        plain = new LitShader(plain: true);
        if (!full.IsValid || !plain.IsValid) log.Error("the lit shader did not compile; meshes will not draw");
        shader = full;
        shadow = new ShadowMap();
        if (!shadow.IsValid) log.Warning("no shadow map on this display; the sun casts no shadows");
        meshes = new MeshCache(log);
        this.textures = textures;
    }

    public void Draw(Device device, int width, int height)
    {
        DrawnRenderers = 0;
        DrawCalls = 0;
        ShadowCasters = 0;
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
        shader = q.shadows || q.pixelLightCount > 0 ? full : plain;
        DrawShadowMap(device, sun, width, height);
        bool first = true;
        foreach (Camera cam in cameras)
        {
            Clear(cam, rs, width, height, first);
            first = false;
            DrawCamera(cam, rs, sun, width, height);
        }
    }

    private void DrawShadowMap(Device device, Light? sun, int width, int height)
    {
        QualitySettings q = QualitySettings.For(device);
        shadowsThisFrame = q.shadows && sun != null && sun.shadows && sun.intensity > 0.01f;
        shadow.Resize(shadowsThisFrame ? q.shadowResolution : 0);
        shadowsThisFrame &= shadow.IsValid && shadow.Size >= 64;
        if (!shadowsThisFrame) return;
        Camera view = Camera.MainOf(device) ?? cameras[^1];
        Transform t = view.transform;
        shadowHalfWidth = q.shadowDistance;
        // Most of the square lies ahead of the eye, where the player looks.
        Vector3 ahead = Vector3.Transform(Vector3.UnitZ, t.rotation);
        ahead.Y = 0f;
        if (ahead.LengthSquared() > 1e-4f) ahead = Vector3.Normalize(ahead);
        Vector3 focus = t.position + ahead * (shadowHalfWidth * 0.5f);

        foreach (List<Matrix4x4> list in shadowBatches.Values) list.Clear();
        RenderQueue.CollectShadowCasters(device, focus, shadowHalfWidth, renderers);
        var frustum = new Frustum(view, height > 0 ? (float)width / height : 16f / 9f);
        foreach (MeshRenderer r in renderers)
        {
            Bounds b = r.bounds;
            Mesh mesh = r.mesh ?? PrimitiveMeshes.Get(r.primitive, DetailLevel(r.primitive, b.center, b.extents.Length(), frustum));
            if (!shadowBatches.TryGetValue(mesh, out List<Matrix4x4>? list)) shadowBatches[mesh] = list = new List<Matrix4x4>();
            list.Add(FrameConvert.InstanceMatrix(r.transform.localToWorldMatrix, Color.white));
            ShadowCasters++;
        }
        shadow.Begin(FrameConvert.Point(focus), FrameConvert.Direction(sun!.transform.forward), shadowHalfWidth);
        foreach ((Mesh mesh, List<Matrix4x4> list) in shadowBatches)
        {
            if (list.Count == 0 || !meshes.TryGet(mesh, out Raylib_cs.Mesh gpu)) continue;
            if (scratch.Length < list.Count) scratch = new Matrix4x4[Math.Max(list.Count, scratch.Length * 2)];
            list.CopyTo(scratch);
            fixed (Matrix4x4* p = scratch) Raylib.DrawMeshInstanced(gpu, shadow.material, p, list.Count);
            DrawCalls++;
        }
        shadow.End();
    }

    private static void Clear(Camera cam, RenderSettings rs, int width, int height, bool first)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(FrameConvert.ToRaylib(rs.horizonColor));
                Raylib.DrawRectangleGradientV(0, 0, width, height / 2 + 1, FrameConvert.ToRaylib(rs.skyColor), FrameConvert.ToRaylib(rs.horizonColor));
                Rlgl.DrawRenderBatchActive();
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

        foreach (List<Matrix4x4> list in batches.Values) list.Clear();
        transparent.Clear();
        RenderQueue.Collect(cam, renderers);
        foreach (MeshRenderer r in renderers)
        {
            Bounds b = r.bounds;
            float radius = b.extents.Length();
            if (!frustum.MayShow(b.center, radius)) continue;
            Mesh mesh = r.mesh ?? PrimitiveMeshes.Get(r.primitive, DetailLevel(r.primitive, b.center, radius, frustum));
            Material m = r.material;
            var key = BatchKey.For(mesh, m);
            Matrix4x4 instance = FrameConvert.InstanceMatrix(r.transform.localToWorldMatrix, m.color);
            if (m.isTransparent) transparent.Add((Vector3.DistanceSquared(b.center, eye), key, instance));
            else
            {
                if (!batches.TryGetValue(key, out List<Matrix4x4>? list)) batches[key] = list = new List<Matrix4x4>();
                list.Add(instance);
            }
            DrawnRenderers++;
        }

        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.1f, cam.farClipPlane));
        Raylib.BeginMode3D(rlCam);
        Vector3 lightDir = sun != null ? FrameConvert.Direction(sun.transform.forward) : new Vector3(0f, -1f, 0f);
        Color lightColor = sun != null ? sun.color * sun.intensity : Color.black;
        shader.SetScene(lightDir, lightColor, rs.ambientLight, rlCam.Position, rs);
        shader.SetShadow(shadow, shadowsThisFrame, shadowHalfWidth);
        RenderQueue.CollectPointLights(cam, pointLights);
        shader.SetPointLights(pointLights);

        foreach ((BatchKey key, List<Matrix4x4> list) in batches)
            if (list.Count > 0) DrawBatch(key, list);
        if (transparent.Count > 0)
        {
            transparent.Sort(FarFirst);
            foreach ((_, BatchKey key, Matrix4x4 matrix) in transparent)
            {
                one[0] = matrix;
                DrawBatch(key, one);
            }
        }
        particles.Draw(cam.gameObject.device, cam, rlCam, rs);
        Raylib.EndMode3D();
        // Drop batches that went unused, so a scene change does not keep every old key alive.
        if (batches.Count > 512)
        {
            unusedKeys.Clear();
            foreach ((BatchKey k, List<Matrix4x4> list) in batches) if (list.Count == 0) unusedKeys.Add(k);
            foreach (BatchKey k in unusedKeys) batches.Remove(k);
        }
        if (shadowBatches.Count > 256)
        {
            foreach (Mesh k in shadowBatches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) shadowBatches.Remove(k);
        }
    }

    private static int DetailLevel(PrimitiveType type, Vector3 centre, float radius, in Frustum f)
    {
        if (!PrimitiveMeshes.HasLevels(type)) return 0;
        float dist = MathF.Max(0.01f, Vector3.Distance(centre, f.Eye));
        float screenFraction = radius / (dist * f.TanHalfFov);
        return screenFraction > 0.3f ? 0 : screenFraction > 0.1f ? 1 : 2;
    }

    private void DrawBatch(in BatchKey key, List<Matrix4x4> list)
    {
        if (!meshes.TryGet(key.mesh, out Raylib_cs.Mesh gpu)) return;
        shader.SetBatch(key, textures.Get(key.texture));
        int n = list.Count;
        if (scratch.Length < n) scratch = new Matrix4x4[Math.Max(n, scratch.Length * 2)];
        list.CopyTo(scratch);
        fixed (Matrix4x4* p = scratch) Raylib.DrawMeshInstanced(gpu, shader.material, p, n);
        DrawCalls++;
    }

    public void Dispose()
    {
        particles.Dispose();
        meshes.Dispose();
        shadow.Dispose();
        full.Dispose();
        plain.Dispose();
    }
}
