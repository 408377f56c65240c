namespace QuarryGuard.Host.Rendering;

/// <summary>
/// The world's shaders (GLSL 330): a soft lit look from one directional light plus a sky/ground ambient, wrapped so
/// that no side goes black. One vertex stage takes the model matrix per instance (instanced batches), the other as a
/// uniform (single renderers); they share the fragment stage.
/// </summary>
internal static class Shaders
{
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // the cofactor matrix turns normals like the inverse transpose does, up to length (normalised later)
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = cofactor * vertexNormal * sign(dot(m[0], cofactor[0])); // a mirroring scale keeps normals outside
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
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
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            // half-Lambert wrap: sides facing away from the sun still get some of it
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 light = ambient + lightColor * (wrap * wrap);
            vec3 shaded = base.rgb * mix(vec3(1.0), light, lit);
            finalColor = vec4(shaded, base.a);
        }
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
