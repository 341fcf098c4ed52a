namespace Slumbrio.Desktop.Rendering;

/// <summary>GLSL 330 sources; kept simple enough for software GL (llvmpipe).</summary>
internal static class Shaders
{
    // Lighting is worked out per vertex: software GL pays for every pixel, and the meshes are fine enough for
    // the soft pastel light (half-lambert key light, sky/floor ambient, a gentle highlight and rim).
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec4 fragExtra;
        void main()
        {
            // meshes use v = 0 at the bottom of the picture; pixel rows start at the top
            fragTexCoord = vec2(vertexTexCoord.x * texScale.x, 1.0 - vertexTexCoord.y * texScale.y);
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 v = normalize(viewPos - p);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            float ndl = dot(n, l);
            float wrap = clamp(ndl * 0.5 + 0.5, 0.0, 1.0);
            wrap = wrap * wrap;
            float hemi = n.y * 0.5 + 0.5;
            vec3 amb = ambient * mix(0.85, 1.05, hemi);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * gloss * step(0.0, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12 * (0.5 + 0.5 * wrap);
            fragLight = vec3(0.35) + amb * 0.6 + lightColor * (wrap * 0.45);
            fragExtra = vec4(lightColor * spec, rim);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec4 fragExtra;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 col = base.rgb * fragLight + fragExtra.rgb + (base.rgb * 0.5 + 0.5) * fragExtra.a;
            finalColor = vec4(min(col, vec3(1.0)), base.a);
        }
        """;

    // The same light for plain-coloured surfaces: no texture to sample, and the light's whole colour comes
    // from the vertices, so a pixel costs one multiply.
    public static readonly string LitVertexFlat = LitVertex
        .Replace("out vec2 fragTexCoord;", "")
        .Replace("fragTexCoord = vec2(vertexTexCoord.x * texScale.x, 1.0 - vertexTexCoord.y * texScale.y);", "");

    public const string LitFragmentFlat = """
        #version 330
        in vec3 fragLight;
        in vec4 fragExtra;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 col = base.rgb * fragLight + fragExtra.rgb + (base.rgb * 0.5 + 0.5) * fragExtra.a;
            finalColor = vec4(min(col, vec3(1.0)), base.a);
        }
        """;

    /// <summary>
    /// The interface's vertices carry their shape: its size as the normal's direction, the ellipse as the
    /// normal's sign, radius and softness in whole steps added to the texture coordinates. Plain shapes,
    /// pictures and text so go in one batch without uniforms.
    /// </summary>
    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // what both interface shape shaders read
    private const string UiInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec3 fragShape;
        uniform sampler2D texture0;

        """;

    // the signed distance to a rounded box or an ellipse of size sz centred on 0, and how much of a pixel at that
    // distance the shape covers: a smooth edge, or a soft one over sft pixels (shadows)
    private const string ShapeDistance = """
        float roundedBox(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        float shapeDistance(vec2 p, vec2 sz, float rad, bool ellipse)
        {
            vec2 r = sz * 0.5;
            if (ellipse) return (length(p / r) - 1.0) * min(r.x, r.y);
            return roundedBox(p, r, min(rad, min(sz.x, sz.y) * 0.5));
        }
        float coverage(float d, float sft)
        {
            return sft > 1.5 ? 1.0 - smoothstep(-sft, sft * 0.6, d) : clamp(0.5 - d / max(sft, 0.75), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Interface shapes with outlines or fills, by signed distance, their look from uniforms: rounded rectangles
    /// and ellipses with smooth edges, soft shadows, vertical gradients. Drawn as one quad with texture
    /// coordinates 0..1 (the other shapes ride in the batch, <see cref="UiFragmentBatch"/>).
    /// </summary>
    public const string UiFragment = UiInputs + """
        uniform vec2 size;
        uniform float radius;
        uniform float soft;
        uniform float outline;
        uniform vec4 outlineColor;
        uniform vec4 bottomColor;
        uniform float useGradient;
        uniform float ellipse;
        uniform vec2 fill;
        out vec4 finalColor;
        """ + ShapeDistance + """
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 sz = size;
            float rad = radius, sft = soft, ell = ellipse, outl = outline, grad = useGradient;
            vec2 fl = fill;
            vec2 p = (uv - 0.5) * sz;
            float d = shapeDistance(p, sz, rad, ell > 0.5);
            float aa = max(sft, 0.75);
            float inside = coverage(d, sft);
            vec4 col = fragColor;
            if (grad > 0.5) col = mix(fragColor, bottomColor, uv.y);
            col *= texture(texture0, uv);
            if (outl > 0.0)
            {
                float o = clamp(0.5 - (d + outl) / aa, 0.0, 1.0);
                col = mix(outlineColor, col, o);
            }
            // fill: 1 horizontal (from the left), 2 vertical (from the bottom), 3 radial (clockwise from the top)
            if (fl.x > 0.5)
            {
                float keep;
                if (fl.x < 1.5) keep = step(uv.x, fl.y);
                else if (fl.x < 2.5) keep = step(1.0 - uv.y, fl.y);
                else
                {
                    float a = atan(p.x, -p.y) / 6.2831853;
                    if (a < 0.0) a += 1.0;
                    keep = step(a, fl.y);
                }
                inside *= keep;
            }
            finalColor = vec4(col.rgb, col.a * inside);
        }
        """;

    /// <summary>
    /// The batch part of <see cref="UiFragment"/> alone, for shapes whose look rides in their vertices: shorter,
    /// so cheaper on every pixel of a software renderer.
    /// </summary>
    public const string UiFragmentBatch = UiInputs + """
        out vec4 finalColor;
        """ + ShapeDistance + """
        void main()
        {
            vec2 uv = fragTexCoord;
            if (fragShape.x == 0.0 && fragShape.y == 0.0)
            {
                finalColor = fragColor * texture(texture0, uv);
                return;
            }
            float ell = fragShape.z < 0.0 ? 1.0 : 0.0;
            vec2 sz = fragShape.xy / abs(fragShape.z) * 1000.0;
            vec2 k = floor(uv * 0.5 + 0.25);
            uv -= k * 2.0;
            float r4 = floor(k.x * 0.5);
            bool plain = k.x - r4 * 2.0 > 0.5;
            float rad = r4 * 0.25;
            float sft = k.y * 0.5;
            float bin = coverage(shapeDistance((uv - 0.5) * sz, sz, rad, ell > 0.5), sft);
            if (bin <= 0.0) discard;
            vec4 bcol = plain ? fragColor : fragColor * texture(texture0, uv);
            finalColor = vec4(bcol.rgb, bcol.a * bin);
        }
        """;


    /// <summary>
    /// Glyphs of the distance-field font: the texel is the distance to the outline, its edge a little outside the
    /// middle value (as heavy as the bitmap sizes), smoothed over one pixel at any scale.
    /// </summary>
    public const string UiFragmentDistance = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float dist = texture(texture0, fragTexCoord).r;
            float w = max(fwidth(dist) * 0.5, 0.001);
            float cover = smoothstep(0.48 - w, 0.48 + w, dist);
            if (cover <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    /// <summary>A light FXAA pass over the 3D picture (render targets get no multisampling).</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.03, lMax * 0.1)) { finalColor = vec4(rgbM, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
