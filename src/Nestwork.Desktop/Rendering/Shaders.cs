namespace Nestwork.Desktop.Rendering;

/// <summary>The game's GLSL shaders (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    public const string kLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUV;
        void main()
        {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragUV = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Flat colour, for markers and plates.</summary>
    public const string kUnlitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUV;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = _Color;
        }
        """;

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

    /// <summary>A picture from a distance field: solid inside, a soft dark rim, anti-aliased by screen-space width.</summary>
    public const string kPictureFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec2 _Flip;
        uniform float _PathNoiseStrength;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragUV;
            if (_Flip.x < 0.0) uv.x = 1.0 - uv.x;
            if (_Flip.y < 0.0) uv.y = 1.0 - uv.y;
            float d = texture(texture0, uv).r;
            float w = max(fwidth(d) * 0.7, 1e-4);
            float fill = smoothstep(0.5 - w, 0.5 + w, d);
            float rim = smoothstep(0.5 - 0.14 - w, 0.5 - 0.14 + w, d);
            vec3 col = mix(_Color.rgb * 0.35, _Color.rgb, fill);
            // A slow shimmer running along the lines while the level is alive.
            col *= 1.0 + 0.1 * _PathNoiseStrength * sin(_Time * 2.5 + (fragWorld.x - fragWorld.y + fragWorld.z) * 9.0);
            float a = max(fill, rim * 0.45) * _Color.a;
            if (a <= 0.002) discard;
            finalColor = vec4(col, a);
        }
        """;
}
