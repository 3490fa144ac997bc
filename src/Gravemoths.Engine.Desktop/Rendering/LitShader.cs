using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>The loaded lit shader, its uniform locations and a raylib material that uses it.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public readonly Shader shader;
    public Raylib_cs.Material material;
    private readonly int lightDir, lightColor, ambient, emission, viewPos, fogColor, fogParams, worldTiling, unlit, uvTransform;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderCode.Vertex, ShaderCode.Fragment);
        // raylib 5.5 takes the per-instance matrix from the model-matrix slot when drawing instanced.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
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

    /// <summary>What a batch's material adds: texture, tiling, emission, unlit.</summary>
    public void SetBatch(in BatchKey key, Raylib_cs.Texture2D texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.SetShaderValue(shader, worldTiling, key.worldTiling, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, unlit, key.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Set(emission, key.emission);
        Raylib.SetShaderValue(shader, uvTransform, key.uvTransform, ShaderUniformDataType.Vec4);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
    }
}
