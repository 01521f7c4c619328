namespace TumbleRun.Desktop.Rendering;

/// <summary>The GLSL of the renderer: lit surfaces with fog, and the crisp-edged text and
/// shapes of the widget pass.</summary>
internal static class Shaders
{
    // Instanced: one draw per mesh and texture. Each instance's model matrix carries, in the
    // row that is (0, 0, 0, 1) for a pose, its colour (r·65536 + g·256 + b), its alpha, glow
    // and fog flag (a + 256·emissive + 65536·noFog), and the texture tiling in u and v.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float fragSide;
        flat out vec4 fragColor;
        flat out vec2 fragSurface;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 extraRow = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            int rgb = int(extraRow.x); // exact: adding 0.5 would round away the low bits
            int extra = int(extraRow.y + 0.5);
            fragColor = vec4(float((rgb >> 16) & 255), float((rgb >> 8) & 255), float(rgb & 255), float(extra & 255)) / 255.0;
            fragSurface = vec2(float((extra >> 8) & 255) / 255.0, ((extra >> 16) & 1) == 1 ? 0.0 : 1.0);
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * extraRow.zw;
            fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            fragSide = vertexColor.r;
            gl_Position = mvp * world;
        }
        """;

    // fragSurface: (emissive, fog weight); paint: (glow of painted texels, texture on caps,
    // specular, 0).
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragSide;
        flat in vec4 fragColor;
        flat in vec2 fragSurface;
        uniform sampler2D texture0;
        uniform vec4 paint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            float textured = max(fragSide, paint.y);
            tex = mix(vec4(1.0), tex, textured);
            vec3 tint = mix(vec3(1.0), fragColor.rgb, tex.a);
            vec3 base = tex.rgb * tint;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toEye = normalize(viewPos - fragPosition);
            float shine = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 24.0) * paint.z;
            // Sky light from above, a little bounce from below.
            vec3 amb = ambient * (0.85 + 0.25 * n.y);
            vec3 lit = base * (amb + lightColor * diffuse);
            // Sun and sky together can light a bright colour past white: scale it back whole
            // so it keeps its hue (sunlit skin stays skin, not a pale yellow).
            lit /= max(1.0, max(lit.r, max(lit.g, lit.b)));
            lit += lightColor * shine;
            float glow = max(fragSurface.x, (1.0 - tex.a) * paint.x);
            lit = mix(lit, base, glow);
            float d = distance(fragPosition, viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog) * fragSurface.y;
            finalColor = vec4(mix(lit, fogColor, fog), fragColor.a);
        }
        """;

    // The widget pass: glyphs are signed distance fields (alpha 0.5 on the edge); shapes use
    // the plain white texture, whose alpha of 1 passes through unchanged. Cached icon pictures
    // come with texture coordinates shifted by 2 in u: their colour is premultiplied by alpha.
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord.x > 1.5)
            {
                vec4 t = texture(texture0, fragTexCoord - vec2(2.0, 0.0));
                vec3 rgb = t.a > 0.0 ? t.rgb / t.a : vec3(0.0);
                finalColor = vec4(rgb, t.a) * fragColor * colDiffuse;
                return;
            }
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = max(length(vec2(dFdx(d), dFdy(d))) * 0.75, 1e-4);
            float a = smoothstep(-w, w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;
}
