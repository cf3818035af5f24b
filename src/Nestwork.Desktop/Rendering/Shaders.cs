/*
 * Pairs a vertex stage that hands its texture coordinate on as fragUV with a fragment stage that
 * blends two colours by distance from the UV centre, reaching the outer colour at an
 * _Aspect-scaled distance of about 0.74 (1 / 1.35).
 */
namespace Nestwork.Desktop.Rendering;

/// <summary>The game's GLSL shaders (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// The attribute names and mvp are raylib's default names, which it binds by itself when it
    /// loads a shader; renaming one breaks that. fragUV must match the fragment stage's input in
    /// name and type, or the program fails to link.
    /// </summary>
    public const string kScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUV;
        void main()
        {
            fragUV = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Radial background gradient; the small dither hides banding on large screens.</summary>
    public const string kBackgroundFragment = """
        #version 330
        in vec2 fragUV;
        uniform vec4 _ColorCenter;
        uniform vec4 _ColorOuter;
        uniform vec2 _Aspect;
        out vec4 finalColor;
        void main()
        {
            vec2 p = (fragUV - vec2(0.5)) * _Aspect;
            float t = clamp(length(p) * 1.35, 0.0, 1.0);
            vec3 col = mix(_ColorCenter.rgb, _ColorOuter.rgb, t * t * (3.0 - 2.0 * t));
            // Interleaved gradient noise: breaks up banding for the cost of two multiplies.
            float dither = (fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 0.5) / 255.0;
            finalColor = vec4(col + dither, 1.0);
        }
        """;
}
