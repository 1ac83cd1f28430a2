using System.Runtime.InteropServices;

namespace Tiltwood.Engine.Hosting.Window.Rendering;

/// <summary>
/// The few GL calls raylib does not make for us, looked up in the system's GL library. The texture
/// calls are as old as GL itself, so every GL library has them; where they cannot be found,
/// <see cref="Available"/> is false and callers keep to what raylib does.
/// </summary>
internal static unsafe class GlCalls
{
    /// <summary>GL_TEXTURE_SWIZZLE_RGBA.</summary>
    public const uint SwizzleRgba = 0x8E46;

    /// <summary>GL_TEXTURE_SWIZZLE_A.</summary>
    public const uint SwizzleA = 0x8E45;

    /// <summary>GL_TEXTURE_MAX_LEVEL.</summary>
    public const uint MaxLevel = 0x813D;

    private const uint Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint ArrayBuffer = 0x8892;
    private const uint BufferSize = 0x8764;
    private const uint DynamicDraw = 0x88E8;

    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, uint, int*, void> TexParameteriv;
    private static readonly delegate* unmanaged<uint, uint, int*, void> GetTexParameteriv;
    private static readonly delegate* unmanaged<void> ReleaseCompiler;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    private static readonly delegate* unmanaged<uint, byte> IsBuffer;
    private static readonly delegate* unmanaged<uint, uint, void> BindBuffer;
    private static readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    private static readonly delegate* unmanaged<uint, uint, int*, void> GetBufferParameteriv;

    static GlCalls()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out nint gl)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out nint bind)
            && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out nint set)
            && NativeLibrary.TryGetExport(gl, "glGetTexParameteriv", out nint get))
        {
            BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)set;
            GetTexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)get;
            if (NativeLibrary.TryGetExport(gl, "glTexImage2D", out nint image))
            {
                TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
            }
        }
        if (gl != 0 && NativeLibrary.TryGetExport(gl, "glReleaseShaderCompiler", out nint release))
        {
            ReleaseCompiler = (delegate* unmanaged<void>)release;
        }
        // Buffer calls are newer than what every GL library exports (Windows' has none of them).
        if (gl != 0 && NativeLibrary.TryGetExport(gl, "glIsBuffer", out nint isBuffer) && NativeLibrary.TryGetExport(gl, "glBindBuffer", out nint bindBuffer)
            && NativeLibrary.TryGetExport(gl, "glBufferData", out nint bufferData) && NativeLibrary.TryGetExport(gl, "glGetBufferParameteriv", out nint bufferParameter))
        {
            IsBuffer = (delegate* unmanaged<uint, byte>)isBuffer;
            BindBuffer = (delegate* unmanaged<uint, uint, void>)bindBuffer;
            BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)bufferData;
            GetBufferParameteriv = (delegate* unmanaged<uint, uint, int*, void>)bufferParameter;
        }
    }

    /// <summary>True when the texture calls were found.</summary>
    public static bool Available => TexParameteriv != null;

    /// <summary>
    /// Tells GL that no more shaders will be compiled, so it may let go of its compiler: on Mesa
    /// that is the GLSL library of built-in functions, some 5 MB. A shader compiled later still
    /// compiles. Does nothing where GL lacks the call; needs the window's context.
    /// </summary>
    public static void ReleaseShaderCompiler()
    {
        if (ReleaseCompiler != null)
        {
            ReleaseCompiler();
        }
    }

    /// <summary>
    /// Empties the context's first buffers (names 1, 2, ...) of their storage, if they are exactly
    /// as large as <paramref name="bytes"/> says, one by one; otherwise, or where GL lacks the calls,
    /// touches none. The buffers stay, empty, to be deleted by whoever made them.
    /// </summary>
    /// <returns>True when they were emptied.</returns>
    public static bool EmptyBuffers(ReadOnlySpan<int> bytes)
    {
        if (BufferData == null)
        {
            return false;
        }
        bool all = true;
        for (int i = 0; i < bytes.Length && all; i++)
        {
            uint name = (uint)i + 1;
            int size = 0;
            if (IsBuffer(name) != 0)
            {
                BindBuffer(ArrayBuffer, name);
                GetBufferParameteriv(ArrayBuffer, BufferSize, &size);
            }
            all = size == bytes[i];
        }
        for (int i = 0; i < bytes.Length && all; i++)
        {
            BindBuffer(ArrayBuffer, (uint)i + 1);
            BufferData(ArrayBuffer, 0, null, DynamicDraw);
        }
        BindBuffer(ArrayBuffer, 0);
        return all;
    }

    /// <summary>
    /// Gives a 2D texture empty RGBA storage of <paramref name="width"/> x <paramref name="height"/>
    /// kept in blue-green-red-alpha order, the order of X's and Mesa's window buffers, so that a copy
    /// between the two needs no conversion; false where GL lacks the call, the texture untouched.
    /// </summary>
    public static bool StoreInWindowOrder(uint texture, int width, int height)
    {
        if (TexImage2D == null)
        {
            return false;
        }
        BindTexture(Texture2D, texture);
        // An unsized internal format lets GL store the texels in the order they are handed over in.
        TexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        BindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>Sets a 2D texture's parameter to <paramref name="values"/>; only where <see cref="Available"/>.</summary>
    public static void Set(uint texture, uint parameter, ReadOnlySpan<int> values)
    {
        BindTexture(Texture2D, texture);
        fixed (int* v = values)
        {
            TexParameteriv(Texture2D, parameter, v);
        }
        BindTexture(Texture2D, 0);
    }

    /// <summary>A 2D texture's parameter as GL kept it (its first value); only where <see cref="Available"/>.</summary>
    public static int Get(uint texture, uint parameter)
    {
        int kept = 0;
        BindTexture(Texture2D, texture);
        GetTexParameteriv(Texture2D, parameter, &kept);
        BindTexture(Texture2D, 0);
        return kept;
    }
}
