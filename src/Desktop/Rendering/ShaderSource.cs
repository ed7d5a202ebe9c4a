using System.Globalization;

namespace Brunela.Desktop;

/// <summary>
/// The lit surface shader (GLSL 330), in variants from one source: one shape per draw or batches
/// of shapes drawn as instances; a fixed number of lights (the loop unrolled; the renderer gives
/// each draw only the lights that reach it) or a loop over up to <see cref="MaxLights"/>; full
/// (Blinn-Phong specular) or matte (diffuse only, for large flat ground). raylib binds the vertex
/// attributes, <c>mvp</c>, <c>matModel</c>, <c>matNormal</c>, <c>colDiffuse</c> and <c>texture0</c>
/// by these names; the rest is set by <see cref="LitShader"/>. Lighting is in world space.
/// <para>
/// An instance carries its placement in <c>instanceTransform</c>; the bottom row of that matrix,
/// always (0, 0, 0, 1) for a placement, carries the shape's own data instead: colour as two exact
/// integers (red·256 + green, blue·256 + alpha) and emission.
/// </para>
/// <para>
/// Every light goes through the same branch-free path: a directional light is a "position" that is
/// its reversed direction with w = 0 (so the vector to it is the same everywhere) and an inverse
/// range of 0 (no fall-off); a point light has a cone that lets everything through.
/// </para>
/// </summary>
internal static class ShaderSource
{
    public const int MaxLights = 16;

    /// <summary>Light counts with a variant of their own; more lights use the looping variant.</summary>
    public const int MaxUnrolled = 4;

    /// <summary>The variant that loops over a uniform light count.</summary>
    public const int Looping = -1;

    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED 1\n" : "#version 330\n") + VertexBody;

    /// <param name="lights">0 to <see cref="MaxUnrolled"/>, or <see cref="Looping"/>.</param>
    public static string Fragment(int lights, bool matte)
    {
        string count = lights == Looping ? "lightCount" : lights.ToString(CultureInfo.InvariantCulture);
        return "#version 330\n#define MAX_LIGHTS " + MaxLights.ToString(CultureInfo.InvariantCulture) + "\n#define LIGHT_COUNT " + count + "\n" +
               (matte ? "#define MATTE 1\n" : "") + FragmentBody;
    }

    private const string VertexBody =
        """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform vec4 surface; // xy texture tiling, z emission, w 1 when unlit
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
        // The same at every vertex of a shape: flat, they cost the rasteriser no interpolation.
        flat out vec4 fragTint;
        flat out float fragEmission;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Normals go through the inverse transpose; for rotation times scale that is the matrix
            // itself with each axis divided by its squared length (cheaper than an inverse per vertex).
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

    private const string FragmentBody =
        """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragTint;
        flat in float fragEmission;

        uniform sampler2D texture0;
        uniform vec4 surface;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosKind[MAX_LIGHTS];   // xyz position (directional: the reversed direction), w 1 (directional 0)
        uniform vec4 lightDirRange[MAX_LIGHTS];  // xyz the way the light travels, w 1 / range (directional 0)
        uniform vec4 lightColor[MAX_LIGHTS];     // rgb colour times intensity
        uniform vec4 lightCone[MAX_LIGHTS];      // x cosine of the outer half angle, y of the inner one (not a spot: -2, -1)

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragTint;
            if (surface.w > 0.5) { finalColor = base; return; }

        #ifdef MATTE
            vec3 n = fragNormal; // flat ground: the interpolated normal is already of unit length
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 specular = vec3(0.0);
        #endif
            vec3 diffuse = vec3(0.0);
            for (int i = 0; i < LIGHT_COUNT; i++)
            {
                vec3 d = lightPosKind[i].xyz - fragPosition * lightPosKind[i].w;
                float dist = length(d);
                vec3 l = d / max(dist, 0.0001);
                float x = clamp(1.0 - dist * lightDirRange[i].w, 0.0, 1.0);
                float att = x * x * smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDirRange[i].xyz));
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColor[i].rgb * (ndl * att);
        #ifndef MATTE
                vec3 h = normalize(l + v);
                // The highlight's power of 32 by five squarings: the driver's pow is an exp2 of a log2.
                float s = max(dot(n, h), 0.0);
                s *= s; s *= s; s *= s; s *= s; s *= s;
                specular += lightColor[i].rgb * (s * 0.25 * att * step(0.00001, ndl));
        #endif
            }
        #ifdef MATTE
            vec3 lit = base.rgb * (ambient + diffuse + fragEmission);
        #else
            vec3 lit = base.rgb * (ambient + diffuse + fragEmission) + specular;
        #endif
            finalColor = vec4(lit, base.a);
        }
        """;
}
