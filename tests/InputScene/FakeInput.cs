using System.Runtime.InteropServices;

namespace InputScene;

/// <summary>
/// Presses and releases through the X server's test extension, as a person at the keyboard and mouse
/// would: the events go to the window the way real ones do, however fast they follow each other.
/// </summary>
internal sealed class FakeInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTST = "libXtst.so.6";
    private const int LEFT_BUTTON = 1;

    private readonly IntPtr m_Display;

    private FakeInput(IntPtr display)
    {
        m_Display = display;
    }

    public static FakeInput? Open()
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        return display == IntPtr.Zero ? null : new FakeInput(display);
    }

    public void MoveTo(int x, int y) => Sync(XTestFakeMotionEvent(m_Display, -1, x, y, 0));

    /// <summary>A left click whose press and release reach the server back to back, long before the next frame.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(m_Display, LEFT_BUTTON, 1, 0);
        Sync(XTestFakeButtonEvent(m_Display, LEFT_BUTTON, 0, 0));
    }

    /// <summary>A key press and release back to back; <paramref name="keysym"/> names the key (0x61 is "a").</summary>
    public void QuickKey(ulong keysym)
    {
        uint keycode = XKeysymToKeycode(m_Display, keysym);
        XTestFakeKeyEvent(m_Display, keycode, 1, 0);
        Sync(XTestFakeKeyEvent(m_Display, keycode, 0, 0));
    }

    public void Dispose() => XCloseDisplay(m_Display);

    /// <summary>Waits until the server has handled the requests, so their events are on their way to every client.</summary>
    private void Sync(int _) => XSync(m_Display, 0);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(XTST)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(XTST)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport(XTST)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
