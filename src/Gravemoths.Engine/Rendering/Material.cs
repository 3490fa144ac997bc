using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>How a mesh looks: a colour, optionally a texture (generated, by name or by reference), tiling and emission.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    /// <summary>Name of a texture registered with <see cref="Textures"/>; ignored when <see cref="mainTexture"/> is set.</summary>
    public string? texture;
    public Texture2D? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>
    /// Tiles per metre of texture projected from world space along the face's main axis; 0 uses the mesh's
    /// own coordinates. Map geometry scaled to walls and floors keeps an even texel size this way.
    /// </summary>
    public float worldTiling;
    /// <summary>Light the surface gives off by itself, added after lighting (muzzle flashes, lamps).</summary>
    public Color emission = Color.black;
    /// <summary>Drawn with its colour and texture only: no light, still fogged.</summary>
    public bool unlit;
    /// <summary>Strength of the sun's and lamps' highlight: 0 matte (earth, cloth) to 1 (wet or polished).</summary>
    public float specular;
    /// <summary>How tight the highlight is: 0 broad and dull, 1 a small sharp glint (steel).</summary>
    public float smoothness = 0.3f;
    /// <summary>When 0 or more, the fog laid over the surface whatever its distance (far scenery); below 0, fog by distance.</summary>
    public float fogOverride = -1f;

    public Material() { }

    public Material(Color color, string? texture = null)
    {
        this.color = color;
        this.texture = texture;
    }

    public Material(Material other)
    {
        name = other.name;
        color = other.color;
        texture = other.texture;
        mainTexture = other.mainTexture;
        mainTextureScale = other.mainTextureScale;
        mainTextureOffset = other.mainTextureOffset;
        worldTiling = other.worldTiling;
        emission = other.emission;
        unlit = other.unlit;
        specular = other.specular;
        smoothness = other.smoothness;
        fogOverride = other.fogOverride;
    }

    /// <summary>The texture to draw with: the direct reference, else the registered one by name, else none.</summary>
    public Texture2D? ResolveTexture() => mainTexture ?? (texture != null ? Textures.Find(texture) : null);

    public bool isTransparent => color.a < 0.999f;
}
