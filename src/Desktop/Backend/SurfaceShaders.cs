// The world surfaces' shader in variants, one per mix of texture, light and rim glow. A software renderer runs
// every line of a shader for every pixel, both sides of a branch included, so one shader that branches on
// uniforms made a plain coloured ground pay for a texture fetch, a rim glow's pow and a discard (which also
// turns off the early depth test). Each variant computes exactly what the branching shader computed for its
// surfaces, so the picture stays the same.
using System.Numerics;
using Fray.Engine.Backend;
using Raylib_cs;
using EColor = Fray.Engine.Color;

namespace Fray.Desktop.Backend;

sealed class SurfaceShaders : IDisposable
{
    [Flags]
    internal enum Feature { None = 0, Textured = 1, Lit = 2, Rim = 4, FlatLit = 8 }

    internal sealed class Variant
    {
        public Shader Shader;
        public int Emission, LightDir, Ambient, UvTransform, ViewPos, RimPower;
    }

    // Every variant writes its position alike (invariant), so depth tests between surfaces of different variants
    // compare equal depths as one shader would. The instance matrix sits at one fixed place past the library's
    // own attributes: the variants draw the same meshes, and a mesh keeps the instance layout it was last drawn
    // with, so a linker's choice per variant would leave one variant's matrix over another's normals.
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        // The material's texture scale (xy) and offset (zw).
        uniform vec4 uvTransform;
        uniform vec3 lightDir;
        uniform vec4 ambient;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        flat out vec3 fragLight;
        invariant gl_Position;
        void main()
        {
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #endif
        #if defined(LIT) || defined(RIM)
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
        #endif
        #ifdef FLAT_LIT
            vec3 normal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragLight = ambient.rgb + (vec3(1.0) - ambient.rgb) * abs(dot(normalize(normal), -lightDir));
        #endif
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        #ifdef RIM
            fragPosition = world.xyz;
        #endif
            gl_Position = mvp * world;
        }
        """;

    // Albedo (texture times colour) lit by one sun plus an ambient term, and the emission added unlit on top.
    const string Fragment = """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        flat in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 lightDir;
        uniform vec4 ambient;
        uniform vec3 viewPos;
        uniform float rimPower;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            // The clear parts of a cut-out texture (a glyph) leave the depth alone, so nothing behind them is hidden.
            if (albedo.a < 0.02) discard;
        #else
            vec4 albedo = colDiffuse;
        #endif
            vec3 light = vec3(1.0);
        #ifdef LIT
            light = ambient.rgb + (vec3(1.0) - ambient.rgb) * abs(dot(normalize(fragNormal), -lightDir));
        #endif
        #ifdef FLAT_LIT
            light = fragLight;
        #endif
            vec3 glow = emission.rgb;
        #ifdef RIM
            // A rim glow: faint where the surface faces the camera, bright along the silhouette.
            float facing = abs(dot(normalize(fragNormal), normalize(viewPos - fragPosition)));
            glow *= 0.15 + 1.85 * pow(1.0 - facing, rimPower);
        #endif
            finalColor = vec4(min(albedo.rgb * light + glow, vec3(1.0)), albedo.a);
        }
        """;

    readonly Variant?[] _variants = new Variant?[16];

    /// <summary>The variant for a surface, compiled at its first use.</summary>
    public Variant For(Feature features) => _variants[(int)features] ??= Compile(features);

    /// <summary>
    /// The features a surface needs. Unlit surfaces never had a usable normal (flattened shadows). A mesh whose faces
    /// are flat, one normal to a face, has one light to a face too: it is lit once a vertex instead of once a pixel,
    /// the same sum on the same normal (unless a rim glow needs the normal at each pixel anyway).
    /// </summary>
    public static Feature Of(bool textured, bool lit, float rimPower, bool flatFaces)
    {
        var rim = rimPower > 0f;
        return (textured ? Feature.Textured : 0) | (rim ? Feature.Rim : 0)
            | (!lit ? 0 : flatFaces && !rim ? Feature.FlatLit : Feature.Lit);
    }

    /// <summary>
    /// The one colour a flat face shows all over, as the shaders above write it, for a surface of one colour lit once a
    /// face or unlit, with no texture and no rim glow: the same sums on the same normal, clamped and rounded to the
    /// device's bytes. False for any other surface, or a placement that flattens the face's normal away.
    /// </summary>
    internal static bool FlatColour(in Surface surface, Vector3 faceNormal, in Matrix4x4 world, Vector3 lightDir, EColor ambient, out Color colour)
    {
        colour = default;
        if (surface.Texture.IsValid || surface.RimPower > 0f || !Matrix4x4.Invert(world, out var inverse)) return false;
        var light = Vector3.One;
        if (surface.Lit)
        {
            var normal = Vector3.Normalize(Vector3.TransformNormal(faceNormal, Matrix4x4.Transpose(inverse)));
            var ambientRgb = new Vector3(ambient.R, ambient.G, ambient.B);
            light = ambientRgb + (Vector3.One - ambientRgb) * MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), -lightDir));
        }
        var albedo = RaylibBackends.ToRaylib(surface.Albedo);
        var lit = Vector3.Min(new Vector3(albedo.R, albedo.G, albedo.B) / 255f * light + new Vector3(surface.Emission.R, surface.Emission.G, surface.Emission.B), Vector3.One);
        if (!float.IsFinite(lit.X) || !float.IsFinite(lit.Y) || !float.IsFinite(lit.Z)) return false;
        static byte Byte(float c) => (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
        colour = new Color(Byte(lit.X), Byte(lit.Y), Byte(lit.Z), albedo.A);
        return true;
    }

    static Variant Compile(Feature features)
    {
        var defines = "#version 330\n"
            + (features.HasFlag(Feature.Textured) ? "#define TEXTURED\n" : "")
            + (features.HasFlag(Feature.Lit) ? "#define LIT\n" : "")
            + (features.HasFlag(Feature.FlatLit) ? "#define FLAT_LIT\n" : "")
            + (features.HasFlag(Feature.Rim) ? "#define RIM\n" : "");
        var shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        return new Variant
        {
            Shader = shader,
            Emission = Raylib.GetShaderLocation(shader, "emission"),
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            UvTransform = Raylib.GetShaderLocation(shader, "uvTransform"),
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
            RimPower = Raylib.GetShaderLocation(shader, "rimPower"),
        };
    }

    public void Dispose()
    {
        for (var i = 0; i < _variants.Length; i++)
        {
            if (_variants[i] is { } v) Raylib.UnloadShader(v.Shader);
            _variants[i] = null;
        }
    }
}
