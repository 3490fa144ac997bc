/*
 * Draws each enabled particle system on the camera's layers as billboards sharing one generated
 * dot texture. Draw gathers the systems, then places, colours and fogs each particle in engine
 * space, converting to raylib's frame only when handing it over. It must run inside the camera's
 * 3D mode. The texture is built on first use and kept until Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>Draws particle systems as camera-facing soft dots, fogged like the scene, after the opaque meshes.</summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private readonly List<ParticleSystem> systems = new();
    private Raylib_cs.Texture2D dot;

    /// <summary>
    /// An Id of 0 marks the texture as not built yet.
    /// </summary>
    private Raylib_cs.Texture2D Dot
    {
        get
        {
            if (dot.Id != 0) return dot;
            const int n = 32;
            Raylib_cs.Image img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(255, 255, 255, 0));
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    // Opacity falls from the centre to zero at the rim, and squaring softens it:
                    // halfway out, 0.5 becomes 0.25, or alpha 63. Corners lie beyond distance 1
                    // and clamp to 0.
                    float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * a * 255f)));
                }
            dot = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
            return dot;
        }
    }

    public void Draw(Device device, Camera cam, Camera3D rlCam, RenderSettings rs)
    {
        RenderQueue.CollectAll(device, systems);
        Vector3 eye = cam.transform.position;
        Rlgl.DisableDepthMask();
        foreach (ParticleSystem ps in systems)
        {
            if (!ps.enabled || ps.particleCount == 0 || !cam.DrawsLayer(ps.gameObject.layer)) continue;
            Raylib.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            // By index: walking the read-only list through its interface would box an enumerator every frame.
            IReadOnlyList<Particle> live = ps.particles;
            for (int i = 0; i < live.Count; i++)
            {
                Particle p = live[i];
                Vector3 wp = ps.WorldPosition(p);
                Color c = ps.ColorAt(p.normalizedAge);
                float fog = rs.FogFactor(Vector3.Distance(wp, eye));
                // The fog colour takes the particle's own alpha, so fog shifts the hue without
                // making a faded particle more opaque.
                c = Color.Lerp(c, rs.fogColor.WithAlpha(c.a), fog);
                Raylib.DrawBillboard(rlCam, Dot, FrameConvert.Point(wp), ps.SizeAt(p), FrameConvert.ToRaylib(c));
            }
            Raylib.EndBlendMode();
        }
        // The depth mask is global state, so it is restored for whatever draws next.
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
        // Resetting the Id makes a second Dispose harmless.
        dot = default;
    }
}
