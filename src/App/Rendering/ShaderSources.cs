namespace RoomBoxer.App.Rendering;

/// <summary>
/// GLSL 330 sources of the material shaders, the shadow pass and the anti-aliasing pass. Positions and normals
/// arrive in the renderer's right-handed view space of the world (z mirrored).
/// </summary>
/// <remarks>
/// Lighting runs in linear space: material and vertex colours are sRGB and are squared into linear light, the
/// lamp and the ambient term are added there, and the sum is tone mapped and gamma encoded on the way out.
/// The library prepends the version line, <c>SHADOW_TAPS</c> (0 no shadows, 1 one hard tap, 4 a bilinear
/// 2 × 2 filter, 9 a 3 × 3 filter) and <c>NEAR_FADE</c> (1: surfaces at the eye dissolve; 0: the variant for
/// what is surely farther away, whose pixels a software GL can then depth-test before shading them, as a
/// program that may discard must shade every pixel first).
/// </remarks>
internal static class ShaderSources
{
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 eyePos;
        uniform float texTile;
        uniform vec4 baseColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec4 fragShadow;
        out vec3 fragAmbient;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // the material colour is the same over a draw: multiplied in here, each pixel saves the product
            fragColor = baseColor * vertexColor;
            // the texture's coordinates are worked out per vertex: texTile > 0 lays the texture on the plane the
            // surface faces (room slabs are boxes, each face flat, so the projection is exact across it), 0 takes the
            // mesh's uv (textures are stored top row first), below 0 (no texture) passes the uv on as it is
            vec3 a = abs(fragNormal);
            vec2 planar = (a.y > max(a.x, a.z) ? fragPosition.xz : (a.x > a.z ? fragPosition.zy : fragPosition.xy)) / max(texTile, 1e-6);
            fragTexCoord = texTile > 0.0 ? planar : (texTile == 0.0 ? vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) : vertexTexCoord);
        #if SHADOW_TAPS > 0
            // the lamp's clip position, pushed out along the normal against acne; clip coordinates are linear in
            // the world, so the interpolated value is exact and each pixel saves a matrix product
            fragShadow = lightVP * vec4(fragPosition + fragNormal * 0.012, 1.0);
        #else
            fragShadow = vec4(0.0);
        #endif
            // the light that does not depend on the pixel: a small ambient, brighter from above, and a faint fill from
            // the viewer's side that keeps a figure standing against the lamp readable; both vary slowly over a
            // surface, so the vertices carry them
            float hemi = 0.5 + 0.5 * fragNormal.y;
            float fill = 0.22 * max(dot(fragNormal, normalize(eyePos - fragPosition)), 0.0);
            fragAmbient = mix(vec3(0.15, 0.13, 0.11), vec3(0.22, 0.23, 0.25), hemi) + fill;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec4 fragShadow;
        in vec3 fragAmbient;
        uniform vec4 baseColor;
        uniform vec3 lightPos;
        uniform vec3 lampColor;
        uniform float time;
        uniform float musicEffect;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform vec3 eyePos;
        uniform float nearFade;
        out vec4 finalColor;

        // what comes closer to the eye than a head's radius dissolves in a fine dither instead of filling the view
        // from inside (an enemy's fist at the player's face); the player's own gloves (nearFade 0) never fade
        void fadeNearEye()
        {
        #if NEAR_FADE
            float d = distance(fragPosition, eyePos);
            if (d < 0.12 * nearFade)
            {
                float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
                if (noise > (d - 0.06) / 0.06) discard;
            }
        #endif
        }

        vec3 toLinear(vec3 c) { return c * c; }

        // filmic curve (a fit of the ACES one), then gamma 2
        vec3 toDisplay(vec3 c)
        {
            c = clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
            return sqrt(c);
        }

        // the material colour times the vertex colour (both from the vertices) times the texture, as sRGB; a material without a texture
        // samples a white one (a software GL would run a lookup skipped by a uniform branch on every pixel anyway)
        vec4 surface()
        {
            return fragColor * texture(texture0, fragTexCoord);
        }

        // The map compares in the sampler: one lookup gives the lit share, hard with nearest filtering, a bilinear
        // 2 × 2 filter (soft and without steps) with linear filtering, as the map was made for the quality level.
        float shadowAt(vec3 n, vec3 l)
        {
        #if SHADOW_TAPS == 0
            return 1.0;
        #else
            // what lies outside the lamp's view is lit; chosen at the end, as a software GL runs every branch anyway
            vec4 clip = fragShadow;
            vec3 p = clip.xyz / clip.w * 0.5 + 0.5;
            bool outside = clip.w <= 0.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0;
            float bias = 0.00004 + 0.00012 * (1.0 - max(dot(n, l), 0.0));
            float ref = p.z - bias;
        #if SHADOW_TAPS <= 4
            float share = texture(shadowMap, vec3(p.xy, ref));
        #else
            float sum = 0.0;
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                    sum += texture(shadowMap, vec3(p.xy + vec2(i, j) * shadowTexel * 1.5, ref));
            float share = sum / 9.0;
        #endif
            return outside ? 1.0 : share;
        #endif
        }

        // linear light reaching a surface of linear colour albedo: the shadowed lamp and the vertices' ambient and fill
        vec3 lit(vec3 albedo)
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLamp = lightPos - fragPosition;
            float d2 = max(dot(toLamp, toLamp), 0.04);
            vec3 l = toLamp * inversesqrt(d2);
            // no early out for surfaces turned away: a software GL would run the lookup for them all the same
            float lamp = max(dot(n, l), 0.0) / d2 * shadowAt(n, l);
            return albedo * (fragAmbient + lamp * lampColor);
        }

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        """;

    public const string Lit = Header + """
        void main()
        {
            fadeNearEye();
            vec4 c = surface();
            finalColor = vec4(toDisplay(lit(toLinear(c.rgb))), 1.0);
        }
        """;

    public const string Transparent = Header + """
        void main()
        {
            fadeNearEye();
            vec4 c = surface();
            finalColor = vec4(toDisplay(lit(toLinear(c.rgb))), c.a);
        }
        """;

    public const string Unlit = Header + """
        void main()
        {
            finalColor = surface();
        }
        """;

    public const string MusicPulse = Header + """
        uniform vec4 emission;
        void main()
        {
            fadeNearEye();
            vec4 c = surface();
            vec3 glow = toLinear(emission.rgb) * clamp(musicEffect, 0.0, 2.0) * 2.0;
            finalColor = vec4(toDisplay(lit(toLinear(c.rgb)) + glow), 1.0);
        }
        """;

    // Body areas: the mesh paints each vertex's side (u: 0 left, 0.5 centre, 1 right, the character's own) and
    // band (v: 0 legs and arms, 1/3 belly, 2/3 torso, 1 head) into its uv; meshes without them fall back to
    // the body-space columns and height bands. The lit area pulses while _Beat is 1.
    public const string BodyHighlight = Header + """
        uniform mat4 bodyInverse;
        uniform float bodyHeight;
        uniform vec4 highlight;
        uniform vec4 sideMask;
        uniform vec4 heightMask;
        uniform float beat;
        uniform float paintedAreas;
        void main()
        {
            fadeNearEye();
            float side;
            float band;
            if (paintedAreas > 0.5)
            {
                float u = fragTexCoord.x;
                side = u < 0.25 ? sideMask.x : (u > 0.75 ? sideMask.z : sideMask.y);
                float v = fragTexCoord.y;
                band = v < 0.17 ? heightMask.x : (v < 0.5 ? heightMask.y : (v < 0.83 ? heightMask.z : heightMask.w));
            }
            else
            {
                vec3 local = (bodyInverse * vec4(fragPosition, 1.0)).xyz;
                float h = local.y / max(bodyHeight, 0.01);
                side = local.x < -0.09 ? sideMask.x : (local.x > 0.09 ? sideMask.z : sideMask.y);
                band = h >= 0.80 ? heightMask.w : (h >= 0.62 ? heightMask.z : (h >= 0.45 ? heightMask.y : heightMask.x));
            }
            float pulse = 0.6 + 0.4 * sin(time * 12.566);
            float amount = clamp(side * band * beat, 0.0, 1.0) * pulse * highlight.a;
            vec4 c = fragColor;
            finalColor = vec4(mix(toDisplay(lit(toLinear(c.rgb))), highlight.rgb, amount), 1.0);
        }
        """;

    // Builds from the bottom of the object's bounds up as "built" runs from 0 to 1.
    public const string Hologram = Header + """
        uniform float built;
        uniform vec2 buildRange;
        void main()
        {
            float h = (fragPosition.y - buildRange.x) / max(buildRange.y - buildRange.x, 1e-4);
            if (h > built) discard;
            float scan = 0.5 + 0.5 * sin(fragPosition.y * 140.0 - time * 6.0);
            float edge = smoothstep(built - 0.06, built, h);
            vec3 tint = baseColor.rgb * vec3(0.25, 0.85, 1.0);
            vec3 c = tint * (0.55 + 0.45 * scan) + edge * vec3(0.9, 1.0, 1.0);
            finalColor = vec4(c, 0.45 + 0.5 * edge);
        }
        """;

    // Holes eat the surface as "alpha" falls from 1 to 0, with a glowing rim.
    public const string Dissolve = Header + """
        uniform float alpha;
        void main()
        {
            fadeNearEye();
            float n = hash(floor(fragPosition * 40.0));
            if (n > alpha) discard;
            vec4 c = surface();
            // a whole surface (alpha 1) shows no glowing rim: the rim belongs to the holes
            float rim = alpha < 1.0 ? smoothstep(alpha - 0.08, alpha, n) : 0.0;
            finalColor = vec4(mix(toDisplay(lit(toLinear(c.rgb))), vec3(1.0, 0.55, 0.15), rim), 1.0);
        }
        """;

    /// <summary>The shadow pass: depth only, seen from the lamp.</summary>
    public const string ShadowVertex = """
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        void main()
        {
            gl_Position = lightVP * matModel * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowFragment = """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>A full-screen picture: raylib's own texture-drawing inputs.</summary>
    public const string ScreenVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fast approximate anti-aliasing: blurs along the edges it finds in the picture's brightness. The picture is as
    /// large as the screen, so the neighbours are read texel by texel (no filtering, which a software GL pays for).
    /// A software GL runs both sides of a branch, so the work on edges cannot be skipped inside one program: with
    /// <c>EDGES</c> 1 the program copies the picture and marks its edge pixels in the depth buffer (1 on an edge,
    /// 0 elsewhere); with 0 it takes the filtered taps along the edge, and is drawn depth-tested against those marks
    /// so only edge pixels run it.
    /// </summary>
    public const string Fxaa = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        // a full-view tint (the shield's blue, a hit's red) blended in on the way out: a software GL pays for a
        // screen-sized blended rectangle, and this pass writes every pixel anyway
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float nw = dot(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb, toLuma);
            float ne = dot(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb, toLuma);
            float sw = dot(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb, toLuma);
            float se = dot(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb, toLuma);
            float lm = dot(m, toLuma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            bool plain = hi - lo < max(0.04, hi * 0.125);
        #if EDGES
            finalColor = vec4(mix(m, tint.rgb, tint.a), 1.0);
            gl_FragDepth = plain ? 0.0 : 1.0;
        #else
            if (plain)
            {
                finalColor = vec4(mix(m, tint.rgb, tint.a), 1.0);
                return;
            }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, toLuma);
            finalColor = vec4(mix(lb < lo || lb > hi ? a : b, tint.rgb, tint.a), 1.0);
        #endif
        }
        """;
}
