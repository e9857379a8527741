using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The mouse button presses and releases of the X server as they happen: XInput 2 raw button events,
/// read from an X connection of our own. The window library keeps only each button's state at the
/// moment it polls, once a frame, which loses a click that starts and ends between two frames.
/// Raw events come from the whole screen; the caller keeps those that happen over its window.
/// None where there is no X server (Wayland without X, no display) or no XInput 2.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int MASK_BYTES = 4;
    // Offsets in XGenericEventCookie and XIRawEvent (LP64).
    private const int COOKIE_EXTENSION = 32;
    private const int COOKIE_EVTYPE = 36;
    private const int COOKIE_DATA = 48;
    private const int RAW_DETAIL = 56;

    private readonly IntPtr m_Display;
    private readonly int m_Opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    /// <summary>Listens to the default display's buttons; none when that cannot be done (logged).</summary>
    public static X11ButtonEvents? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return Unavailable("the display could not be opened");
            var events = Select(display);
            if (events == null)
                XCloseDisplay(display);
            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable(e.Message);
        }
    }

    /// <summary>Hands every button transition since the last call to <paramref name="transition"/> (X button number, down).</summary>
    public void Read(Action<int, bool> transition)
    {
        long* buffer = stackalloc long[24];
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, buffer);
            byte* cookie = (byte*)buffer;
            if (*(int*)cookie != GENERIC_EVENT || *(int*)(cookie + COOKIE_EXTENSION) != m_Opcode || XGetEventData(m_Display, buffer) == 0)
                continue;
            int type = *(int*)(cookie + COOKIE_EVTYPE);
            byte* raw = *(byte**)(cookie + COOKIE_DATA);
            if (type is XI_RAW_BUTTON_PRESS or XI_RAW_BUTTON_RELEASE && raw != null)
                transition(*(int*)(raw + RAW_DETAIL), type == XI_RAW_BUTTON_PRESS);
            XFreeEventData(m_Display, buffer);
        }
    }

    public void Dispose() => XCloseDisplay(m_Display);

    private static X11ButtonEvents? Select(IntPtr display)
    {
        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            return Unavailable("the X server has no XInput extension");
        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0)
            return Unavailable("the X server has no XInput 2");
        byte* mask = stackalloc byte[MASK_BYTES];
        new Span<byte>(mask, MASK_BYTES).Clear();
        mask[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
        mask[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
        var selection = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = MASK_BYTES, Mask = mask };
        if (XISelectEvents(display, XDefaultRootWindow(display), &selection, 1) != 0)
            return Unavailable("the raw button events could not be selected");
        XFlush(display);
        return new X11ButtonEvents(display, opcode);
    }

    private static X11ButtonEvents? Unavailable(string why)
    {
        Log.Info("Mouse buttons are read once a frame (" + why + "): a click shorter than a frame may be missed.");
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, long* xevent);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, long* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, long* cookie);
    [DllImport(XI)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(XI)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
