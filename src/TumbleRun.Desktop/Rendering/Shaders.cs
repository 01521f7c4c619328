namespace TumbleRun.Desktop.Rendering;

/// <summary>The GLSL of the renderer: lit surfaces with fog, and the crisp-edged text and
/// shapes of the widget pass.</summary>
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
        out float fragSide;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragSide = vertexColor.r;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // surface: (tiling u, tiling v, emissive, fog weight); paint: (glow of painted texels,
    // texture on caps, specular, 0).
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragSide;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 surface;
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
            vec4 tex = texture(texture0, fragTexCoord * surface.xy);
            float textured = max(fragSide, paint.y);
            tex = mix(vec4(1.0), tex, textured);
            vec3 tint = mix(vec3(1.0), colDiffuse.rgb, tex.a);
            vec3 base = tex.rgb * tint;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toEye = normalize(viewPos - fragPosition);
            float spec = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 24.0) * paint.z;
            // Sky light from above, a little bounce from below.
            vec3 amb = ambient * (0.85 + 0.25 * n.y);
            vec3 lit = base * (amb + lightColor * diffuse) + lightColor * spec;
            float glow = max(surface.z, (1.0 - tex.a) * paint.x);
            lit = mix(lit, base, glow);
            float d = distance(fragPosition, viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog) * surface.w;
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
        }
        """;

    // The widget pass: glyphs are signed distance fields (alpha 0.5 on the edge); shapes use
    // the plain white texture, whose alpha of 1 passes through unchanged.
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = max(length(vec2(dFdx(d), dFdy(d))) * 0.75, 1e-4);
            float a = smoothstep(-w, w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;
}
