/*
 * Holds the vertex and fragment sources that shade meshes. The vertex stage passes world position
 * and normal on, and the fragment stage lights, then fogs, each pixel. Inputs are matched by name,
 * so renaming a uniform here also means changing the code that sets it.
 */
namespace ZizuziVedi.Engine.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader: one directional light, hemisphere ambient, distance fog.</summary>
internal static class LitShader
{
    /// <summary>
    /// The normal is transformed with w = 0 so that translation cannot affect it. The vertex inputs
    /// and the three matrices use raylib's default names, by which raylib finds them.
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
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, so it is negated to point at the light. Ambient
    /// blends by n.y: sky at 1, ground at -1, an even mix at 0. A gloss of 0.5 gives exponent 36
    /// and half strength, and the highlight is not tinted by the surface colour. Fog applies to
    /// unlit surfaces too and leaves alpha alone: with range 50 to 250, distance 150 is half
    /// fogged. The 0.001 floor avoids dividing by zero when both ends are equal.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform float gloss;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color;
            if (unlit > 0.5)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                // The mirrored view makes outside faces GL back faces; flip only the inner faces of two-sided surfaces.
                if (gl_FrontFacing) n = -n;
                vec3 l = normalize(-lightDir);
                float diffuse = max(dot(n, l), 0.0);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float highlight = gloss > 0.0 ? pow(max(dot(n, h), 0.0), 8.0 + gloss * 56.0) * gloss : 0.0;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + lightColor * diffuse) + lightColor * highlight;
            }
            float distance = length(viewPos - fragPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;
}
