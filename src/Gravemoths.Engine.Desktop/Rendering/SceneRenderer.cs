using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Draws a device's cameras in depth order: each clears as it says, then draws the mesh renderers its culling
/// mask takes, grouped by mesh and material into instanced draws (opaque first, see-through far to near), then
/// particles. Round shapes far away or small on screen use coarser meshes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader shader;
    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly ParticleRenderer particles = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly Dictionary<BatchKey, List<Matrix4x4>> batches = new();
    private readonly List<(float distance, BatchKey key, Matrix4x4 matrix)> transparent = new();
    private Matrix4x4[] scratch = new Matrix4x4[256];

    /// <summary>Meshes drawn in the last frame, after culling.</summary>
    public int DrawnRenderers { get; private set; }
    public int DrawCalls { get; private set; }

    public SceneRenderer(DeviceLog log, TextureCache textures)
    {
        shader = new LitShader();
        if (!shader.IsValid) log.Error("the lit shader did not compile; meshes will not draw");
        meshes = new MeshCache(log);
        this.textures = textures;
    }

    public void Draw(Device device, int width, int height)
    {
        DrawnRenderers = 0;
        DrawCalls = 0;
        List<Camera> cams = RenderQueue.Cameras(device);
        if (cams.Count == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        RenderSettings rs = RenderSettings.For(device);
        bool first = true;
        foreach (Camera cam in cams)
        {
            Clear(cam, rs, width, height, first);
            first = false;
            DrawCamera(device, cam, rs, width, height);
        }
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

    private void DrawCamera(Device device, Camera cam, RenderSettings rs, int width, int height)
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
        Light? light = Light.MainOf(device);
        Vector3 lightDir = light != null ? FrameConvert.Direction(light.transform.forward) : new Vector3(0f, -1f, 0f);
        Color lightColor = light != null ? light.color * light.intensity : Color.black;
        shader.SetScene(lightDir, lightColor, rs.ambientLight, rlCam.Position, rs);

        foreach ((BatchKey key, List<Matrix4x4> list) in batches)
            if (list.Count > 0) DrawBatch(key, list);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            var one = new List<Matrix4x4>(1) { default };
            foreach ((_, BatchKey key, Matrix4x4 matrix) in transparent)
            {
                one[0] = matrix;
                DrawBatch(key, one);
            }
        }
        particles.Draw(device, cam, rlCam, rs);
        Raylib.EndMode3D();
        // Drop batches that went unused, so a scene change does not keep every old key alive.
        if (batches.Count > 512)
            foreach (BatchKey k in batches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) batches.Remove(k);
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
        shader.Dispose();
    }
}
