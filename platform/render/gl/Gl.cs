// The few OpenGL entry points the renderer calls directly (2D array textures, our own vertex arrays,
// 32-bit index draws, uniforms), taken from the loader Raylib already ran on its own context.
// Main thread only, window only; Load runs when the window opens.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cubeholm.Platform;

/// <summary>
/// Holds OpenGL functions as static unmanaged function pointers, so a call such as Gl.BindTexture
/// goes straight to the driver. Load fills them through Get, which reads pointer variables exported
/// by the raylib native library, and raises Ready only once the last one is found. Callers must
/// test Ready before using a pointer, as TextureArray.Bind and GpuGarbage.Collect do. They also
/// store Context beside each GPU name, because a name means nothing in a later context. Unload
/// lowers Ready when the context is going away.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// TEXTURE0 is the base of a run of unit numbers: unit n is TEXTURE0 + n, so unit 3 is 0x84C3.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE_2D_ARRAY = 0x8C1A, TEXTURE0 = 0x84C0;
    public const uint TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    /// <summary>
    /// These are int because TexParameteri takes its value as a signed integer. RGBA8 below is
    /// uint, so it needs a cast when passed as the internal format of TexImage3D.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, NEAREST_MIPMAP_LINEAR = 0x2702, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F;
    public const uint RGBA = 0x1908, RGBA8 = 0x8058, UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405, FLOAT = 0x1406;
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8;
    public const uint TRIANGLES = 0x0004, CW = 0x0900, CCW = 0x0901, FRONT = 0x0404, BACK = 0x0405;
    public const uint CULL_FACE = 0x0B44, DEPTH_TEST = 0x0B71, BLEND = 0x0BE2;
    public const uint SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303;
    public const uint ACTIVE_UNIFORMS = 0x8B86, INT = 0x1404, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52;
    public const uint UNPACK_ALIGNMENT = 0x0CF5, VERSION = 0x1F02, RENDERER = 0x1F01;

    /// <summary>
    /// In each pointer type the last entry is the return type and the rest are the C parameters in
    /// order. Nothing is marshalled or checked at run time, so a wrong type or count here passes
    /// garbage to the driver. GLboolean is written as byte and pointer-sized integers as nint.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    /// <summary>
    /// Arguments are target, level, internal format, width, height, depth, border, format, type and
    /// pixels. For an array texture the depth is the number of layers, and it stays the same at
    /// every mipmap level while width and height shrink.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D;
    public static delegate* unmanaged<uint, void> GenerateMipmap;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    /// <summary>
    /// With a buffer bound to ARRAY_BUFFER the last argument is a byte offset into that buffer, not
    /// a memory address. The byte argument is the normalize flag.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// The last argument is likewise a byte offset when the bound vertex array has an index buffer.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<int, int, float*, void> Uniform4fv;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    /// <summary>
    /// The name must be a zero-terminated byte string. The result is -1 when the program has no
    /// active uniform of that name.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, uint, void> BlendFunc;
    public static delegate* unmanaged<uint, void> CullFace;
    public static delegate* unmanaged<uint, void> FrontFace;
    public static delegate* unmanaged<uint, byte*> GetString;

    /// <summary>True once the entry points are loaded for the current window's context.</summary>
    public static bool Ready { get; private set; }
    /// <summary>Bumped for every new context, so GPU objects made for an older one are made again.</summary>
    public static int Context { get; private set; }

    /// <summary>
    /// Handle of the native library, zero until the first Load gets it; later calls reuse it.
    /// </summary>
    static nint raylib;

    /// <summary>Loads the entry points; false (logged) when the driver lacks one.</summary>
    public static bool Load()
    {
        // Lowered first, so a Load that fails halfway leaves Ready false even though some pointers
        // have already been assigned.
        Ready = false;
        // Counts up even when loading then fails. The first Load gives 1, so the default 0 in an
        // object that was never uploaded matches no loaded context. After a second Load gives 2, a
        // texture stamped 1 is uploaded again by Bind, and GpuGarbage drops a name stamped 1
        // because that number may now belong to another object.
        Context++;
        try
        {
            // Resolved through the binding's own assembly so that the same library is found that
            // opened the window; only that copy has its pointer variables filled in.
            if (raylib == 0) raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            // Get returns a plain nint, so the compiler cannot tell whether the name and the
            // signature belong together. When adding an entry point, keep the field type, the cast
            // and the string in step. The first missing one throws and skips the rest.
            GenTextures = (delegate* unmanaged<int, uint*, void>)Get("glGenTextures");
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)Get("glDeleteTextures");
            BindTexture = (delegate* unmanaged<uint, uint, void>)Get("glBindTexture");
            ActiveTexture = (delegate* unmanaged<uint, void>)Get("glActiveTexture");
            TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Get("glTexParameteri");
            TexImage3D = (delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void>)Get("glTexImage3D");
            GenerateMipmap = (delegate* unmanaged<uint, void>)Get("glGenerateMipmap");
            PixelStorei = (delegate* unmanaged<uint, int, void>)Get("glPixelStorei");
            GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glGenVertexArrays");
            DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glDeleteVertexArrays");
            BindVertexArray = (delegate* unmanaged<uint, void>)Get("glBindVertexArray");
            GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers");
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers");
            BindBuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindBuffer");
            BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Get("glBufferData");
            VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Get("glVertexAttribPointer");
            EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Get("glEnableVertexAttribArray");
            DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Get("glDrawElements");
            UseProgram = (delegate* unmanaged<uint, void>)Get("glUseProgram");
            Uniform4fv = (delegate* unmanaged<int, int, float*, void>)Get("glUniform4fv");
            Uniform1f = (delegate* unmanaged<int, float, void>)Get("glUniform1f");
            Uniform1i = (delegate* unmanaged<int, int, void>)Get("glUniform1i");
            UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Get("glUniformMatrix4fv");
            Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Get("glUniform3f");
            GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetProgramiv");
            GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Get("glGetActiveUniform");
            GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Get("glGetUniformLocation");
            Enable = (delegate* unmanaged<uint, void>)Get("glEnable");
            Disable = (delegate* unmanaged<uint, void>)Get("glDisable");
            DepthMask = (delegate* unmanaged<byte, void>)Get("glDepthMask");
            BlendFunc = (delegate* unmanaged<uint, uint, void>)Get("glBlendFunc");
            CullFace = (delegate* unmanaged<uint, void>)Get("glCullFace");
            FrontFace = (delegate* unmanaged<uint, void>)Get("glFrontFace");
            GetString = (delegate* unmanaged<uint, byte*>)Get("glGetString");
            // Set only after the last Get, so true means that each pointer above is non-zero.
            Ready = true;
            Log.Info("GL " + Text(VERSION) + " on " + Text(RENDERER));
        }
        catch (Exception e)
        {
            // A missing library ends here as well as a missing entry point, so the caller sees
            // false and not an exception.
            Log.Error("The renderer could not load its GL entry points: " + e.Message);
        }
        return Ready;
    }

    /// <summary>
    /// Pointers and Context keep their values; only the flag stops callers. While it is false, Bind
    /// returns false and Collect empties its queue without deleting.
    /// </summary>
    public static void Unload() => Ready = false;

    // Raylib's loader keeps one pointer variable per entry point; read the variable.
    static nint Get(string name)
    {
        // For "glEnable" the export is "glad_glEnable", and its address is that of a variable, not
        // of code.
        if (!NativeLibrary.TryGetExport(raylib, "glad_" + name, out var variable))
            throw new InvalidOperationException("no " + name + " in the window library");
        // This read gives the function's address; calling the export itself would jump into data.
        // Zero means the loader found no such function, which is reported separately from a
        // missing export.
        var p = *(nint*)variable;
        if (p == 0) throw new InvalidOperationException(name + " is not available on this driver");
        return p;
    }

    static string Text(uint name)
    {
        // GetString returns memory owned by the driver, so the text is copied into a managed
        // string up to its zero byte.
        var p = GetString(name);
        return p == null ? "?" : Marshal.PtrToStringUTF8((nint)p) ?? "?";
    }
}
