namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The lit, fogged shader every mesh is drawn with (GLSL 330). Meshes are always drawn instanced; each
/// instance's model matrix carries its colour in the bottom row (see <see cref="FrameConvert.InstanceMatrix"/>).
/// </summary>
internal static class ShaderCode
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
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
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform sampler2D texture0;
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
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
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
            vec3 lit = base.rgb;
            if (unlit < 0.5)
            {
                float diffuse = max(dot(n, -lightDir), 0.0);
                float sky = 0.8 + 0.2 * n.y;   // a little more ambient from above than from below
                lit = base.rgb * (ambient * sky + lightColor * diffuse);
            }
            lit += emission;
            float dist = length(fragPos - viewPos);
            float fog = fogParams.z * clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;
}
