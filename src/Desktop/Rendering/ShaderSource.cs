namespace Brunela.Desktop;

/// <summary>
/// The lit surface shader (GLSL 330). raylib binds the vertex attributes, <c>mvp</c>,
/// <c>matModel</c>, <c>matNormal</c>, <c>colDiffuse</c> and <c>texture0</c> by these names; the
/// rest is set by <see cref="Renderer3D"/>. Lighting is in world space: ambient plus Lambert
/// diffuse plus a little Blinn-Phong specular from up to <see cref="MaxLights"/> lights.
/// </summary>
internal static class ShaderSource
{
    public const int MaxLights = 16;

    public const int KindDirectional = 0, KindPoint = 1, KindSpot = 2;

    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 surface; // xy texture tiling, z emission, w 1 when unlit

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * surface.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment =
        """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 surface;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosKind[MAX_LIGHTS];   // xyz position, w kind: 0 directional, 1 point, 2 spot
        uniform vec4 lightDirRange[MAX_LIGHTS];  // xyz the way the light travels, w range
        uniform vec4 lightColor[MAX_LIGHTS];     // rgb colour times intensity
        uniform vec4 lightCone[MAX_LIGHTS];      // x cosine of the outer half angle, y of the inner one

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (surface.w > 0.5) { finalColor = base; return; }

            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 diffuse = vec3(0.0);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float att = 1.0;
                int kind = int(lightPosKind[i].w + 0.5);
                if (kind == 0)
                {
                    l = -lightDirRange[i].xyz;
                }
                else
                {
                    vec3 d = lightPosKind[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    float x = clamp(1.0 - dist / max(lightDirRange[i].w, 0.001), 0.0, 1.0);
                    att = x * x;
                    if (kind == 2) att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDirRange[i].xyz));
                }
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColor[i].rgb * (ndl * att);
                if (ndl > 0.0)
                {
                    vec3 h = normalize(l + v);
                    specular += lightColor[i].rgb * (pow(max(dot(n, h), 0.0), 32.0) * 0.25 * att);
                }
            }
            vec3 lit = base.rgb * (ambient + diffuse) + specular + base.rgb * surface.z;
            finalColor = vec4(lit, base.a);
        }
        """;
}
