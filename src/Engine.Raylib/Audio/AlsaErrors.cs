using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the ALSA library from printing its own error lines (dozens of them on a machine without a
/// sound card) while the audio device is probed; the engine log says what matters in one line.
/// Does nothing where ALSA is not present.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static IDisposable Silenced()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
            return new Restore(IntPtr.Zero);
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return new Restore(IntPtr.Zero);
        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
        set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        return new Restore(setHandler);
    }

    /// <summary>The handler is variadic in C; the extra arguments are never read, which the calling convention allows.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    private sealed class Restore : IDisposable
    {
        private readonly IntPtr m_SetHandler;

        public Restore(IntPtr setHandler) => m_SetHandler = setHandler;

        public void Dispose()
        {
            if (m_SetHandler != IntPtr.Zero)
                ((delegate* unmanaged[Cdecl]<IntPtr, int>)m_SetHandler)(IntPtr.Zero);
        }
    }
}
