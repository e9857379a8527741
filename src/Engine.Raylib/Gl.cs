/*
 * Finds the GL functions at run time and keeps their addresses in static function pointers, next
 * to the constants passed to them. Load opens the platform's GL library, then Get and Resolve look
 * up each name, first among the library's exports and then through the platform's loader function.
 * The pointers are null until Load has run, and calling a null one crashes the process, so Load
 * must succeed with a current context before any other use. GetStringi is the one pointer that may
 * stay null after a successful Load. The state is static and shared by all callers.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The GL entry points the device calls, loaded from the window's GL context once it exists. rlgl
/// wraps a fixed subset of GL for its own batcher; the device needs more (32-bit indexed draws, the
/// stencil, depth-stencil attachments, read-back of render targets), so it calls GL itself and keeps
/// all GL state in one place.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Bits to combine with OR for a single Clear call: colour, depth and stencil together are
    /// 0x4500.
    /// </summary>
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    public const uint Triangles = 0x0004, UnsignedByte = 0x1401, UnsignedInt = 0x1405, Float = 0x1406;
    /// <summary>
    /// Rgba describes the pixels handed over, Rgba8 the sized format the texture is stored in.
    /// Texture units count up from Texture0, so unit 2 is Texture0 + 2 = 0x84C2.
    /// </summary>
    public const uint Texture2D = 0x0DE1, Rgba = 0x1908, Rgba8 = 0x8058, Texture0 = 0x84C0;
    public const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    /// <summary>
    /// These are int, unlike their neighbours, because TexParameteri takes its value as an int.
    /// </summary>
    public const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F;
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0;
    /// <summary>
    /// InfoLogLength is valid for shaders and programs alike, while CompileStatus belongs to
    /// GetShaderiv and LinkStatus to GetProgramiv.
    /// </summary>
    public const uint VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;
    /// <summary>
    /// DepthStencilAttachment attaches one image as both depth and stencil, so it needs a combined
    /// format such as Depth24Stencil8.
    /// </summary>
    public const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    /// <summary>
    /// FramebufferComplete is the success value of CheckFramebufferStatus, not a flag; compare it
    /// for equality.
    /// </summary>
    public const uint Depth24Stencil8 = 0x88F0, FramebufferComplete = 0x8CD5;
    public const uint Blend = 0x0BE2, CullFace = 0x0B44, DepthTest = 0x0B71, ScissorTest = 0x0C11, StencilTest = 0x0B90;
    public const uint Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303;
    /// <summary>
    /// Back and BackBuffer share the value 0x0405 because GL uses one enum both for the back face
    /// in culling and for the back colour buffer in ReadBuffer.
    /// </summary>
    public const uint Front = 0x0404, Back = 0x0405, BackBuffer = 0x0405;
    public const uint Never = 0x0200, Less = 0x0201, Equal = 0x0202, LEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GEqual = 0x0206, Always = 0x0207;
    /// <summary>
    /// Incr and Decr clamp at the ends of the stencil range, while the Wrap forms roll over: with 8
    /// bits, 255 stays 255 under Incr and becomes 0 under IncrWrap.
    /// </summary>
    public const uint Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03, Invert = 0x150A, IncrWrap = 0x8507, DecrWrap = 0x8508;
    /// <summary>
    /// Pack settings govern ReadPixels and Unpack settings govern texture uploads. They are context
    /// state and stay set until changed, so a leftover row length or skip would shift the next
    /// upload.
    /// </summary>
    public const uint PackAlignment = 0x0D05, UnpackAlignment = 0x0CF5, UnpackRowLength = 0x0CF2, UnpackSkipRows = 0x0CF3, UnpackSkipPixels = 0x0CF4;
    /// <summary>
    /// Extensions goes to GetStringi with an index, since a core profile context rejects it in
    /// GetString.
    /// </summary>
    public const uint Vendor = 0x1F00, Renderer = 0x1F01, VersionString = 0x1F02, Extensions = 0x1F03;
    /// <summary>
    /// The version numbers and NumExtensions can be queried from GL 3.0 on; an older context raises
    /// an error and leaves the output untouched, so callers should set it to zero first.
    /// </summary>
    public const uint MaxTextureSize = 0x0D33, MaxDrawBuffers = 0x8824, MajorVersion = 0x821B, MinorVersion = 0x821C, NumExtensions = 0x821D;
    /// <summary>
    /// Valid only where GL_NVX_gpu_memory_info is listed, which GlCapabilities checks before
    /// asking; the answer is in KB.
    /// </summary>
    public const uint DedicatedVideoMemoryNvx = 0x9047;

    /// <summary>
    /// The signatures must match GL's exactly, because nothing checks them at run time and a wrong
    /// parameter type corrupts the call. Naming no calling convention selects the platform's
    /// default, which is the one GL uses.
    /// </summary>
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    public static delegate* unmanaged<uint, uint, void> BlendFunc;
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    /// <summary>
    /// Holds glCullFace; the name CullFace is already taken by the capability constant passed to
    /// Enable.
    /// </summary>
    public static delegate* unmanaged<uint, void> CullFaceMode;
    public static delegate* unmanaged<uint, void> DepthFunc;
    /// <summary>
    /// GL booleans are one byte, hence byte with 0 or 1 here and in ColorMask. A mask of 0 also
    /// stops Clear from touching the depth buffer, so turn it on before clearing.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<uint, int, uint, void> StencilFunc;
    public static delegate* unmanaged<uint, uint, uint, void> StencilOp;
    /// <summary>
    /// Limits which stencil bits are written, by Clear as well as by draws.
    /// </summary>
    public static delegate* unmanaged<uint, void> StencilMask;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<int, void> ClearStencil;
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    /// <summary>
    /// The rectangle is measured from the lower left corner, as in Viewport, so coordinates counted
    /// from the top must be flipped. An enabled scissor test also limits Clear.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// Rows arrive bottom first, and the destination must have room for the rows as padded by
    /// PackAlignment.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public static delegate* unmanaged<uint, void> ReadBuffer;
    public static delegate* unmanaged<uint, byte*> GetString;
    /// <summary>
    /// Returns one recorded error and resets it, so calling it also discards an old error that
    /// would otherwise be blamed on a later call.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;

    /// <summary>One extension name by index (GL 3.0); null on a context without it.</summary>
    public static delegate* unmanaged<uint, uint, byte*> GetStringi;

    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    /// <summary>
    /// The third parameter, the stored format, is an int in GL although the constants are uint, so
    /// Rgba8 needs a cast.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;

    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// Allocates new storage of the given byte size and drops the old contents; BufferSubData only
    /// overwrites a range inside existing storage.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// The last parameter is a byte offset into the buffer bound to ArrayBuffer at the time of the
    /// call, and the vertex array remembers that buffer.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;
    /// <summary>
    /// The last parameter is a byte offset into the bound index buffer, not an index count: with
    /// 32-bit indices, starting at index 6 means 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, void> DrawElements;
    /// <summary>
    /// Adds the last parameter to each index after reading it, so index 2 with a base of 100
    /// fetches vertex 102. This lets several meshes share one vertex buffer with indices that start
    /// at zero.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, int, void> DrawElementsBaseVertex;

    public static delegate* unmanaged<uint, uint> CreateShader;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// The name must be a zero-terminated byte string. The result is -1 for a name that is not an
    /// active uniform.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    /// <summary>
    /// The Uniform calls write to the program last passed to UseProgram, and ignore a location of
    /// -1.
    /// </summary>
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;

    /// <summary>
    /// The platform's lookup function for GL names, or null when the library does not export one;
    /// Resolve then has the exports alone to go by.
    /// </summary>
    private static delegate* unmanaged<byte*, void*> s_GetProcAddress;
    /// <summary>
    /// The library handle stays open because the loaded pointers lead into its code.
    /// </summary>
    private static nint s_Library;

    /// <summary>
    /// Becomes true only after each required name was found, so a failed Load leaves it false even
    /// though some pointers are already set.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>Loads every entry point from the current context; false (with the missing name) when one is absent.</summary>
    public static bool Load(out string missing)
    {
        // Doubles as the failure flag: Get writes the first absent name into it, and it is tested
        // once at the end.
        missing = string.Empty;
        // A later call keeps the pointers of the first successful load and does no lookups; after
        // a failure the whole load runs again.
        if (Loaded)
            return true;
        if (!OpenLibrary())
        {
            missing = "the GL library";
            return false;
        }
        Enable = (delegate* unmanaged<uint, void>)Get("glEnable", ref missing);
        Disable = (delegate* unmanaged<uint, void>)Get("glDisable", ref missing);
        BlendFunc = (delegate* unmanaged<uint, uint, void>)Get("glBlendFunc", ref missing);
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glBlendFuncSeparate", ref missing);
        CullFaceMode = (delegate* unmanaged<uint, void>)Get("glCullFace", ref missing);
        DepthFunc = (delegate* unmanaged<uint, void>)Get("glDepthFunc", ref missing);
        DepthMask = (delegate* unmanaged<byte, void>)Get("glDepthMask", ref missing);
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Get("glColorMask", ref missing);
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Get("glStencilFunc", ref missing);
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Get("glStencilOp", ref missing);
        StencilMask = (delegate* unmanaged<uint, void>)Get("glStencilMask", ref missing);
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Get("glClearColor", ref missing);
        ClearDepth = (delegate* unmanaged<double, void>)Get("glClearDepth", ref missing);
        ClearStencil = (delegate* unmanaged<int, void>)Get("glClearStencil", ref missing);
        Clear = (delegate* unmanaged<uint, void>)Get("glClear", ref missing);
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Get("glViewport", ref missing);
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Get("glScissor", ref missing);
        PixelStorei = (delegate* unmanaged<uint, int, void>)Get("glPixelStorei", ref missing);
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Get("glReadPixels", ref missing);
        ReadBuffer = (delegate* unmanaged<uint, void>)Get("glReadBuffer", ref missing);
        GetString = (delegate* unmanaged<uint, byte*>)Get("glGetString", ref missing);
        GetError = (delegate* unmanaged<uint>)Get("glGetError", ref missing);
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv", ref missing);
        // Goes through Resolve rather than Get so that its absence does not fail the load; callers
        // must test it for null.
        GetStringi = (delegate* unmanaged<uint, uint, byte*>)Resolve("glGetStringi");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Get("glGenTextures", ref missing);
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Get("glDeleteTextures", ref missing);
        BindTexture = (delegate* unmanaged<uint, uint, void>)Get("glBindTexture", ref missing);
        ActiveTexture = (delegate* unmanaged<uint, void>)Get("glActiveTexture", ref missing);
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Get("glTexImage2D", ref missing);
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Get("glTexSubImage2D", ref missing);
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Get("glTexParameteri", ref missing);
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers", ref missing);
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers", ref missing);
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindBuffer", ref missing);
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Get("glBufferData", ref missing);
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Get("glBufferSubData", ref missing);
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glGenVertexArrays", ref missing);
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glDeleteVertexArrays", ref missing);
        BindVertexArray = (delegate* unmanaged<uint, void>)Get("glBindVertexArray", ref missing);
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Get("glEnableVertexAttribArray", ref missing);
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)Get("glVertexAttribPointer", ref missing);
        DrawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Get("glDrawElements", ref missing);
        DrawElementsBaseVertex = (delegate* unmanaged<uint, int, uint, nint, int, void>)Get("glDrawElementsBaseVertex", ref missing);
        CreateShader = (delegate* unmanaged<uint, uint>)Get("glCreateShader", ref missing);
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Get("glShaderSource", ref missing);
        CompileShader = (delegate* unmanaged<uint, void>)Get("glCompileShader", ref missing);
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetShaderiv", ref missing);
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetShaderInfoLog", ref missing);
        DeleteShader = (delegate* unmanaged<uint, void>)Get("glDeleteShader", ref missing);
        CreateProgram = (delegate* unmanaged<uint>)Get("glCreateProgram", ref missing);
        AttachShader = (delegate* unmanaged<uint, uint, void>)Get("glAttachShader", ref missing);
        LinkProgram = (delegate* unmanaged<uint, void>)Get("glLinkProgram", ref missing);
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetProgramiv", ref missing);
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetProgramInfoLog", ref missing);
        DeleteProgram = (delegate* unmanaged<uint, void>)Get("glDeleteProgram", ref missing);
        UseProgram = (delegate* unmanaged<uint, void>)Get("glUseProgram", ref missing);
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Get("glGetUniformLocation", ref missing);
        Uniform1i = (delegate* unmanaged<int, int, void>)Get("glUniform1i", ref missing);
        Uniform1f = (delegate* unmanaged<int, float, void>)Get("glUniform1f", ref missing);
        Uniform2f = (delegate* unmanaged<int, float, float, void>)Get("glUniform2f", ref missing);
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Get("glUniform4f", ref missing);
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Get("glUniformMatrix4fv", ref missing);
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers", ref missing);
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers", ref missing);
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer", ref missing);
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Get("glFramebufferTexture2D", ref missing);
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus", ref missing);
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers", ref missing);
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers", ref missing);
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer", ref missing);
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Get("glRenderbufferStorage", ref missing);
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer", ref missing);
        // The lookups above do not stop at the first gap, so pointers may be partly filled here
        // and must not be used after a false result.
        if (missing.Length > 0)
            return false;
        Loaded = true;
        return true;
    }

    /// <summary>
    /// Resolves a required name and records it when absent. Only the first absence is kept: if
    /// glBlendFunc and glClear are both missing, the caller is told glBlendFunc.
    /// </summary>
    private static void* Get(string name, ref string missing)
    {
        nint address = Resolve(name);
        if (address == 0 && missing.Length == 0)
            missing = name;
        return (void*)address;
    }

    /// <summary>
    /// Copies the driver's string for a name such as Vendor into a managed string, or gives an
    /// empty one when GL returns null. Needs a completed Load.
    /// </summary>
    public static string Describe(uint name)
    {
        byte* text = GetString(name);
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
    }

    /// <summary>
    /// Opens the first candidate that loads and looks for its loader function. A library without
    /// that function still counts as success, since its exports may be enough.
    /// </summary>
    private static bool OpenLibrary()
    {
        // On Linux the versioned name comes first, because the plain one is often installed only
        // with development packages.
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (string candidate in candidates)
        {
            if (!NativeLibrary.TryLoad(candidate, out s_Library))
                continue;
            string loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
            if (NativeLibrary.TryGetExport(s_Library, loader, out nint getProc))
                s_GetProcAddress = (delegate* unmanaged<byte*, void*>)getProc;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Exports must be tried before the loader: on Windows, opengl32.dll exports only the old core
    /// functions, and wglGetProcAddress finds only the newer ones. Returns 0 when neither knows the
    /// name.
    /// </summary>
    private static nint Resolve(string name)
    {
        if (NativeLibrary.TryGetExport(s_Library, name, out nint exported))
            return exported;
        if (s_GetProcAddress == null)
            return 0;
        // The loader expects a C string, so the terminator is added by hand; the array is pinned
        // only for the duration of the call.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* text = bytes)
        {
            // Answers of 1, 2, 3 and -1 become 0 below, so Get reports the name as missing instead
            // of storing an address that would crash when called.
            nint address = (nint)s_GetProcAddress(text);
            // Some drivers answer small sentinel values for unknown names.
            return address is > 0 and < 4 or -1 ? 0 : address;
        }
    }
}
