namespace Qel.Engine.Raylib;

/// <summary>GLSL 330 fragment shaders; they run over raylib's default vertex shader.</summary>
internal static class Shaders
{
    /// <summary>Edge width of the reveal, in texture widths.</summary>
    public const float RevealSoftness = 0.04f;

    /// <summary>
    /// Draws the picture in from the left as progress goes 0 to 1. The edge is stretched past both ends,
    /// so 0 shows nothing and 1 shows everything despite the soft ramp. <c>range</c> is the picture's span of
    /// texture x (an atlas cell is only part of its texture).
    /// </summary>
    public const string Reveal = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float progress;
        uniform float softness;
        uniform vec2 range;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float x = (fragTexCoord.x - range.x) / (range.y - range.x);
            float edge = progress * (1.0 + 2.0 * softness) - softness;
            c.a *= 1.0 - smoothstep(edge - softness, edge + softness, x);
            finalColor = c;
        }
        """;

    /// <summary>
    /// Draws the picture as a lit sphere filling the quad's inner disc: the picture wraps the sphere by longitude
    /// and latitude, turned by <c>spin</c> (radians about x and y) under a fixed light from the upper left.
    /// <c>rect</c> is the picture's span of texture coordinates (min x, min y, max x, max y).
    /// </summary>
    public const string Sphere = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;
        uniform vec2 spin;
        out vec4 finalColor;
        const float PI = 3.14159265;
        void main()
        {
            vec2 local = (fragTexCoord - rect.xy) / (rect.zw - rect.xy);
            vec2 p = vec2(local.x * 2.0 - 1.0, 1.0 - local.y * 2.0);
            float r2 = dot(p, p);
            if (r2 > 1.0) discard;
            vec3 view = vec3(p, sqrt(1.0 - r2));
            float cx = cos(spin.x), sx = sin(spin.x), cy = cos(spin.y), sy = sin(spin.y);
            vec3 n = vec3(view.x, cx * view.y + sx * view.z, -sx * view.y + cx * view.z);
            n = vec3(cy * n.x - sy * n.z, n.y, sy * n.x + cy * n.z);
            float lon = atan(n.x, n.z) / (2.0 * PI) + 0.5;
            float lat = asin(clamp(n.y, -1.0, 1.0)) / PI + 0.5;
            vec2 uv = rect.xy + vec2(lon, 1.0 - lat) * (rect.zw - rect.xy);
            vec4 c = texture(texture0, uv) * colDiffuse * fragColor;
            float light = 0.25 + 0.75 * max(dot(view, normalize(vec3(-0.45, 0.45, 0.77))), 0.0);
            c.rgb *= light;
            c.a *= 1.0 - smoothstep(0.97, 1.0, sqrt(r2));
            finalColor = c;
        }
        """;

    /// <summary>
    /// One direction of a Gaussian blur: nine taps folded into five bilinear reads.
    /// Run once across and once down. The result is opaque, as it replaces the frame.
    /// </summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            vec2 near = direction * 1.3846153846;
            vec2 far = direction * 3.2307692308;
            c += texture(texture0, fragTexCoord + near).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - near).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + far).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - far).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;
}
