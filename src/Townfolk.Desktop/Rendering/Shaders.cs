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

    /// <summary>
    /// Lighting is worked out per vertex (the meshes are low-poly with flat faces, so this looks the same as per
    /// pixel), leaving the pixel stage one shadow lookup, the fog and a blend: a software rasteriser spends most of a
    /// frame there, and every value passed on costs it per pixel. The sunlight is passed apart from the rest so the
    /// pixel stage can shade it. Fog goes by the depth along the view, which is exact to interpolate across a
    /// triangle however large (the ground's are), so the vertex hands on the fog's linear argument and the pixel only
    /// clamps it (or, for the exponential modes, takes its exponential).
    /// </summary>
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
        uniform vec3 sunDir;          // direction the light travels
        uniform vec3 sunColor;        // colour × intensity
        uniform float shadowStrength; // 0 when shadows are off
        uniform vec3 cameraPos;
        uniform vec3 cameraForward;
        uniform vec3 fogParams;       // start, end, density
        uniform int fogMode;          // 0 none, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;

        // As few values as will do: a software rasteriser sets up every one of them for every triangle.
        #ifdef SHADE_PER_VERTEX
        uniform sampler2DShadow shadowMap;
        uniform vec3 fogColor;
        out vec4 fragColor;           // the finished colour, and alpha
        #else
        out vec4 fragLit;             // the colour in full sun (or the flat colour when unlit), and alpha
        out vec4 fragShade;           // what a full shadow takes off it, and the fog's argument
        out vec3 fragShadowPos;       // in the shadow map: x, y and depth, 0..1
        #endif

        """ + ShadowInside + """

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // For rotation × scale (no shear) the inverse transpose is the matrix over its squared axis lengths:
            // far cheaper per vertex than inverting it.
            mat3 m = mat3(instanceModel);
            vec3 axes = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(axes, vec3(1e-8))));
            vec4 color = vertexColor * instanceTint;
            float flags = instanceExtra.w;
            float unlit = mod(flags, 2.0) >= 0.5 ? 1.0 : 0.0;
            float receives = flags < 1.5 ? 1.0 : 0.0;

            vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 sun = color.rgb * sunColor * ndl * (1.0 - unlit);
            vec4 litColor = vec4(mix(color.rgb * ambient + instanceExtra.rgb, color.rgb, unlit) + sun, color.a);
            float depth = dot(world.xyz - cameraPos, cameraForward);
            float fog = fogMode == 1 ? (fogParams.y - depth) / max(fogParams.y - fogParams.x, 0.0001) : fogParams.z * depth;
            vec3 shade = sun * shadowStrength * receives;

            // Push the shadow lookup off the surface along the normal, more where the sun grazes it: no acne.
            float grazing = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
            // The sun's projection is orthographic, so there is no division to do per pixel.
            vec3 shadowPos = (lightViewProj * vec4(world.xyz + n * shadowNormalOffset * (0.5 + grazing), 1.0)).xyz * 0.5 + 0.5;
            shadowPos.z -= 0.0006;
        #ifdef SHADE_PER_VERTEX
            float lit = texture(shadowMap, shadowPos);
            vec3 c = litColor.rgb - shade * (shadowInside(shadowPos) * (1.0 - lit));
            float clear = fogMode == 0 ? 1.0 : fogMode == 1 ? clamp(fog, 0.0, 1.0) : fogMode == 2 ? exp(-fog) : exp(-fog * fog);
            fragColor = vec4(mix(fogColor, c, clear), litColor.a);
        #else
            fragLit = litColor;
            fragShade = vec4(shade, fog);
            fragShadowPos = shadowPos;
        #endif
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// The characters' variant: their faces are a few pixels across, so the shadow and the fog are worked out at the
    /// corners as well and the pixel stage only writes the colour. A software rasteriser shades each 4 × 4 block a
    /// small triangle touches whole, so for a crowd this spares many times its pixels' worth of shadow lookups, and it
    /// sets up one value per triangle instead of three.
    /// </summary>
    public static string LitVertexShadedPerVertex => LitVertex.Replace("#version 330", "#version 330\n#define SHADE_PER_VERTEX");

    public const string VertexShadedFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Written for software rasterisers too, which run every branch of a shader for every pixel: no loops, no early
    /// outs, and one variant per fog mode (FOG_MODE 0 none, 1 linear, 2 exponential, 3 exponential squared) rather
    /// than a choice per pixel. The shadow is one tap of a comparison sampler, which is already a bilinear 2 × 2
    /// test: each further tap costs about as much as all the rest.
    /// </summary>
    public static string LitFragmentFor(int fogMode) => LitFragment.Replace("#version 330", "#version 330\n#define FOG_MODE " + fogMode);

    /// <summary>
    /// How much a lookup in the shadow map counts where it is made: outside the map (and beyond its far side) not at
    /// all, so it counts as lit, and shadows fade out toward the map's edges.
    /// </summary>
    private const string ShadowInside = """
        float shadowInside(vec3 p)
        {
            vec2 e = min(p.xy, 1.0 - p.xy);
            return clamp(min(e.x, e.y) * 12.0, 0.0, 1.0) * step(p.z, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec4 fragLit;
        in vec4 fragShade;
        in vec3 fragShadowPos;

        uniform sampler2DShadow shadowMap;
        uniform vec3 fogColor;

        out vec4 finalColor;

        """ + ShadowInside + """

        void main()
        {
            vec3 p = fragShadowPos;
            float lit = texture(shadowMap, p);
            float inside = shadowInside(p);
            vec3 color = fragLit.rgb - fragShade.rgb * (inside * (1.0 - lit));
        #if FOG_MODE == 1
            color = mix(fogColor, color, clamp(fragShade.w, 0.0, 1.0));
        #elif FOG_MODE == 2
            color = mix(fogColor, color, exp(-fragShade.w));
        #elif FOG_MODE == 3
            color = mix(fogColor, color, exp(-fragShade.w * fragShade.w));
        #endif
            finalColor = vec4(color, fragLit.a);
        }
        """;

    /// <summary>
    /// A character's shadow laid on the ground, in the view: each corner of its piece is a point of the character's box
    /// (x how far up, −1 to 1; z which side, across the sun's rays), carried along the rays down to the ground it
    /// stands on. Multiplied into what the scene drew there, it takes off the share of the ground's
    /// colour the sun gives, as the shadow map does for everything else, and nothing where the ground is in a building's
    /// or a tree's shadow already. The fog, worked out per vertex, fades it with distance.
    /// </summary>
    public const string GroundShadowVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;   // the box: scale by its size, then move to its centre
        layout(location = 15) in vec4 instanceExtra;   // x: the height the shadow lies at

        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform vec3 sunDir;
        uniform vec3 cameraPos;
        uniform vec3 cameraForward;
        uniform vec3 fogParams;       // start, end, density
        uniform int fogMode;          // 0 none, 1 linear, 2 exponential, 3 exponential squared

        out vec3 fragShadowPos;
        out float fragClear;          // how much of the shadow the fog leaves

        void main()
        {
            float along = vertexPosition.x;
            float side = vertexPosition.z;
            float height = length(instanceModel[1].xyz);
            float width = max(length(instanceModel[0].xyz), length(instanceModel[2].xyz));
            vec2 ray = length(sunDir.xz) > 1e-4 ? normalize(sunDir.xz) : vec2(0.0, 1.0);
            vec4 world = vec4(instanceModel[3].xyz + vec3(0.0, along * height * 0.5, 0.0) + vec3(-ray.y, 0.0, ray.x) * (side * width * 0.5), 1.0);
            world.xyz += sunDir * ((instanceExtra.x - world.y) / min(sunDir.y, -0.05));
            fragShadowPos = (lightViewProj * world).xyz * 0.5 + 0.5;
            fragShadowPos.z -= 0.0006;
            float depth = dot(world.xyz - cameraPos, cameraForward);
            float density = fogParams.z * depth;
            fragClear = fogMode == 0 ? 1.0
                : fogMode == 1 ? clamp((fogParams.y - depth) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0)
                : fogMode == 2 ? exp(-density) : exp(-density * density);
            gl_Position = viewProj * world;
        }
        """;

    public const string GroundShadowFragment = """
        #version 330
        in vec3 fragShadowPos;
        in float fragClear;

        uniform sampler2DShadow shadowMap;
        uniform vec3 shade;           // the share of sunlit ground's colour a full shadow takes off

        out vec4 finalColor;

        """ + ShadowInside + """

        void main()
        {
            vec3 p = fragShadowPos;
            float lit = texture(shadowMap, p);
            finalColor = vec4(1.0 - shade * (shadowInside(p) * lit * fragClear), 1.0);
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
}
