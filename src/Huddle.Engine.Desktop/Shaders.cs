namespace Huddle.Engine.Desktop;

/// <summary>
/// The lighting shader: one directional light with a soft sky-and-ground ambient, texture offset and scale. The
/// light is worked out per vertex and blended across each triangle (the light is diffuse only, so faces look the
/// same): a software rasteriser pays for every pixel's instructions, and per pixel it was most of a 3D frame.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragShade;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = ambient * (0.85 + 0.15 * n.y) + lightColor * max(dot(n, -lightDir), 0.0);
            vec4 base = colDiffuse * vertexColor;
            fragShade = vec4(base.rgb * mix(light, vec3(1.0), unlit), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same light for instanced draws: each instance brings its world matrix and colour as attributes,
    /// and the normal matrix is the cofactor of the world's 3×3 (the inverse transpose up to a scale).
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 viewProj;
        uniform vec4 texTransform;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragShade;
        void main()
        {
            mat3 m = mat3(instanceTransform);
            vec3 c0 = cross(m[1], m[2]);
            vec3 c1 = cross(m[2], m[0]);
            vec3 c2 = cross(m[0], m[1]);
            float side = dot(m[0], c0) < 0.0 ? -1.0 : 1.0;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            vec3 n = normalize(mat3(c0, c1, c2) * vertexNormal) * side;
            vec3 light = ambient * (0.85 + 0.15 * n.y) + lightColor * max(dot(n, -lightDir), 0.0);
            vec4 base = colDiffuse * vertexColor * instanceColor;
            fragShade = vec4(base.rgb * mix(light, vec3(1.0), unlit), base.a);
            gl_Position = viewProj * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    // The colour and the light are one product made per vertex: a software rasteriser sets up and interpolates
    // every value passed to the pixels, so fewer of them make both each triangle and each pixel cheaper.
    public const string PlainFragment = """
        #version 330
        in vec4 fragShade;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragShade;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragShade;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragShade;
        }
        """;
}
