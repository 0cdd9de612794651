using System.Runtime.InteropServices;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// Catches mouse clicks whose press and release both arrive between two frames. The window library only keeps
/// the button's state at each poll, so such a click (a quick tap, or a synthetic one from an automation tool)
/// would vanish. On X11 this watches the pointer's raw button events on a connection of its own and reports
/// the buttons that went down since the last frame. Anywhere else, or without the X input extension, it
/// reports nothing and the window's own button state is all there is.
/// </summary>
internal sealed unsafe class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _xiOpcode;
    private readonly byte[] _event = new byte[24 * sizeof(long)];

    private X11ClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _xiOpcode = opcode;
    }

    /// <summary>A watcher, or null when this is not an X11 session with the input extension.</summary>
    public static X11ClickWatcher? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(d, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = bits };
            _ = XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            _ = XFlush(d);
            return new X11ClickWatcher(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Drains the events since the last call; bit b of the result is set when button b (0 left, 1 right,
    /// 2 middle) went down.</summary>
    public int TakePresses()
    {
        if (_display == IntPtr.Zero) return 0;
        int pressed = 0;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent) continue;
                // XGenericEventCookie: extension at 32, evtype at 36, data at 48 (64-bit layout).
                if (*(int*)(ev + 32) != _xiOpcode || *(int*)(ev + 36) != XiRawButtonPress) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                IntPtr data = *(IntPtr*)(ev + 48);
                int detail = *(int*)((byte*)data + 56); // XIRawEvent.detail: the X button number
                XFreeEventData(_display, ev);
                int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0) pressed |= 1 << button;
            }
        }
        return pressed;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
