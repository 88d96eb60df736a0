namespace Rollway.Engine;

/// <summary>GLSL of the lit surface shader and the sky.</summary>
internal static class Shaders
{
    public const string LitVertex = """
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

    // Half-Lambert wrap keeps shadowed sides readable; a hemisphere ambient tints by slope;
    // Blinn-Phong adds the highlight; shiny surfaces mirror the sky's gradient (more at grazing
    // angles, so a marble gets a bright rim); linear fog towards the horizon colour; emission on top.
    private const string LitHead = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float specular;
        uniform float reflection;
        uniform float unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -lightDir; // normalised once on the CPU
            float ndl = dot(n, toLight);
            float diffuse = max(ndl, 0.0) * 0.85 + max(ndl * 0.5 + 0.5, 0.0) * 0.15;
            vec3 eyeward = viewPos - fragPosition;
            float dist = length(eyeward);
            vec3 toView = eyeward / max(dist, 1e-6);
            vec3 halfway = normalize(toLight + toView);
            // x^48 by squaring: software renderers pay dearly for pow on every pixel.
            float x = max(dot(n, halfway), 0.0);
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
            float highlight = ndl > 0.0 ? x16 * x16 * x16 * specular : 0.0;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * highlight;
        """;

    // The sky seen in the surface: its gradient by the mirrored ray's height (no pow), weighted by a Fresnel term.
    private const string LitReflection = """

                vec3 r = reflect(-toView, n);
                float h = clamp(r.y, -1.0, 1.0);
                float g = abs(h) * (2.0 - abs(h));
                vec3 sky = mix(skyHorizon, h >= 0.0 ? skyTop : skyBottom, g);
                float f = 1.0 - max(dot(n, toView), 0.0);
                float fresnel = 0.2 + 0.8 * f * f * f;
                lit = mix(lit, sky * (0.55 + 0.45 * diffuse) + lightColor * highlight, clamp(reflection * fresnel, 0.0, 1.0));
        """;

    private const string LitTail = """
            vec3 color = mix(lit, base.rgb, unlit) + emission;
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) * fogColor.a : 0.0;
            color = mix(color, fogColor.rgb, fog * (1.0 - unlit));
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The lit surface shader; the reflective variant (shiny skins) also mirrors the sky. They are two
    /// programs so that the rest of the scene, nearly every pixel, does not pay for the mirror.</summary>
    public const string LitFragment = LitHead + LitTail;
    public const string LitReflectiveFragment = LitHead + LitReflection + LitTail;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            // Pinned just inside the far plane: drawn after the opaque pass, only where nothing else is.
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(clip.xy, clip.w * 0.99999, clip.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunGlow;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            float h = d.y;
            // One pow for the gradient and the sun's powers by squaring: cheap on software renderers.
            float g = pow(clamp(abs(h), 0.0, 1.0), h >= 0.0 ? 0.6 : 0.4);
            vec3 color = mix(skyHorizon, h >= 0.0 ? skyTop : skyBottom, g);
            float s = max(dot(d, -normalize(sunDir)), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32, s128 = s64 * s64;
            color += sunColor * sunGlow * (s128 * s64 * s8 * 1.5 + s8 * s4 * 0.25);
            finalColor = vec4(color, 1.0);
        }
        """;

    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The camera's finishing pass: a soft vignette that pulls the eye to the middle of the screen.
    public const string VignetteFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec2 resolution;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec2 d = gl_FragCoord.xy / resolution - 0.5;
            d.x *= resolution.x / resolution.y;
            float v = smoothstep(0.55, 1.25, length(d) * 1.25);
            finalColor = vec4(0.04, 0.02, 0.08, v * strength);
        }
        """;

    // Quarter-size bright pass for the bloom: four bilinear taps average a 4×4 block, and only what
    // is brighter than the threshold (lamps, glowing pieces, the moon) is kept.
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = 0.25 * (texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb
                           + texture(texture0, fragTexCoord + vec2(texel.x, -texel.y)).rgb
                           + texture(texture0, fragTexCoord + vec2(-texel.x, texel.y)).rgb
                           + texture(texture0, fragTexCoord + vec2(texel.x, texel.y)).rgb);
            float peak = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * smoothstep(threshold, threshold + 0.3, peak), 1.0);
        }
        """;

    // The camera's finishing pass in one go: edge smoothing in the manner of FXAA, the quarter-size
    // bright pass added as bloom, and the vignette. The software renderer (llvmpipe) shades pixels in
    // groups and runs both sides of a branch, even on a uniform, so nothing is skipped at run time:
    // each mix of smoothing and bloom is its own program (FinishFragment below), and the smoothing
    // pays a fixed seven taps a pixel (FXAA's second, wider pair of taps made it nine). The luma
    // of the four diagonal neighbours finds an edge and its direction; two filtered taps along it,
    // a third of the way to FXAA's reach, blend the pixel with its neighbours across the stair steps;
    // flat areas keep their own colour. The 3D picture is smaller than the window (SceneScale): the
    // pixel's own colour is a filtered tap that stretches it to the window, and the neighbours' lumas
    // are whole pixels of the picture around that spot (texelFetch), with no filtering to pay for.
    private const string FinishBody = """
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform vec2 texel;        // one pixel of the 3D picture
        uniform vec2 resolution;   // the window
        uniform vec2 sourceSize;   // the 3D picture
        uniform float bloom;
        uniform float vignette;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution;
            ivec2 p = ivec2(uv * sourceSize);
            vec3 color = texture(texture0, uv).rgb;
        #ifdef SMOOTH
            ivec2 last = ivec2(sourceSize) - 1;
            float lM = luma(color);
            float lNW = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lNE = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lSW = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lSE = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
            // Stretching the picture softens its detail: a little of the pixel's difference from its
            // neighbours is added back, limited so that it cannot ring.
            color += clamp(lM - 0.25 * (lNW + lNE + lSW + lSE), -0.06, 0.06);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel * 0.3333;
            vec3 along = 0.5 * (texture(texture0, uv - dir).rgb + texture(texture0, uv + dir).rgb);
            color = mix(color, along, step(max(0.04, lMax * 0.125), lMax - lMin));
        #endif
        #ifdef BLOOM
            // One bilinear tap of the quarter-size bright pass is already a soft glow a few pixels wide.
            color += texture(bloomTexture, uv).rgb * bloom;
        #endif
            vec2 d = uv - 0.5;
            d.x *= resolution.x / resolution.y;
            float v = smoothstep(0.55, 1.25, length(d) * 1.25) * vignette;
            finalColor = vec4(mix(color, vec3(0.04, 0.02, 0.08), v), 1.0);
        }
        """;

    /// <summary>The finishing pass with edge smoothing, bloom, or both.</summary>
    public static string FinishFragment(bool smooth, bool bloom) =>
        "#version 330\n" + (smooth ? "#define SMOOTH\n" : "") + (bloom ? "#define BLOOM\n" : "") + FinishBody;
}
