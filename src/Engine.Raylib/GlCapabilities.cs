using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Reads what the current GL context is and can do: its strings, version, limits and the extensions that matter.</summary>
internal static unsafe class GlCapabilities
{
    public static GraphicsDeviceInfo Read()
    {
        int major = Integer(Gl.MajorVersion);
        int minor = Integer(Gl.MinorVersion);
        var extensions = ExtensionNames();
        // The dedicated-memory figure comes in KB, from the one vendor extension that reports a total.
        int memoryMb = extensions.Contains("GL_NVX_gpu_memory_info") ? Integer(Gl.DedicatedVideoMemoryNvx) / 1024 : 0;
        Gl.GetError();
        return GraphicsDeviceInfo.ForOpenGl(major, minor, Gl.Describe(Gl.Vendor), Gl.Describe(Gl.Renderer), Gl.Describe(Gl.VersionString),
            Integer(Gl.MaxTextureSize), Math.Max(1, Integer(Gl.MaxDrawBuffers)), memoryMb, extensions.Contains("GL_ARB_sparse_texture"));
    }

    private static int Integer(uint name)
    {
        int value = 0;
        Gl.GetIntegerv(name, &value);
        return value;
    }

    private static HashSet<string> ExtensionNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (Gl.GetStringi == null)
            return names;
        int count = Integer(Gl.NumExtensions);
        for (uint i = 0; i < count; i++)
        {
            byte* name = Gl.GetStringi(Gl.Extensions, i);
            if (name != null)
                names.Add(Marshal.PtrToStringUTF8((nint)name) ?? string.Empty);
        }
        return names;
    }
}
