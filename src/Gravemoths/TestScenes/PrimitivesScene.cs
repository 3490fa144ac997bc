/*
 * Fills a field with randomly chosen, sized and placed primitives over one ground plane, under a
 * single light and fog. The random generator has a fixed seed, so each run builds the same field
 * and timings can be compared. Shapes share five materials except for those given a tint of their
 * own. SlowPan then turns the camera about the ground's centre line while the shapes stand still.
 */
using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>Two thousand primitives of every kind across a fogged field, seen by a slowly panning camera: the renderer's load test.</summary>
public static class PrimitivesScene
{
    public const int Count = 2000;

    public static void Build()
    {
        RenderSettings rs = RenderSettings.current;
        rs.fog = true;
        rs.fogStartDistance = 20f;
        rs.fogEndDistance = 110f;
        rs.horizonColor = rs.fogColor;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(45f, 30f, 0f);
        sun.AddComponent<Light>();

        var camObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camObj.transform.position = new Vector3(0f, 9f, -14f);
        camObj.AddComponent<Camera>().farClipPlane = 200f;
        camObj.AddComponent<SlowPan>().target = new Vector3(0f, 0f, 35f);

        GameObject ground = GameObject.CreatePrimitive(PrimitiveType.Plane, "Ground");
        ground.transform.position = new Vector3(0f, 0f, 35f);
        ground.transform.localScale = new Vector3(12f, 1f, 12f);
        ground.GetComponent<MeshRenderer>()!.material = new Material(Color.white, TextureLibrary.Dirt) { worldTiling = 0.25f };

        // Adding, removing or reordering draws from this generator changes every shape that
        // follows.
        var rnd = new System.Random(2000);
        string[] textures = [TextureLibrary.Wood, TextureLibrary.Plank, TextureLibrary.Concrete, TextureLibrary.Metal, TextureLibrary.Brick];
        var materials = textures.Select(t => new Material(Color.white, t)).ToArray();
        // The repeats are weights: seven entries in ten are cubes, and the other three kinds have
        // one each.
        PrimitiveType[] kinds = [PrimitiveType.Cube, PrimitiveType.Cube, PrimitiveType.Cube, PrimitiveType.Cube, PrimitiveType.Cube,
            PrimitiveType.Cube, PrimitiveType.Cube, PrimitiveType.Cylinder, PrimitiveType.Sphere, PrimitiveType.Capsule];
        // One fewer than Count, because the ground is the remaining primitive.
        for (int i = 0; i < Count - 1; i++)
        {
            PrimitiveType kind = kinds[rnd.Next(kinds.Length)];
            var go = new GameObject(kind.ToString());
            var r = go.AddComponent<MeshRenderer>();
            r.primitive = kind;
            Material m = materials[rnd.Next(materials.Length)];
            // A third get their own tint: many distinct colours still share a batch.
            r.material = rnd.Next(3) == 0 ? new Material(m) { color = new Color(0.6f + 0.4f * rnd.NextSingle(), 0.6f + 0.4f * rnd.NextSingle(), 0.6f + 0.4f * rnd.NextSingle()) } : m;
            float s = 0.5f + rnd.NextSingle() * 1.5f;
            go.transform.localScale = kind == PrimitiveType.Cube ? new Vector3(s, s * (0.5f + rnd.NextSingle()), s) : new Vector3(s * 0.7f);
            // Sets each shape on the ground at y = 0. Cubes and spheres are one unit tall before
            // scaling, cylinders and capsules two, so at a scale of 0.7 a sphere's centre is at
            // 0.35 and a capsule's at 0.7.
            go.transform.position = new Vector3(rnd.NextSingle() * 90f - 45f, go.transform.localScale.Y * (kind == PrimitiveType.Cube || kind == PrimitiveType.Sphere ? 0.5f : 1f), rnd.NextSingle() * 90f - 10f);
            go.transform.rotation = Quaternion.Euler(0f, rnd.NextSingle() * 360f, 0f);
        }
    }
}
