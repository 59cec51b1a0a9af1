using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// A fragment shader that draws only the filled part of an image: a band from one edge, or a pie slice
/// round the centre. It works on window pixels, so it cuts shapes, sprites and rotated elements alike.
/// </summary>
internal sealed class InterfaceFillShader : IDisposable
{
    private const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float fillMode;
        uniform vec2 fillOrigin;
        uniform vec2 fillAxis;
        uniform float fillExtent;
        uniform float fillAmount;
        out vec4 finalColor;
        void main()
        {
            vec2 p = gl_FragCoord.xy - fillOrigin;
            if (fillMode < 1.5)
            {
                if (dot(p, fillAxis) > fillAmount * fillExtent) discard;
            }
            else
            {
                vec2 side = fillExtent > 0.0 ? vec2(fillAxis.y, -fillAxis.x) : vec2(-fillAxis.y, fillAxis.x);
                float a = atan(dot(p, side), dot(p, fillAxis));
                if (a < 0.0) a += 6.2831853;
                if (a > fillAmount * 6.2831853) discard;
            }
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader shader;
    private readonly int modeLocation;
    private readonly int originLocation;
    private readonly int axisLocation;
    private readonly int extentLocation;
    private readonly int amountLocation;

    public InterfaceFillShader()
    {
        shader = LoadShaderFromMemory(null!, Source);
        IsValid = IsShaderValid(shader);
        modeLocation = GetShaderLocation(shader, "fillMode");
        originLocation = GetShaderLocation(shader, "fillOrigin");
        axisLocation = GetShaderLocation(shader, "fillAxis");
        extentLocation = GetShaderLocation(shader, "fillExtent");
        amountLocation = GetShaderLocation(shader, "fillAmount");
    }

    /// <summary>False when the graphics driver refused the shader; fills then draw whole.</summary>
    public bool IsValid { get; }

    /// <summary>Starts drawing with the fill described in window pixels (origin bottom left).</summary>
    /// <param name="radial">A pie slice rather than a band.</param>
    /// <param name="origin">The band's starting edge point, or the pie's centre.</param>
    /// <param name="axis">The direction the band grows in, or the pie's starting direction (unit length).</param>
    /// <param name="extent">The band's full length in pixels, or for a pie +1 clockwise and -1 the other way.</param>
    /// <param name="amount">The filled fraction, 0 to 1.</param>
    public void Begin(bool radial, Vector2 origin, Vector2 axis, float extent, float amount)
    {
        BeginShaderMode(shader);
        SetShaderValue(shader, modeLocation, radial ? 2f : 1f, ShaderUniformDataType.Float);
        SetShaderValue(shader, originLocation, origin, ShaderUniformDataType.Vec2);
        SetShaderValue(shader, axisLocation, axis, ShaderUniformDataType.Vec2);
        SetShaderValue(shader, extentLocation, extent, ShaderUniformDataType.Float);
        SetShaderValue(shader, amountLocation, amount, ShaderUniformDataType.Float);
    }

    public static void End() => EndShaderMode();

    public void Dispose()
    {
        if (IsValid)
        {
            UnloadShader(shader);
        }
    }
}
