namespace Gravemoths.Game;

/// <summary>Shorthand for map builders: static blocks, loose props and marks, placed in world units.</summary>
public static class MapKit
{
    public static GameObject Block(Transform? parent, string name, Vector3 center, Vector3 size, Color color,
        string? texture = null, string surface = "Untagged", float yaw = 0f, float tiling = 0.5f)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
        go.transform.localScale = size;
        go.tag = surface;
        var r = go.GetComponent<MeshRenderer>()!;
        r.material = new Material(color, texture) { worldTiling = texture != null ? tiling : 0f };
        return go;
    }

    public static GameObject Mark(Transform? parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go;
    }

    public static void Lighting(Color ambient, Color sun, float sunIntensity, Vector3 sunEuler, Color fog, float fogStart, float fogEnd, Color sky, Color horizon)
    {
        RenderSettings rs = RenderSettings.current;
        rs.ambientLight = ambient;
        rs.fog = true;
        rs.fogColor = fog;
        rs.fogStartDistance = fogStart;
        rs.fogEndDistance = fogEnd;
        rs.skyColor = sky;
        rs.horizonColor = horizon;
        var sunObject = new GameObject("Sun");
        sunObject.transform.rotation = Quaternion.Euler(sunEuler);
        Light light = sunObject.AddComponent<Light>();
        light.color = sun;
        light.intensity = sunIntensity;
    }
}
