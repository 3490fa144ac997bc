using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>A loaded lit shader in one variant, its uniform locations and a raylib material that uses it.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public readonly Shader shader;
    public Raylib_cs.Material material;
    private readonly int lightDir, lightColor, ambient, emission, viewPos, fogColor, fogParams, worldTiling, unlit, uvTransform;
    private readonly int specularParams, fogOverride, lightVP, shadowParams, pointPos, pointColor;
    private readonly int lampSlots;
    private readonly Vector4[] pointPositions = new Vector4[ShaderCode.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[ShaderCode.MaxPointLights];

    /// <summary>The view whose light, fog and shadow this shader holds (see <see cref="SceneRenderer"/>).</summary>
    public int preparedFor = -1;

    public LitShader(LitVariant variant)
    {
        lampSlots = variant.plain ? 0 : variant.lampSlots;
        shader = Raylib.LoadShaderFromMemory(ShaderCode.Vertex(variant), ShaderCode.Fragment(variant));
        // raylib 5.5 takes the per-instance matrix from the model-matrix slot when drawing instanced.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // The shadow map rides in the material's second map, so raylib binds it with the texture.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
        lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        emission = Raylib.GetShaderLocation(shader, "emission");
        viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(shader, "fogParams");
        worldTiling = Raylib.GetShaderLocation(shader, "worldTiling");
        unlit = Raylib.GetShaderLocation(shader, "unlit");
        uvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
        specularParams = Raylib.GetShaderLocation(shader, "specularParams");
        fogOverride = Raylib.GetShaderLocation(shader, "fogOverride");
        lightVP = Raylib.GetShaderLocation(shader, "lightVP");
        shadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
        pointPos = Raylib.GetShaderLocation(shader, "pointPos");
        pointColor = Raylib.GetShaderLocation(shader, "pointColor");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
    }

    public bool IsValid => shader.Id != 0 && Raylib.IsShaderValid(shader);

    /// <summary>Light, fog and eye of one camera's view, in raylib's frame.</summary>
    public void SetScene(Vector3 lightDirection, Color light, Color ambientLight, Vector3 eye, RenderSettings rs)
    {
        Set(lightDir, Vector3.Normalize(lightDirection));
        Set(lightColor, new Vector3(light.r, light.g, light.b));
        Set(ambient, new Vector3(ambientLight.r, ambientLight.g, ambientLight.b));
        Set(viewPos, eye);
        Set(fogColor, new Vector3(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b));
        Set(fogParams, new Vector3(rs.fogStartDistance, rs.fogEndDistance, rs.fog ? 1f : 0f));
    }

    /// <summary>The sun's shadow map for this view, or none (everything in sunlight).</summary>
    public void SetShadow(ShadowMap map, bool on, float halfWidth)
    {
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = map.Texture;
        Raylib.SetShaderValueMatrix(shader, lightVP, map.LightViewProjection);
        float texel = map.Size > 0 ? 1f / map.Size : 0f;
        // Push the looked-up point off the surface by about a texel and a half of the map's world size.
        float offset = on && map.Size > 0 ? halfWidth * 2f / map.Size * 1.5f : 0f;
        Set(shadowParams, new Vector3(on ? 1f : 0f, texel, offset));
    }

    /// <summary>
    /// The point lights of a batch (raylib's frame), at most this variant's slots; the slots left over get a
    /// dark lamp far out of reach, which adds nothing.
    /// </summary>
    public void SetPointLights(List<Light> lights)
    {
        if (lampSlots == 0 || pointPos < 0) return;
        int n = Math.Min(lights.Count, lampSlots);
        for (int i = 0; i < n; i++)
        {
            Light l = lights[i];
            float range = MathF.Max(l.range, 0.01f);
            pointPositions[i] = new Vector4(FrameConvert.Point(l.transform.position), 1f / (range * range));
            Color c = l.color * l.intensity;
            pointColors[i] = new Vector3(c.r, c.g, c.b);
        }
        for (int i = n; i < lampSlots; i++)
        {
            pointPositions[i] = new Vector4(0f, -1e4f, 0f, 1f);
            pointColors[i] = Vector3.Zero;
        }
        fixed (Vector4* p = pointPositions) Raylib.SetShaderValueV(shader, pointPos, p, ShaderUniformDataType.Vec4, lampSlots);
        fixed (Vector3* c = pointColors) Raylib.SetShaderValueV(shader, pointColor, c, ShaderUniformDataType.Vec3, lampSlots);
    }

    /// <summary>What a batch's material adds: texture, tiling, emission, unlit, highlight, fixed fog.</summary>
    public void SetBatch(in BatchKey key, Raylib_cs.Texture2D texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.SetShaderValue(shader, worldTiling, key.worldTiling, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, unlit, key.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Set(emission, key.emission);
        Raylib.SetShaderValue(shader, uvTransform, key.uvTransform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, specularParams, key.specular, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, fogOverride, key.fogOverride, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
    }
}
