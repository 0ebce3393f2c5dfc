/*
 * Holds the GLSL sources as constants: one vertex stage whose outputs match the inputs of both
 * fragment shaders, and shared noise functions spliced in after the uniforms, because #version
 * must come first and GLSL needs a function declared before its use. The sprite shader branches on
 * its effect number; one outside 1 to 5 leaves the tinted texture as it is. Its outline samples
 * twelve directions at 1 to 5 texels and counts alpha outside uvRect as zero, so neighbours on the
 * sheet do not bleed in. The screen shader samples no texture and puts its strength in alpha, so
 * it relies on blending.
 */
namespace Seekwood.Engine;

/// <summary>GLSL of the sprite effects and the full-screen effects (desktop GL 3.3).</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// The attribute names and mvp are the default names Raylib looks up when it loads a shader, so
    /// renaming one leaves it unbound unless the caller sets its location. The two outputs are
    /// matched by name with the fragment inputs and must change together with them. Texture
    /// coordinates and colour pass through untouched; only the position is transformed.
    /// </summary>
    public const string VERTEX = """
        #version 330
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
    /// hash gives a repeatable value from 0 up to 1 for a point. vnoise blends the hashes of a
    /// cell's four corners, with weights eased so that no crease shows at cell borders. fbm adds
    /// four layers weighted 0.5, 0.25, 0.125 and 0.0625, so it stays below 0.9375. The dissolve
    /// effect depends on that range: it stretches 0.18 to 0.82 onto 0 to 1 and compares with amount
    /// times 1.08. At amount 0 nothing is below the threshold, and at 1 everything is, so the
    /// picture vanishes completely.
    /// </summary>
    private const string NOISE = """
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float vnoise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        float fbm(vec2 p)
        {
            float v = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { v += a * vnoise(p); p *= 2.03; a *= 0.5; }
            return v;
        }
        """;

    /// <summary>
    /// One shader for all sprite effects, chosen by <c>effect</c> (the <see cref="SpriteEffect"/>
    /// number). Coordinates inside the picture's own region (uvRect) keep noise and edges on the
    /// picture, not on the whole sheet.
    /// </summary>
    public const string SPRITE_EFFECT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int effect;
        uniform float amount;
        uniform vec4 effectColor;
        uniform vec4 uvRect;
        uniform vec2 texel;
        uniform float time;
        out vec4 finalColor;
        """ + NOISE + """

        vec2 localUv(vec2 uv) { return (uv - uvRect.xy) / max(uvRect.zw - uvRect.xy, vec2(1e-5)); }
        float alphaAt(vec2 uv)
        {
            if (uv.x < uvRect.x || uv.y < uvRect.y || uv.x > uvRect.z || uv.y > uvRect.w) return 0.0;
            return texture(texture0, uv).a;
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec2 lp = localUv(fragTexCoord);
            float k = clamp(amount, 0.0, 1.0);
            if (effect == 1)
            {
                c.rgb = mix(c.rgb, vec3(lum), k);
            }
            else if (effect == 2)
            {
                // keep the shading, take the hue of the target colour
                c.rgb = mix(c.rgb, effectColor.rgb * (0.25 + lum * 1.1), k);
            }
            else if (effect == 3)
            {
                // flames rise from the bottom of the picture and flicker
                float n = fbm(vec2(lp.x * 5.0, lp.y * 3.0 + time * 1.8));
                float rise = clamp(lp.y * 1.3 - 0.2 + n * 0.6, 0.0, 1.0);
                vec3 hot = mix(vec3(0.95, 0.18, 0.02), vec3(1.0, 0.85, 0.25), n * rise);
                c.rgb = mix(c.rgb, c.rgb * 0.35 + hot * (0.5 + rise), k);
                float flick = 0.75 + 0.25 * vnoise(vec2(time * 6.0, lp.x * 3.0));
                c.rgb *= mix(1.0, flick * 1.15, k);
            }
            else if (effect == 4)
            {
                // noise threshold eats the picture; a glowing rim runs ahead of the holes
                float n = smoothstep(0.18, 0.82, fbm(lp * 7.0));
                float t = k * 1.08;
                if (n < t) c.a = 0.0;
                else if (n < t + 0.07 && k > 0.0) c.rgb = mix(c.rgb, effectColor.rgb, 0.85);
            }
            else if (effect == 5)
            {
                float w = 1.0 + k * 4.0;
                float a = 0.0;
                for (int i = 0; i < 12; i++)
                {
                    float ang = 6.2831853 * float(i) / 12.0;
                    a = max(a, alphaAt(fragTexCoord + vec2(cos(ang), sin(ang)) * texel * w));
                }
                float oa = a * effectColor.a * fragColor.a;
                float outA = c.a + oa * (1.0 - c.a);
                vec3 rgb = (c.rgb * c.a + effectColor.rgb * oa * (1.0 - c.a)) / max(outA, 1e-4);
                c = vec4(rgb, outA);
            }
            finalColor = c * colDiffuse;
        }
        """;

    /// <summary>Full-screen pass: mode 0 darkens towards the edges, mode 1 adds moving film grain.</summary>
    public const string SCREEN_EFFECT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform int mode;
        uniform float amount;
        uniform vec4 effectColor;
        uniform vec2 resolution;
        uniform float time;
        out vec4 finalColor;
        """ + NOISE + """

        void main()
        {
            vec2 uv = fragTexCoord;
            if (mode == 0)
            {
                vec2 d = (uv - 0.5) * vec2(resolution.x / resolution.y, 1.0) * 1.4;
                float v = smoothstep(0.25, 1.0, length(d));
                finalColor = vec4(effectColor.rgb, clamp(v * amount * 1.6, 0.0, 1.0) * effectColor.a);
            }
            else
            {
                float g = hash(floor(uv * resolution / 2.0) + vec2(fract(time * 7.3) * 91.0, fract(time * 3.1) * 57.0));
                float s = g > 0.5 ? 1.0 : 0.0;
                finalColor = vec4(vec3(s), abs(g - 0.5) * 0.9 * amount);
            }
        }
        """;
}
