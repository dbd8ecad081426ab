/*
 * Supplies the GLSL source of two shader stages as plain strings; nothing is compiled or bound
 * here. The vertex stage hands world-space position and normal to the fragment stage, which sums
 * the light, multiplies it by the surface colour, adds the glint and mixes in fog last, so
 * distance fades lamp light and glint too. The outputs of the first stage must match the inputs of
 * the second by name and type, so change them together.
 */
namespace Morvane.Desktop.Raylib;

/// <summary>
/// The shader of lit meshes: per-pixel sun light over a sky-tinted ambient, a sun glint at the
/// high quality level, after dark a headlight's beam and the nearest lamps' pools of light, and
/// fog that blends into the horizon colour with distance. Attribute and
/// matrix names are the ones the window library binds by itself.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The normal is transformed with w = 0, so a translation in the matrix cannot shift it.
    /// Interpolation across a triangle can shorten it again, which is why the fragment stage
    /// normalizes it once more.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Uniform positions and directions must be in world space, with sunDir and headDir of unit
    /// length; sunDir points the way the light travels, hence its minus signs. headBeam holds the
    /// range in x and the cosine near the cone's edge in y; a lamp holds its position in xyz and
    /// its radius in w. Range and radius are divisors, so keep them above zero, and lampCount at
    /// most 8. Falloff is squared: halfway to a lamp's radius, pool is 0.5 and adds 0.5 * 0.5 * 1.4
    /// = 0.35 of lampColor.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform int quality;
        uniform vec3 headPos;
        uniform vec3 headDir;
        uniform vec3 headColor;
        uniform vec2 headBeam;
        uniform vec4 lamps[8];
        uniform int lampCount;
        uniform vec3 lampColor;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDir), 0.0);
            // Faces turned to the sky get more of its light than faces turned to the ground.
            float skyward = 0.55 + 0.45 * n.y;
            vec3 base = texel.rgb * fragColor.rgb * colDiffuse.rgb;
            vec3 light = ambient * skyward + sunColor * diffuse;
            // The beam: bright inside its cone, soft at the edge, fading out toward its range.
            vec3 toHead = headPos - fragPosition;
            float headDist = length(toHead);
            vec3 fromHead = -toHead / max(headDist, 0.001);
            float cone = smoothstep(headBeam.y - 0.02, headBeam.y + 0.01, dot(fromHead, headDir));
            float reach = clamp(1.0 - headDist / headBeam.x, 0.0, 1.0);
            float facing = max(dot(n, -fromHead), 0.0) * 0.7 + 0.3;
            light += headColor * cone * reach * reach * facing * 2.2;
            for (int i = 0; i < lampCount; i++)
            {
                float d = length(lamps[i].xyz - fragPosition);
                float pool = clamp(1.0 - d / lamps[i].w, 0.0, 1.0);
                light += lampColor * pool * pool * 1.4;
            }
            vec3 lit = base * light;
            vec3 toEye = viewPos - fragPosition;
            if (quality >= 2)
            {
                vec3 halfway = normalize(-sunDir + normalize(toEye));
                lit += sunColor * pow(max(dot(n, halfway), 0.0), 40.0) * 0.3 * diffuse;
            }
            float fog = clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 1.0), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), texel.a * fragColor.a * colDiffuse.a);
        }
        """;
}
