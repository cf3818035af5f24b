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

    /// <summary>
    /// The cube material: a moving two-colour gradient along a screen direction, a hue shift per
    /// face orientation, a rainbow cycle, and flat shading per face so the three walls read apart.
    /// </summary>
    public const string kCubeFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUV;
        uniform vec4 _Color;
        uniform vec4 _ColorGrad;
        uniform float _GradDir;
        uniform float _HueShiftFaces;
        uniform float _GradIntensity;
        uniform float _GradSpeed;
        uniform float _ShadeIntensity;
        uniform float _RainbowSpeed;
        uniform float _Time;
        uniform vec3 _ViewRight;
        uniform vec3 _ViewUp;
        uniform float _ViewScale;
        out vec4 finalColor;

        vec3 rgb2hsv(vec3 c)
        {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }

        vec3 hsv2rgb(vec3 c)
        {
            vec4 K = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
            vec3 p = abs(fract(c.xxx + K.xyz) * 6.0 - K.www);
            return c.z * mix(K.xxx, clamp(p - K.xxx, 0.0, 1.0), c.y);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            // Which wall this is: floor (y), left (x) or right (z) in the mirrored world.
            vec3 an = abs(n);
            float face = an.y >= an.x && an.y >= an.z ? 0.0 : (an.x >= an.z ? 1.0 : 2.0);

            float ang = _GradDir * 6.2831853;
            vec2 dir = vec2(cos(ang), sin(ang));
            vec2 sp = vec2(dot(fragWorld, _ViewRight), dot(fragWorld, _ViewUp)) / max(_ViewScale, 1e-4);
            float g = dot(sp, dir) * 0.5 + 0.5 + _Time * _GradSpeed * 0.1;
            g = abs(fract(g * 0.5) * 2.0 - 1.0);
            vec3 col = mix(_Color.rgb, _ColorGrad.rgb, clamp(g * _GradIntensity, 0.0, 1.0));

            vec3 hsv = rgb2hsv(col);
            hsv.x = fract(hsv.x + face * _HueShiftFaces * 0.08 + _Time * _RainbowSpeed);
            col = hsv2rgb(hsv);

            float shade = face == 0.0 ? 1.0 : (face == 1.0 ? 0.82 : 0.66);
            col *= mix(1.0, shade, clamp(_ShadeIntensity, 0.0, 1.0));
            finalColor = vec4(col, _Color.a);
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
            float dither = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453) / 255.0;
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
            float a = max(fill, rim * 0.45) * _Color.a;
            if (a <= 0.002) discard;
            finalColor = vec4(col, a);
        }
        """;
}
