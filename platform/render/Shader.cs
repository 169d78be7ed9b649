// Shader programs and the global shader values every draw sees ("_TimeOfDay" and the like).
// `Shader.Chunk` is the lit shader of chunk meshes and everything drawn with them: albedo from the
// array layer UV0.z, light from UV1 (x: sky light, scaled by "_TimeOfDay"; y - x: block light that
// does not dim at night; a mesh without UV1 is fully lit), the sun (the first enabled directional
// light) gated by the sky light, and up to eight point lights. Material values reach uniforms of the
// same name.
using System.Numerics;
using Raylib_cs;

namespace Cubeholm.Platform;

public sealed class Shader
{
    static readonly Dictionary<string, Vector4> globals = new(StringComparer.Ordinal) { ["_TimeOfDay"] = new Vector4(1, 0, 0, 0) };

    public readonly string Name;
    readonly string vertexSource, fragmentSource;
    uint program;
    int context;
    bool failed;
    readonly Dictionary<string, (int location, uint type)> uniforms = new(StringComparer.Ordinal);

    public Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    public static void SetGlobalFloat(string name, float value)
    {
        MainThread.Check("Shader.SetGlobalFloat");
        globals[name] = new Vector4(value, 0, 0, 0);
    }

    /// <summary>The global float, or 0 when never set ("_TimeOfDay" starts at 1).</summary>
    public static float GetGlobalFloat(string name) => globals.TryGetValue(name, out var v) ? v.X : 0f;

    public static void SetGlobalColor(string name, Color value)
    {
        MainThread.Check("Shader.SetGlobalColor");
        globals[name] = value.ToVector4();
    }

    public static Color GetGlobalColor(string name) =>
        globals.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;

    internal static Dictionary<string, Vector4> Globals => globals;

    /// <summary>Compiles on first use in the current context; false (logged once) when it does not compile.</summary>
    internal bool Use()
    {
        if (!Gl.Ready) return false;
        if (context != Gl.Context) { program = 0; failed = false; uniforms.Clear(); context = Gl.Context; }
        if (program == 0 && !failed)
        {
            program = Compile(vertexSource, fragmentSource);
            if (program == 0 || program == Rlgl.GetShaderIdDefault())
            {
                program = 0;
                failed = true;
                Log.Error("Shader " + Name + " did not compile");
            }
            else ReadUniforms();
        }
        if (program == 0) return false;
        unsafe { Gl.UseProgram(program); }
        return true;
    }

    static unsafe uint Compile(string vs, string fs)
    {
        var v = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(vs);
        var f = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(fs);
        try { return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f); }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(v);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(f);
        }
    }

    unsafe void ReadUniforms()
    {
        int count;
        Gl.GetProgramiv(program, Gl.ACTIVE_UNIFORMS, &count);
        var name = stackalloc byte[256];
        for (uint i = 0; i < count; i++)
        {
            int length, size; uint type;
            Gl.GetActiveUniform(program, i, 256, &length, &size, &type, name);
            int loc = Gl.GetUniformLocation(program, name);
            var text = System.Text.Encoding.UTF8.GetString(name, length);
            if (text.EndsWith("[0]", StringComparison.Ordinal)) text = text[..^3];
            uniforms[text] = (loc, type);
        }
    }

    /// <summary>The uniform's location in the current program, or -1 when the program has none of that name.</summary>
    internal int Location(string uniform) => uniforms.TryGetValue(uniform, out var u) ? u.location : -1;

    /// <summary>Sets a named value on a float, int, vec3 or vec4 uniform; names the program lacks are ignored.</summary>
    internal unsafe void SetValue(string uniform, Vector4 v)
    {
        if (!uniforms.TryGetValue(uniform, out var u) || u.location < 0) return;
        switch (u.type)
        {
            case Gl.FLOAT: Gl.Uniform1f(u.location, v.X); break;
            case Gl.INT: Gl.Uniform1i(u.location, (int)v.X); break;
            case Gl.FLOAT_VEC3: Gl.Uniform3f(u.location, v.X, v.Y, v.Z); break;
            case Gl.FLOAT_VEC4: Gl.Uniform4fv(u.location, 1, (float*)&v); break;
        }
    }

    /// <summary>The maximum number of point lights one draw takes.</summary>
    public const int MaxPointLights = 8;

    static Shader? chunk;
    public static Shader Chunk => chunk ??= new Shader("Chunk", ChunkVertex, ChunkFragment);

    const string ChunkVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aUv0;
        layout(location = 2) in vec2 aUv1;
        layout(location = 3) in vec3 aNormal;
        layout(location = 4) in vec4 aColor;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        out vec3 vUv;
        out vec2 vLight;
        out vec3 vNormal;
        out vec3 vWorld;
        out vec4 vColor;
        void main()
        {
            vWorld = (uModel * vec4(aPosition, 1.0)).xyz;
            vNormal = mat3(uNormalMatrix) * aNormal;
            vUv = aUv0;
            vLight = aUv1;
            vColor = aColor;
            gl_Position = uMvp * vec4(aPosition, 1.0);
        }
        """;

    const string ChunkFragment = """
        #version 330
        in vec3 vUv;
        in vec2 vLight;
        in vec3 vNormal;
        in vec3 vWorld;
        in vec4 vColor;
        out vec4 fragColor;
        uniform sampler2DArray _MainTex;
        uniform int uHasTexture;
        uniform vec4 _Color;
        uniform float _Cutoff;
        uniform int uAlphaTest;
        uniform float _TimeOfDay;
        uniform vec3 uSunDirection;
        uniform vec3 uSunColor;
        uniform int uLightCount;
        uniform vec4 uLightPositionRange[8];
        uniform vec4 uLightColor[8];
        const float SkyShare = 0.6;
        const float SunShare = 0.4;
        void main()
        {
            vec4 albedo = vColor * _Color;
            if (uHasTexture == 1) albedo *= texture(_MainTex, vec3(vUv.xy, floor(vUv.z + 0.5)));
            if (uAlphaTest == 1 && albedo.a < _Cutoff) discard;
            float sky = vLight.x;
            float block = max(vLight.y - vLight.x, 0.0);
            bool hasNormal = dot(vNormal, vNormal) > 1e-10;
            vec3 n = hasNormal ? normalize(vNormal) : vec3(0.0);
            float sunFacing = hasNormal ? max(dot(n, -uSunDirection), 0.0) : 1.0;
            vec3 light = vec3(sky * _TimeOfDay * SkyShare + block) + uSunColor * (SunShare * sunFacing * sky);
            for (int i = 0; i < uLightCount; i++)
            {
                vec3 toLight = uLightPositionRange[i].xyz - vWorld;
                float d = length(toLight);
                float r = d / uLightPositionRange[i].w;
                if (r >= 1.0) continue;
                float a = 1.0 - r * r;
                a = a * a / (1.0 + 25.0 * r * r);
                float facing = hasNormal ? max(dot(n, toLight / max(d, 1e-4)), 0.0) : 1.0;
                light += uLightColor[i].rgb * (a * facing);
            }
            fragColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;
}
