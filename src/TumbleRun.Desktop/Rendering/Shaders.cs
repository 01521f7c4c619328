namespace TumbleRun.Desktop.Rendering;

/// <summary>The GLSL of the renderer: lit surfaces with fog, and the crisp-edged text and
/// shapes of the widget pass.</summary>
internal static class Shaders
{
    // Instanced: one draw per mesh and texture. Each instance's model matrix carries, in the
    // row that is (0, 0, 0, 1) for a pose, its colour (r·65536 + g·256 + b), its alpha, glow
    // and fog flag (a + 256·emissive + 65536·noFog), and the texture tiling in u and v.
    //
    // The software renderer pays for every operation of every pixel, so the light is worked out
    // per vertex: the sun's diffuse and the sky's ambient, the highlight and how far into the fog
    // the vertex is. A pixel only reads its texture (on textured surfaces), tints, and mixes in the
    // fog. Surfaces without a texture get their whole colour per vertex. Faces are flat or finely
    // divided, so the per-vertex light reads as the per-pixel one did.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // One place in both programs: a mesh's vertex array keeps the instance layout of the
        // last draw, and a program that left out a vertex input would place it elsewhere.
        layout(location = 4) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 paint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        flat out vec4 fragColor;
        #ifdef TEXTURED
        // (u, v, how much of the texture shows, highlight); (light on the surface, fog).
        out vec4 fragSurface;
        out vec4 fragLight;
        flat out float fragGlow;
        #else
        // (lit colour, fog).
        out vec4 fragLit;
        #endif
        void main()
        {
            mat4 model = instanceTransform;
            vec4 extraRow = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            int rgb = int(extraRow.x); // exact: adding 0.5 would round away the low bits
            int extra = int(extraRow.y + 0.5);
            fragColor = vec4(float((rgb >> 16) & 255), float((rgb >> 8) & 255), float(rgb & 255), float(extra & 255)) / 255.0;
            float glow = float((extra >> 8) & 255) / 255.0;
            float fogged = ((extra >> 16) & 1) == 1 ? 0.0 : 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Normals go through the inverse transpose of the pose, here its cofactors: the same
            // up to a factor that normalising removes, for a fraction of an inverse's work.
            vec3 c0 = model[0].xyz, c1 = model[1].xyz, c2 = model[2].xyz;
            mat3 cofactors = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            vec3 n = normalize(cofactors * vertexNormal) * sign(dot(c0, cross(c1, c2)));
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toEye = viewPos - world.xyz;
            float d = length(toEye);
            // The highlight's 24th power by squaring: five products where pow takes a log and an exp.
            float h = max(dot(n, normalize(toLight + toEye / max(d, 0.001))), 0.0);
            float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
            float shine = h8 * h8 * h8 * paint.z;
            // Sky light from above, a little bounce from below.
            vec3 light = ambient * (0.85 + 0.25 * n.y) + lightColor * diffuse;
            // Linear here; clamped and eased per pixel, so a long face fogs as smoothly as before.
            // Surfaces that ignore the fog sit below its start.
            float fog = fogged * (d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001) - (1.0 - fogged);
        #ifdef TEXTURED
            fragSurface = vec4(vertexTexCoord * extraRow.zw, max(vertexColor.r, paint.y), shine);
            fragLight = vec4(light, fog);
            fragGlow = glow;
        #else
            vec3 lit = fragColor.rgb * light;
            // Sun and sky together can light a bright colour past white: scale it back whole
            // so it keeps its hue (sunlit skin stays skin, not a pale yellow).
            lit /= max(1.0, max(lit.r, max(lit.g, lit.b)));
            lit += lightColor * shine;
            fragLit = vec4(mix(lit, fragColor.rgb, glow), fog);
        #endif
            gl_Position = mvp * world;
        }
        """;

    // paint: (glow of painted texels, texture on caps, highlight strength, 0).
    private const string LitFragmentBody = """
        flat in vec4 fragColor;
        #ifdef TEXTURED
        in vec4 fragSurface;
        in vec4 fragLight;
        flat in float fragGlow;
        uniform sampler2D texture0;
        uniform vec4 paint;
        uniform vec3 lightColor;
        #else
        in vec4 fragLit;
        #endif
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 tex = mix(vec4(1.0), texture(texture0, fragSurface.xy), fragSurface.z);
            vec3 base = tex.rgb * mix(vec3(1.0), fragColor.rgb, tex.a);
            vec3 lit = base * fragLight.rgb;
            lit /= max(1.0, max(lit.r, max(lit.g, lit.b)));
            lit += lightColor * fragSurface.w;
            lit = mix(lit, base, max(fragGlow, (1.0 - tex.a) * paint.x));
            float fog = clamp(fragLight.a, 0.0, 1.0);
        #else
            vec3 lit = fragLit.rgb;
            float fog = clamp(fragLit.a, 0.0, 1.0);
        #endif
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), fragColor.a);
        }
        """;

    /// <summary>The lit surfaces' shaders; without a texture, a pixel reads none.</summary>
    public static (string Vertex, string Fragment) Lit(bool textured)
    {
        string head = textured ? "#version 330\n#define TEXTURED\n" : "#version 330\n";
        return (head + LitVertexBody, head + LitFragmentBody);
    }

    // The widget pass: glyphs are signed distance fields (alpha 0.5 on the edge); shapes use
    // the plain white texture, whose alpha of 1 passes through unchanged. Cached icon pictures
    // come with texture coordinates shifted by 2 in u: their colour is premultiplied by alpha.
    // One texture read a pixel and no branch: the software renderer runs both sides of a branch
    // whichever a pixel takes, so the two ways were two reads for every pixel of every widget.
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float picture = step(1.5, fragTexCoord.x);
            vec4 t = texture(texture0, fragTexCoord - vec2(2.0 * picture, 0.0));
            float d = t.a - 0.5;
            float w = max(length(vec2(dFdx(d), dFdy(d))) * 0.75, 1e-4);
            vec4 glyph = vec4(fragColor.rgb, fragColor.a * smoothstep(-w, w, d));
            vec4 icon = vec4(t.rgb / max(t.a, 1e-4), t.a) * fragColor;
            finalColor = mix(glyph, icon, picture) * colDiffuse;
        }
        """;
}
