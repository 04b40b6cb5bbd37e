namespace Townfolk.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Every mesh draw is instanced: per-instance attributes carry the model matrix (10–13),
/// the material colour (14) and emission plus flags (15), so one draw call covers every copy of a mesh.
/// Matrices arrive so that <c>M * v</c> applies them.
/// </summary>
internal static class Shaders
{
    public const int AttrPosition = 0;
    public const int AttrNormal = 2;
    public const int AttrColor = 3;
    public const int AttrModel = 10;     // 10, 11, 12, 13
    public const int AttrTint = 14;
    public const int AttrExtra = 15;

    // Flags packed into the extra attribute's w.
    public const float FlagUnlit = 1f;
    public const float FlagNoShadow = 2f;

    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceTint;
        layout(location = 15) in vec4 instanceExtra;

        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;
        uniform vec3 sunDir;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragExtra;
        out vec4 fragShadowPos;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 normalMatrix = transpose(inverse(mat3(instanceModel)));
            vec3 n = normalize(normalMatrix * vertexNormal);
            fragWorld = world.xyz;
            fragNormal = n;
            fragColor = vertexColor * instanceTint;
            fragExtra = instanceExtra;
            // Push the shadow lookup off the surface along the normal, more where the sun grazes it: no acne.
            float grazing = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
            fragShadowPos = lightViewProj * vec4(world.xyz + n * shadowNormalOffset * (0.5 + grazing), 1.0);
            gl_Position = viewProj * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragExtra;
        in vec4 fragShadowPos;

        uniform vec3 cameraPos;
        uniform vec3 sunDir;          // direction the light travels
        uniform vec3 sunColor;        // colour × intensity
        uniform float shadowStrength;
        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform int fogMode;          // 0 none, 1 linear, 2 exp, 3 exp2
        uniform vec3 fogColor;
        uniform vec3 fogParams;       // start, end, density

        out vec4 finalColor;

        float shadowVisibility(vec3 n)
        {
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0006;
            // The four outer taps first: where they agree the point is fully lit or fully shadowed (most of
            // the screen), so the full 4 × 4 soft edge is only worked out near shadow borders.
            float corners = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec2 o = vec2(i % 2 == 0 ? -1.5 : 1.5, i < 2 ? -1.5 : 1.5) * shadowTexel;
                corners += (p.z - bias <= texture(shadowMap, p.xy + o).r) ? 1.0 : 0.0;
            }
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 4; x++)
                {
                    vec2 o = (vec2(float(x), float(y)) - 1.5) * shadowTexel;
                    lit += (p.z - bias <= texture(shadowMap, p.xy + o).r) ? 1.0 : 0.0;
                }
            }
            return lit / 16.0;
        }

        void main()
        {
            vec3 albedo = fragColor.rgb;
            float flags = fragExtra.w;
            vec3 color;
            if (flags >= 0.5 && mod(flags, 2.0) >= 0.5)
            {
                color = albedo;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float up = n.y;
                vec3 ambient = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
                float ndl = max(dot(n, -sunDir), 0.0);
                float vis = 1.0;
                bool receives = flags < 1.5;
                if (shadowsOn == 1 && receives && ndl > 0.0) vis = shadowVisibility(n);
                vis = 1.0 - shadowStrength * (1.0 - vis);
                color = albedo * (ambient + sunColor * ndl * vis) + fragExtra.rgb;
            }
            if (fogMode > 0)
            {
                float d = length(fragWorld - cameraPos);
                float f;
                if (fogMode == 1) f = clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                else if (fogMode == 2) f = exp(-fogParams.z * d);
                else { float k = fogParams.z * d; f = exp(-k * k); }
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, fragColor.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 lightViewProj;
        void main()
        {
            gl_Position = lightViewProj * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A full-screen gradient; drawn as a screen rectangle with the default vertex stage.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 screenSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;        // tan of the half field of view, horizontally and vertically
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float t = dir.y;
            vec3 c = t >= 0.0 ? mix(horizonColor, topColor, pow(t, 0.6)) : mix(horizonColor, bottomColor, pow(-t, 0.4));
            finalColor = vec4(c, 1.0);
        }
        """;
}
