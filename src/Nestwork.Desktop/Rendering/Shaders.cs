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
    /// The cube material's vertex stage: the per-face work (which wall, its hue shift, the rainbow
    /// cycle and the wall shade) is done once per vertex, since it is constant across a face.
    /// </summary>
    public const string kCubeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _Color;
        uniform vec4 _ColorGrad;
        uniform float _HueShiftFaces;
        uniform float _ShadeIntensity;
        uniform float _RainbowSpeed;
        uniform float _Time;
        out vec3 fragWorld;
        flat out vec3 colA;
        flat out vec3 colB;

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

        vec3 shifted(vec3 c, float dh)
        {
            vec3 hsv = rgb2hsv(c);
            hsv.x = fract(hsv.x + dh);
            return hsv2rgb(hsv);
        }

        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 an = abs(n);
            // Which wall this is: floor (y), left (z) or right (x) of the mirrored world.
            float face = an.y >= an.x && an.y >= an.z ? 0.0 : (an.z >= an.x ? 1.0 : 2.0);
            float dh = face * _HueShiftFaces * 0.08 + _Time * _RainbowSpeed;
            float shade = face == 0.0 ? 1.0 : (face == 1.0 ? 0.82 : 0.66);
            float k = mix(1.0, shade, clamp(_ShadeIntensity, 0.0, 1.0));
            colA = shifted(_Color.rgb, dh) * k;
            colB = shifted(_ColorGrad.rgb, dh) * k;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The cube material's pixels: a moving two-colour gradient along a screen direction.</summary>
    public const string kCubeFragment = """
        #version 330
        in vec3 fragWorld;
        flat in vec3 colA;
        flat in vec3 colB;
        uniform vec4 _Color;
        uniform float _GradDir;
        uniform float _GradIntensity;
        uniform float _GradSpeed;
        uniform float _Time;
        uniform vec3 _ViewRight;
        uniform vec3 _ViewUp;
        uniform float _ViewScale;
        out vec4 finalColor;
        void main()
        {
            float ang = _GradDir * 6.2831853;
            vec2 dir = vec2(cos(ang), sin(ang));
            vec2 sp = vec2(dot(fragWorld, _ViewRight), dot(fragWorld, _ViewUp)) / max(_ViewScale, 1e-4);
            float g = dot(sp, dir) * 0.5 + 0.5 + _Time * _GradSpeed * 0.1;
            g = abs(fract(g * 0.5) * 2.0 - 1.0);
            finalColor = vec4(mix(colA, colB, clamp(g * _GradIntensity, 0.0, 1.0)), _Color.a);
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
