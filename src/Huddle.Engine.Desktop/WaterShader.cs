/*
 * Compiles one raylib shader program for water at construction and then draws meshes with it, one
 * call per mesh part. The expected order is to construct, check Ready, call SetLight once per
 * camera pass, then call Draw for each part in that pass. Light values stay in the program between
 * draws, while Draw sends the texture transform, time and bed colour again each time. All draws
 * share one raylib material, whose colour and texture are overwritten just before use.
 */
using System.Numerics;
using Huddle.Engine;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Huddle.Engine.Desktop;

/// <summary>
/// The water shader (<see cref="Engine.Material.WaterShader"/>): the material's texture sampled twice on world x and z,
/// the two layers scrolling across each other with time, the light per vertex as in the lighting shader, blended by
/// the colour's alpha. It draws in the transparent pass, after the opaque scene.
/// </summary>
internal sealed unsafe class WaterShader : IDisposable
{
    /// <summary>
    /// Texture coordinates come from world position, so neighbouring meshes continue one pattern.
    /// With p.x = 1 after 10 seconds and no offset, uvA.x is 1.21 and uvB.x is 1.37 - 0.29 = 1.08.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 texTransform;
        uniform float time;
        out vec2 uvA;
        out vec2 uvB;
        out vec3 fragLight;
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec2 p = world.xz * texTransform.xy;
            uvA = p + vec2(0.021, 0.034) * time + texTransform.zw;
            uvB = p * 1.37 + vec2(-0.029, 0.017) * time;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLight = ambient * (0.85 + 0.15 * n.y) + lightColor * max(dot(n, -lightDir), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With a colour alpha of 0.6, bed.a = 1 gives 60% water over 40% lit bed at alpha 1, and bed.a
    /// = 0 gives plain water at alpha 0.6.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 uvA;
        in vec2 uvB;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 bed;
        out vec4 finalColor;
        void main()
        {
            vec3 a = texture(texture0, uvA).rgb;
            vec3 b = texture(texture0, uvB).rgb;
            vec3 ripple = a * b * 1.25;
            vec3 water = colDiffuse.rgb * ripple * fragLight;
            // bed.a: 1 for water drawn opaque over its bed's colour, 0 for water blended over what is behind it.
            finalColor = vec4(mix(water, mix(bed.rgb * fragLight, water, colDiffuse.a), bed.a), mix(colDiffuse.a, 1.0, bed.a));
        }
        """;

    readonly Shader shader;
    RMaterial material;
    readonly int locLightDir, locLightColor, locAmbient, locTexTransform, locTime, locBed;

    /// <summary>
    /// Draw does not test this, and needs it true because the material is set up only then.
    /// </summary>
    public bool Ready { get; }

    public WaterShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // On a failed compile raylib hands back its default shader, so a non-zero id alone proves
        // nothing.
        Ready = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ready)
        {
            Log.Warning("The water shader did not compile; water is drawn with the lighting shader");
            return;
        }
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // Only these six need looking up: raylib finds the matrices, colDiffuse and texture0 by
        // their standard names and fills them in DrawMesh.
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locTexTransform = Raylib.GetShaderLocation(shader, "texTransform");
        locTime = Raylib.GetShaderLocation(shader, "time");
        locBed = Raylib.GetShaderLocation(shader, "bed");
    }

    /// <summary>The light of this camera's pass, as the lighting shader has it.</summary>
    public void SetLight(Vector3 dir, Vector3 colour, Vector3 ambient)
    {
        if (!Ready) return;
        Raylib.SetShaderValue(shader, locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, &colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
    }

    public void Draw(Raylib_cs.Mesh part, Engine.Material mat, Texture2D texture, Matrix4x4 world)
    {
        var (r, g, b, a) = mat.DrawColor.ToBytes();
        material.Maps[0].Color = new Raylib_cs.Color(r, g, b, a);
        material.Maps[0].Texture = texture;
        var tt = mat.DrawTextureTransform;
        float speed = mat.HasProperty(Engine.Material.RippleSpeed) ? mat.GetFloat(Engine.Material.RippleSpeed) : 1f;
        // The remainder keeps the float small enough for smooth scrolling: 4000 seconds at speed 1
        // gives 400.
        float t = (float)(Time.ScaledTime * speed % 3600.0);
        Raylib.SetShaderValue(shader, locTexTransform, &tt, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locTime, &t, ShaderUniformDataType.Float);
        bool opaque = mat.HasProperty(Engine.Material.WaterBed);
        var bc = mat.GetColor(Engine.Material.WaterBed);
        // The fourth component is the shader's opaque switch, not the bed colour's own alpha.
        var bed = opaque ? new Vector4(bc.R, bc.G, bc.B, 1f) : Vector4.Zero;
        Raylib.SetShaderValue(shader, locBed, &bed, ShaderUniformDataType.Vec4);
        // Opaque water writes every pixel whole: blending it would cost a software rasteriser a read per pixel.
        if (opaque) Rlgl.DisableColorBlend();
        // System.Numerics holds translation in the fourth row and raylib in the fourth column,
        // hence the transpose.
        Raylib.DrawMesh(part, material, Matrix4x4.Transpose(world));
        // Blending is global state, so later transparent draws need it back on.
        if (opaque) Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        // When not Ready, the id may be raylib's shared default shader, which this object does not
        // own.
        if (Ready) Raylib.UnloadShader(shader);
    }
}
