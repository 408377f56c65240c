namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The world's shaders (GLSL 330): a soft lit look from one directional light plus a sky/ground ambient, wrapped so
/// that no side goes black, with the sun's shadows at the chosen quality. One vertex stage takes the model matrix per
/// instance (instanced batches), the other as a uniform (single renderers); they share the fragment stage. The sun's
/// depth pass has stages of its own.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The vertex stage of instanced batches: the model matrix comes per instance. Raylib points the mesh's own vertex
    /// array at the instance matrices, at the location the shader gives them, and leaves it so: every instanced stage
    /// puts them at the same place, past the mesh's attributes (position 0, texture coordinates 1, normal 2, colour 3,
    /// tangent 4, ...), or the next draw of the mesh reads matrix columns as its normals.
    /// </summary>
    public static string InstancedVertex(ShadowQuality shadows) => Version(shadows) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        """ + ShadowCoordinate + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // the cofactor matrix turns normals like the inverse transpose does, up to length (normalised later)
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = cofactor * vertexNormal * sign(dot(m[0], cofactor[0])); // a mirroring scale keeps normals outside
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            PlaceInShadowMap(world.xyz, fragNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The vertex stage of renderers drawn one by one: the model matrix is a uniform.</summary>
    public static string SingleVertex(ShadowQuality shadows) => Version(shadows) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        """ + ShadowCoordinate + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            PlaceInShadowMap((matModel * vec4(vertexPosition, 1.0)).xyz, fragNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The point's place in the sun's depth map, pushed out along its normal first by as many texels as the filter
    // reaches: lifted that far off its own surface, a point stands in front of that surface's depth at every texel
    // the filter reads, however the surface is tilted from the sun (the depth it gains grows with the tilt as the
    // surface's own depth across those texels does), so no surface shadows itself in stripes (acne); and nothing is
    // pushed back in depth, so shadows stay on their casters. Nothing without shadows.
    const string ShadowCoordinate = """

        #if SHADOW_TAPS > 0
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;
        out vec3 fragShadow;
        void PlaceInShadowMap(vec3 world, vec3 normal)
        {
            vec4 p = lightViewProjection * vec4(world + normalize(normal) * shadowNormalOffset, 1.0);
            fragShadow = p.xyz * 0.5 + 0.5;
        }
        #else
        void PlaceInShadowMap(vec3 world, vec3 normal) { }
        #endif

        """;

    /// <summary>
    /// The lit look: half-Lambert light from the sun over a sky/ground ambient; the sun's part dimmed where the depth
    /// map says something stands between the surface and the sun. The shadow's edge is filtered (percentage-closer):
    /// the depth comparisons of the texels around the point, weighted by where the point lies between them (the
    /// texture unit compares and weighs 2 × 2 texels per lookup, <see cref="SystemGl"/>): one lookup at low quality, two
    /// half a texel apart across the diagonal at high (a softer edge over 3 × 3 texels).
    /// </summary>
    public static string LitFragment(ShadowQuality shadows) => Version(shadows) + """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;     // the way the light travels, unit length
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float lit;         // 1 shaded, 0 flat colour
        out vec4 finalColor;

        #if SHADOW_TAPS > 0
        in vec3 fragShadow;
        uniform sampler2DShadow shadowMap; // depth from the sun, 0 near it; compared and filtered on lookup
        uniform float shadowTexel;         // a texel's width in the map's coordinates
        uniform float shadowTexelDepth;    // a texel's width as depth in the map
        uniform float shadowStrength;      // the share of the sun's light a shadow takes away

        // 1 where the sun reaches the point, 0 where a caster stands between, a share of it on a shadow's soft edge
        float SunVisible()
        {
            // outside the map nothing stands in the sun's way
            if (any(lessThan(fragShadow.xy, vec2(0.0))) || any(greaterThan(fragShadow.xy, vec2(1.0)))) return 1.0;
            // a point beyond the farthest caster is compared as if on the map's far side: shadowed where a caster
            // stands before it, lit where the map is clear; a texel of depth to spare for the map's rounding (the
            // normal offset did the rest)
            vec3 p = vec3(fragShadow.xy, min(fragShadow.z, 1.0) - shadowTexelDepth);
        #if SHADOW_TAPS >= 2
            float h = shadowTexel * 0.5;
            return 0.5 * (texture(shadowMap, p + vec3(-h, -h, 0.0)) + texture(shadowMap, p + vec3(h, h, 0.0)));
        #else
            return texture(shadowMap, p);
        #endif
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            // half-Lambert wrap: sides facing away from the sun still get some of it
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 sun = lightColor * (wrap * wrap);
        #if SHADOW_TAPS > 0
            // a surface turned from the sun is in its own shadow: nothing to look up
            float facing = dot(n, -lightDir);
            if (lit > 0.0) sun *= 1.0 - shadowStrength * (1.0 - (facing > 0.0 ? SunVisible() : 0.0));
        #endif
            vec3 shaded = base.rgb * mix(vec3(1.0), ambient + sun, lit);
            finalColor = vec4(shaded, base.a);
        }
        """;

    // the version line and the shadow filter's size, which the stages above compile in or out
    static string Version(ShadowQuality shadows) => $"#version 330\n#define SHADOW_TAPS {ShadowMap.Taps(shadows)}\n";

    /// <summary>The sun's depth pass: only where the casters are, in light space; nothing is shaded.</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthSingleVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// Text from a signed-distance atlas (the interface's glyphs): the texture's alpha is the distance to the glyph's
    /// outline, 0.5 on it; the edge is smoothed over the distance one screen pixel covers, so one atlas draws text
    /// sharp at any size. Used with the library's default vertex shader.
    /// </summary>
    public const string DistanceTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float distance = texture(texture0, fragTexCoord).a;
            float edge = max(fwidth(distance) * 0.5, 1e-4);
            float coverage = smoothstep(0.5 - edge, 0.5 + edge, distance);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage) * colDiffuse;
        }
        """;
}
