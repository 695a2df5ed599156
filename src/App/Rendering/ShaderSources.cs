namespace RoomBoxer.App.Rendering;

/// <summary>GLSL 330 sources of the material shaders. Positions and normals arrive in the renderer's right-handed view space of the world (z mirrored).</summary>
internal static class ShaderSources
{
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
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 lightDir;
        uniform vec3 lightPos;
        uniform float time;
        uniform float musicEffect;
        out vec4 finalColor;

        vec3 lit(vec3 albedo)
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float sun = max(dot(n, -lightDir), 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 ambient = mix(vec3(0.30, 0.28, 0.26), vec3(0.50, 0.52, 0.56), hemi);
            vec3 toLamp = lightPos - fragPosition;
            float d = length(toLamp);
            float lamp = max(dot(n, toLamp / max(d, 1e-4)), 0.0) / (1.0 + 0.08 * d * d);
            return albedo * (ambient + sun * vec3(0.40, 0.38, 0.36) + lamp * vec3(0.95, 0.90, 0.80));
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
            vec4 c = baseColor * fragColor;
            finalColor = vec4(lit(c.rgb), 1.0);
        }
        """;

    public const string Transparent = Header + """
        void main()
        {
            vec4 c = baseColor * fragColor;
            finalColor = vec4(lit(c.rgb), c.a);
        }
        """;

    public const string Unlit = Header + """
        void main()
        {
            finalColor = baseColor * fragColor;
        }
        """;

    public const string MusicPulse = Header + """
        uniform vec4 emission;
        void main()
        {
            vec4 c = baseColor * fragColor;
            finalColor = vec4(lit(c.rgb) + emission.rgb * clamp(musicEffect, 0.0, 2.0), 1.0);
        }
        """;

    // Body areas: the character's own left, centre and right column (x in its local space) times the belly,
    // torso and head bands (height as a fraction of the body's height). The lit area pulses while _Beat is 1.
    public const string BodyHighlight = Header + """
        uniform mat4 bodyInverse;
        uniform float bodyHeight;
        uniform vec4 highlight;
        uniform vec4 sideMask;
        uniform vec4 heightMask;
        uniform float beat;
        void main()
        {
            vec3 local = (bodyInverse * vec4(fragPosition, 1.0)).xyz;
            float h = local.y / max(bodyHeight, 0.01);
            float side = local.x < -0.09 ? sideMask.x : (local.x > 0.09 ? sideMask.z : sideMask.y);
            float band = h >= 0.80 ? heightMask.w : (h >= 0.62 ? heightMask.z : (h >= 0.45 ? heightMask.y : heightMask.x));
            float pulse = 0.6 + 0.4 * sin(time * 12.566);
            float amount = clamp(side * band * beat, 0.0, 1.0) * pulse * highlight.a;
            vec4 c = baseColor * fragColor;
            finalColor = vec4(mix(lit(c.rgb), highlight.rgb, amount), 1.0);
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
            float n = hash(floor(fragPosition * 40.0));
            if (n > alpha) discard;
            vec4 c = baseColor * fragColor;
            float rim = smoothstep(alpha - 0.08, alpha, n);
            finalColor = vec4(mix(lit(c.rgb), vec3(1.0, 0.55, 0.15), rim), 1.0);
        }
        """;
}
