namespace Knockabout.Desktop.Rendering;

/// <summary>GLSL 3.30 sources (raylib makes a 3.3 core context). Meshes are drawn instanced: each
/// instance brings its own model matrix in the <c>instanceTransform</c> attribute; in the plain variant
/// (<see cref="Plain"/>) the model matrix is the <c>matModel</c> uniform of one plain draw instead.</summary>
internal static class Shaders
{
    /// <summary>The plain-draw variant of a mesh shader: raylib then folds the model into <c>mvp</c> itself.</summary>
    public static string Plain(string source) => Define(source, "PLAIN");

    /// <summary>The variant of a surface shader for frames without shadows (no shadow map is looked up).</summary>
    public static string Unshadowed(string source) => Define(source, "NO_SHADOWS");

    /// <summary>The source with <paramref name="name"/> defined for its <c>#ifdef</c>s.</summary>
    public static string Define(string source, string name) => source.Replace("#version 330", "#version 330\n#define " + name);

    private const string ModelMatrix = """
        #ifdef PLAIN
        uniform mat4 matModel;
        #define MODEL matModel
        #else
        in mat4 instanceTransform;
        #define MODEL instanceTransform
        #endif
        """;

    /// <summary>
    /// Lit surface, lit per vertex (a software GL pays per pixel, and the shapes are simple):
    /// hemisphere ambient, Lambert sun, a broad soft highlight, rim light, emissive, and haze towards
    /// the horizon far away. The sun's part goes to the fragment shader separately, which scales it
    /// by the filtered shadow map.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        """ + "\n" + ModelMatrix + "\n" + """

        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float normalOffset;
        uniform vec4 baseColor;
        uniform vec3 emissive;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 hazeColor;
        uniform vec2 hazeRange;
        uniform vec3 flashPos;
        uniform vec3 flashColor;
        uniform float flashRange;
        uniform float nearFade;

        out vec3 unshadowed;
        out float opacity;
        out vec3 sunlit;
        #ifndef NO_SHADOWS
        out vec3 shadowCoord;
        out float slope;
        #endif

        void main()
        {
            vec4 world = MODEL * vec4(vertexPosition, 1.0);
            // Cofactor matrix: keeps normals square to stretched surfaces (walls, planks) without an inverse.
            mat3 m = mat3(MODEL);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cof * vertexNormal);
            vec3 toEye = viewPos - world.xyz;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            if (dot(n, v) < 0.0) n = -n;

            vec3 base = baseColor.rgb;
            float ndl = max(dot(n, toLight), 0.0);
            vec3 h = normalize(toLight + v);
            vec3 sun = lightColor * (base * ndl + pow(max(dot(n, h), 0.0), 16.0) * 0.1 * ndl);
            vec3 ambient = base * mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            vec3 own = ambient + ambientSky * rim * 0.15 + emissive;
            // A flash or a fire lights what faces it for a moment (no shadow: it is gone before one would read).
            if (flashRange > 0.0)
            {
                vec3 toFlash = flashPos - world.xyz;
                float d = length(toFlash);
                float fall = clamp(1.0 - d / flashRange, 0.0, 1.0);
                own += base * flashColor * (fall * fall * (0.35 + 0.65 * max(dot(n, toFlash / max(d, 1e-3)), 0.0)));
            }
            // See-through things (air, smoke) thin out close to the eye instead of filling the view.
            opacity = baseColor.a * (nearFade > 0.0 ? smoothstep(nearFade * 0.35, nearFade, dist) : 1.0);

            float haze = clamp((dist - hazeRange.x) / (hazeRange.y - hazeRange.x), 0.0, 1.0);
            haze = haze * haze * 0.85;
            unshadowed = mix(own, hazeColor, haze);
            sunlit = sun * (1.0 - haze);

        #ifndef NO_SHADOWS
            // Looking the shadow up a little off the surface removes acne without detaching contact
            // shadows; surfaces the sun grazes need more, since the filter spans several texels.
            float cosL = dot(n, toLight);
            float sinL = sqrt(max(1.0 - cosL * cosL, 0.0));
            vec4 l = lightVP * vec4(world.xyz + n * normalOffset * (1.0 + 2.5 * sinL), 1.0);
            // The depth a texel spans grows with the slope to the sun: so does the bias (a side the sun grazes, like a
            // car's flank, would otherwise shadow itself in jagged stripes).
            slope = min(sinL / max(cosL, 0.25), 4.0);
            shadowCoord = l.xyz / l.w * 0.5 + 0.5;
        #endif
        #ifdef PLAIN
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * world;
        #endif
        }
        """;

    /// <summary>The surface's pixels: the sun's part scaled by the filtered shadow map. Built with <c>NO_SHADOWS</c>
    /// (<see cref="Unshadowed"/>) for frames without shadows: a CPU rasteriser runs both sides of a test for
    /// every block of pixels, so the lookups would cost every pixel even when switched off.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 unshadowed;
        in vec3 sunlit;
        in float opacity;
        out vec4 finalColor;

        #ifdef NO_SHADOWS
        void main() { finalColor = vec4(unshadowed + sunlit, opacity); }
        #else
        in vec3 shadowCoord;
        in float slope;

        uniform vec4 baseColor;
        uniform float shadowTexel;
        uniform float shadowBias;

        // Where the GL lets us switch on depth comparison, each lookup is already a bilinear 2x2
        // compare, and four of them one texel apart give a smooth 4x4-texel penumbra. Otherwise
        // a plain 3x3 grid of compares.
        #ifdef MANUAL_PCF
        uniform sampler2D shadowMap;
        float tap(vec2 uv, float ref) { return ref > texture(shadowMap, uv).r ? 0.0 : 1.0; }
        float filtered(vec2 uv, float ref)
        {
            float t = shadowTexel;
            float corners = tap(uv + vec2(-t, -t), ref) + tap(uv + vec2(t, t), ref)
                          + tap(uv + vec2(t, -t), ref) + tap(uv + vec2(-t, t), ref);
            // All four corners agree: far from any shadow edge, which is most pixels.
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            float s = corners + tap(uv, ref) + tap(uv + vec2(-t, 0.0), ref) + tap(uv + vec2(t, 0.0), ref)
                    + tap(uv + vec2(0.0, -t), ref) + tap(uv + vec2(0.0, t), ref);
            return s / 9.0;
        }
        #else
        uniform sampler2DShadow shadowMap;
        float filtered(vec2 uv, float ref)
        {
            float s = texture(shadowMap, vec3(uv + vec2(-shadowTexel, -shadowTexel), ref));
            s += texture(shadowMap, vec3(uv + vec2( shadowTexel, -shadowTexel), ref));
            s += texture(shadowMap, vec3(uv + vec2(-shadowTexel,  shadowTexel), ref));
            s += texture(shadowMap, vec3(uv + vec2( shadowTexel,  shadowTexel), ref));
            return s * 0.25;
        }
        #endif

        void main()
        {
            float lit = 1.0;
            vec3 p = shadowCoord;
            if (dot(sunlit, vec3(1.0)) > 0.002 && p.z < 1.0)
            {
                // Fade out towards the rim of the shadowed area instead of ending on a hard border.
                vec2 e = min(p.xy, 1.0 - p.xy);
                float edge = clamp(min(e.x, e.y) * 20.0, 0.0, 1.0);
                if (edge > 0.0) lit = mix(1.0, filtered(p.xy, p.z - shadowBias * (1.0 + slope)), edge);
            }
            finalColor = vec4(unshadowed + sunlit * lit, opacity);
        }
        #endif
        """;

    /// <summary>
    /// Depth from the sun. Every caster reaches at least <c>grow</c> (clip units) further out on each side of its
    /// middle than its true outline: a thin frame or rail a texel wide or less would otherwise fall between the map's
    /// texels along part of its length and cast a striped, broken shadow.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform float grow;
        #ifdef PLAIN
        #define PLACE(v) (mvp * vec4(v, 1.0))
        #else
        in mat4 instanceTransform;
        #define PLACE(v) (mvp * instanceTransform * vec4(v, 1.0))
        #endif
        void main()
        {
            vec4 p = PLACE(vertexPosition);
            vec4 c = PLACE(vec3(0.0));
            vec2 d = p.xy - c.xy;
            p.xy += sign(d) * step(vec2(1e-6), abs(d)) * grow;
            gl_Position = p;
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Full-screen sky: each pixel's view ray picks a colour from horizon to zenith, with a sun glow.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec4 farPoint;
        void main()
        {
            // A screen-filling quad given in clip space, a hair in front of the far plane.
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
            farPoint = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 farPoint;
        uniform vec3 viewPos;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform vec3 groundHaze;
        uniform vec3 toLight;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(farPoint.xyz / farPoint.w - viewPos);
            float up = dir.y;
            vec3 c = up >= 0.0 ? mix(horizon, zenith, pow(up, 0.55)) : mix(horizon, groundHaze, clamp(-up * 4.0, 0.0, 1.0));
            float sun = max(dot(dir, toLight), 0.0);
            c += sunColor * (pow(sun, 400.0) * 0.9 + pow(sun, 12.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Edge smoothing as one full-screen pass: where the brightness around a pixel varies enough to be
    /// an edge, blend along the edge's direction. On a GPU, flat areas (most of the screen) leave after five
    /// lookups; a CPU rasteriser runs both sides of the test for every block of pixels, so there every pixel
    /// pays for the whole filter (its cost does not change with the edge threshold).
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        vec3 at(ivec2 p, ivec2 size) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }

        void main()
        {
            vec2 uv = fragTexCoord;
            // The edge test reads whole texels (no filtering): cheaper, and most pixels stop after it.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(uv * vec2(size));
            vec3 m = at(p, size);
            float lNW = luma(at(p + ivec2(-1, -1), size));
            float lNE = luma(at(p + ivec2( 1, -1), size));
            float lSW = luma(at(p + ivec2(-1,  1), size));
            float lSE = luma(at(p + ivec2( 1,  1), size));
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            bool even = lMax - lMin < max(0.04, lMax * 0.12);
        #ifdef FLAT_PART
            // The first of two passes: flat pixels are copied, edges left to the second.
            if (!even) discard;
            finalColor = vec4(m, 1.0);
        #else
            if (even) { finalColor = vec4(m, 1.0); return; }

            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        #endif
        }
        """;
}
