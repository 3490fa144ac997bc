namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The lit, fogged shader every mesh is drawn with (GLSL 330), and the depth-only one of the sun's shadow map.
/// Meshes are always drawn instanced; each instance's model matrix carries its colour in the bottom row (see
/// <see cref="FrameConvert.InstanceMatrix"/>).
/// </summary>
internal static class ShaderCode
{
    public const int MaxPointLights = 8;

    // The depth-only shader also lays down the depth that the lit pass then shades once per pixel, so both
    // compute the position the same way and declare it invariant: the lit pass must land on exactly that depth.

    // Both shaders draw the same meshes, and raylib leaves each draw's instance attributes set on the mesh's
    // vertex array: one fixed location, clear of raylib's own, keeps one shader's instances from landing on
    // the other's normals or texture coordinates.

    /// <summary>The lit vertex shader for a variant: a shadowed one also finds each vertex's place in the shadow map.</summary>
    public static string Vertex(LitVariant variant) =>
        VertexCode.Replace("//VARIANT\n", variant.shadowed && !variant.plain ? "#define SHADOWED\n" : "");

    // The sun's projection is orthographic, so a point's place in the shadow map is an affine function of its
    // position: found per vertex and interpolated, it is exact, and spares every pixel a matrix product.
    private const string VertexCode = """
        #version 330
        //VARIANT
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        #ifdef SHADOWED
        uniform mat4 lightVP;
        uniform vec3 shadowParams;     // on, texel size in uv, normal offset in metres
        out vec3 fragShadow;
        #endif
        invariant gl_Position;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Normals under scale: divide by the squared axis scales instead of inverting the matrix.
            mat3 r = mat3(m);
            vec3 sq = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            fragNormal = r * (vertexNormal / max(sq, vec3(1e-8)));
            fragPos = world.xyz;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #ifdef SHADOWED
            // Pushed off the surface along its normal, so a face does not shadow itself.
            vec3 off = fragNormal * inversesqrt(max(dot(fragNormal, fragNormal), 1e-12)) * shadowParams.z;
            fragShadow = (lightVP * vec4(world.xyz + off, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The lit fragment shader in one of its variants.</summary>
    public static string Fragment(LitVariant variant)
    {
        var defines = new System.Text.StringBuilder();
        if (variant.plain) defines.Append("#define PLAIN\n");
        if (variant.shadowed && !variant.plain) defines.Append("#define SHADOWED\n");
        if (variant.softShadow) defines.Append("#define SOFT_SHADOW\n");
        if (variant.textured) defines.Append("#define TEXTURED\n");
        if (variant.lampHighlights) defines.Append("#define LAMP_HIGHLIGHTS\n");
        defines.Append("#define LAMPS ").Append(variant.plain ? 0 : variant.lampSlots).Append('\n');
        return FragmentCode.Replace("//VARIANT\n", defines.ToString());
    }

    private const string FragmentCode = """
        #version 330
        //VARIANT
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragTint;
        #ifdef SHADOWED
        in vec3 fragShadow;
        #endif
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform float worldTiling;
        uniform float unlit;
        uniform vec2 specularParams;   // strength, exponent
        uniform float fogOverride;
        uniform vec3 shadowParams;     // on, texel size in uv, normal offset in metres
        #if LAMPS > 0
        uniform vec4 pointPos[LAMPS];    // xyz, 1 / range squared
        uniform vec3 pointColor[LAMPS];
        #endif
        out vec4 finalColor;

        float sunShadow()
        {
        #ifndef SHADOWED
            return 1.0;
        #else
            if (shadowParams.x < 0.5) return 1.0;
            vec3 c = fragShadow;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float z = c.z - 0.0015;
        #ifdef SOFT_SHADOW
            float t = shadowParams.y;
            // Four filtered taps, each a 2x2 comparison: a soft edge about three texels wide.
            float s = (texture(shadowMap, vec3(c.xy + vec2(-0.7, -0.3) * t * 1.5, z))
                    + texture(shadowMap, vec3(c.xy + vec2(0.3, -0.7) * t * 1.5, z))
                    + texture(shadowMap, vec3(c.xy + vec2(0.7, 0.3) * t * 1.5, z))
                    + texture(shadowMap, vec3(c.xy + vec2(-0.3, 0.7) * t * 1.5, z))) * 0.25;
        #else
            // One filtered tap, a 2x2 comparison: an edge a texel wide.
            float s = texture(shadowMap, vec3(c.xy, z));
        #endif
            // Fade out towards the map's edge so its end is never a line on the ground.
            vec2 e = abs(c.xy - 0.5) * 2.0;
            float edge = clamp((max(e.x, e.y) - 0.85) / 0.15, 0.0, 1.0);
            return mix(s, 1.0, edge);
        #endif
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
        #ifdef TEXTURED
            vec2 uv = fragUV;
            if (worldTiling > 0.0)
            {
                // Project along the face's main axis so walls and floors tile evenly whatever their scale.
                vec3 a = abs(n);
                if (a.y >= a.x && a.y >= a.z) uv = fragPos.xz;
                else if (a.x >= a.z) uv = vec2(fragPos.z, -fragPos.y);
                else uv = vec2(fragPos.x, -fragPos.y);
                uv *= worldTiling;
            }
            vec4 base = texture(texture0, uv) * fragTint * colDiffuse;
        #else
            vec4 base = fragTint * colDiffuse;
        #endif
            vec3 lit = base.rgb;
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            if (unlit < 0.5)
            {
                vec3 v = toEye / max(dist, 1e-4);
                float ndl = dot(n, -lightDir);
                float shadow = ndl > 0.0 ? sunShadow() : 0.0;
                float diffuse = max(ndl, 0.0) * shadow;
                float sky = 0.8 + 0.2 * n.y;   // a little more ambient from above than from below
                vec3 light = ambient * sky + lightColor * diffuse;
                vec3 highlight = vec3(0.0);
        #ifndef PLAIN
                if (specularParams.x > 0.0 && diffuse > 0.0)
                {
                    vec3 h = normalize(v - lightDir);
                    highlight = lightColor * (specularParams.x * shadow * pow(max(dot(n, h), 0.0), specularParams.y));
                }
        #endif
        #if LAMPS > 0
                // A fixed count, written out by the compiler: a lamp out of reach (or a dark filler) adds nothing.
                for (int i = 0; i < LAMPS; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPos;
                    float dd = dot(d, d);
                    float f = max(1.0 - dd * pointPos[i].w, 0.0);
                    vec3 l = d * inversesqrt(max(dd, 1e-8));
                    float att = f * f / (1.0 + dd * 0.35);
                    float ndp = max(dot(n, l), 0.0);
                    light += pointColor[i] * (att * ndp);
        #ifdef LAMP_HIGHLIGHTS
                    float shine = ndp > 0.0 ? specularParams.x * pow(max(dot(n, normalize(v + l)), 0.0), specularParams.y) : 0.0;
                    highlight += pointColor[i] * (att * shine);
        #endif
                }
        #endif
                lit = base.rgb * light + highlight;
            }
            lit += emission;
            float fog = fogOverride >= 0.0 ? fogOverride
                : fogParams.z * clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        invariant gl_Position;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SoftenFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec2 d = texel * 0.5;
            vec4 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y)) + texture(texture0, fragTexCoord + vec2(d.x, -d.y))
                   + texture(texture0, fragTexCoord + vec2(-d.x, d.y)) + texture(texture0, fragTexCoord + vec2(d.x, d.y));
            finalColor = c * 0.25 * fragColor;
        }
        """;
}
