/*
 * Holds GLSL 330 source for a lit material, drawn either one object at a time or instanced. The
 * vertex stage passes world position, normal, tint and emission under the same names in both
 * variants, so one fragment stage serves both. The surface uniform is shared by the stages: xy
 * scales the texture coordinates, z is the emission of a non-instanced draw, and w above 0.5 turns
 * lighting off.
 */
namespace RedLightFloor;

/// <summary>
/// The lit shader as a program would write it at first: every fragment loops over every light of
/// the scene, with a branch per kind of light. Kept here as it is (the game's own shader moves on).
/// </summary>
internal static class NaiveShader
{
    /// <summary>
    /// Must equal MAX_LIGHTS in the Fragment text, which sizes the uniform arrays; the loop there
    /// is bounded by lightCount alone, so callers keep that at 16 or less.
    /// </summary>
    public const int MaxLights = 16;

    /// <summary>
    /// The version line has to come first, so the define follows it. When instanced, the matrix's
    /// bottom row carries data and is reset to 0, 0, 0, 1 before use: x packs red and green, y blue
    /// and alpha, z is emission. For example 65408 = 255 * 256 + 128 gives red 255, green 128. Here
    /// mvp must leave out the model matrix, while the other variant needs it included. Dividing the
    /// normal by the squared axis lengths keeps it perpendicular under uneven scale.
    /// </summary>
    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED 1\n" : "#version 330\n") +
        """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec4 surface;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        #endif
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        out float fragEmission;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 m3 = mat3(model);
            vec3 axes = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            fragNormal = normalize(m3 * (vertexNormal / max(axes, vec3(1e-12))));
            float rg = floor(extra.x / 256.0), ba = floor(extra.y / 256.0);
            fragTint = vec4(rg, extra.x - rg * 256.0, ba, extra.y - ba * 256.0) / 255.0;
            fragEmission = extra.z;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTint = colDiffuse;
            fragEmission = surface.z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * surface.xy;
        }
        """;

    /// <summary>
    /// Kind 0 is directional, 2 a spot, any other value a point light; adding 0.5 rounds the float
    /// before truncation. Attenuation is the square of 1 - distance / range: at 5 of range 10 it is
    /// 0.25, from 10 on it is 0. Light directions are used as given, so they must be unit length
    /// and point the way the light travels. lightCone holds cosines, x for the outer edge and y for
    /// the inner, with x below y as smoothstep requires.
    /// </summary>
    public const string Fragment =
        """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        in float fragEmission;
        uniform sampler2D texture0;
        uniform vec4 surface;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosKind[MAX_LIGHTS];
        uniform vec4 lightDirRange[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform vec4 lightCone[MAX_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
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
                if (kind == 0) l = -lightDirRange[i].xyz;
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
            vec3 lit = base.rgb * (ambient + diffuse) + specular + base.rgb * fragEmission;
            finalColor = vec4(lit, base.a);
        }
        """;
}
