/*
 * Supplies the shader source that WorldRenderer compiles on its first draw, pairing the one vertex
 * stage with each of the two fragment stages. The stages are joined by name, so an output and the
 * input that reads it must agree in name and type. The renderer finds the light, view and fog
 * uniforms by name too, while raylib fills in the vertex attributes, the matrices and colDiffuse
 * under its default names. A rename here therefore needs the same change on the other side.
 */
namespace Dohyo.Engine.Desktop;

/// <summary>The GLSL of the world's surfaces: lit (direct light, sky and ground ambient, rim, a soft highlight, haze) and unlit.</summary>
public static class WorldShaders
{
    /// <summary>
    /// Position and normal go out in world space because the fragment stages compare them with
    /// viewPos and lightDir, which are world values. The normal's w of 0 keeps translation out of
    /// it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Wrapping gives a surface side-on to the light (0 + 0.25) / 1.25 = 0.2 of it, reaching zero
    /// at a dot product of -0.25. Shoulder runs after the haze, so the haze colour is rolled off
    /// too: brightness 1.0 gives t = 1 and comes out as 0.85.
    /// </summary>
    public const string Lit = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 rimColor;      // colour times strength
        uniform vec3 viewPos;
        uniform vec4 fogColor;      // alpha: how far distant surfaces fade
        uniform vec2 fogRange;
        out vec4 finalColor;

        // Bright light rolls off smoothly instead of clipping flat, so lit skin keeps its shape; the roll-off
        // works on brightness and keeps the hue, so bright colours stay saturated instead of bleaching.
        vec3 Shoulder(vec3 c)
        {
            float brightness = dot(c, vec3(0.2126, 0.7152, 0.0722));
            float t = max(brightness - 0.7, 0.0) / 0.3;
            float rolled = min(brightness, 0.7) + 0.3 * t / (1.0 + t);
            return min(c * (rolled / max(brightness, 0.0001)), vec3(1.0));
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            vec3 toEye = normalize(viewPos - fragPosition);

            // Wrapped diffuse: the shade creeps a little past the terminator, which reads softer, like felt or clay.
            float diffuse = clamp((dot(n, toLight) + 0.25) / 1.25, 0.0, 1.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float highlight = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 24.0) * 0.18 * step(0.0, dot(n, toLight));

            // Rim on edges seen side-on, weaker on faces that look up so floors do not glow.
            float edge = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 2.5) * (1.0 - 0.75 * clamp(n.y, 0.0, 1.0));

            vec4 albedo = colDiffuse * fragColor;
            vec3 colour = albedo.rgb * (ambient + lightColor * diffuse) + lightColor * highlight + rimColor * edge;
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(Shoulder(mix(colour, fogColor.rgb, fog)), albedo.a);
        }
        """;

    /// <summary>
    /// Haze matches Lit's, so both kinds of surface fade alike: with a range of 10 to 30 and alpha
    /// 0.5, a point 20 away takes a quarter of the fog colour. Without Shoulder, unfogged colours
    /// come out unchanged.
    /// </summary>
    public const string Unlit = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(albedo.rgb, fogColor.rgb, fog), albedo.a);
        }
        """;
}
