using System.Runtime.InteropServices;
using Raylib_cs;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Input;

/// <summary>
/// Finds left clicks whose press and release both arrived between two frames. raylib keeps only the
/// button's state at the end of its event poll, so such a click (a fast touchpad tap, a synthetic
/// click) leaves no trace there. On X11 the server also reports every button press as a raw input
/// event to any client that asks on the root window; this watcher counts those on its own connection
/// and compares them with the presses raylib saw. A press raylib never reported was a lost click.
/// Where X11 is not there (Wayland without XWayland, other systems) it stays off and changes nothing.
/// </summary>
public sealed class LostClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    private long _raw, _seen, _made;

    private LostClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The watcher, or null (with one log line) where raw input events cannot be had.</summary>
    public static LostClicks? Open(ILog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = X.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { log.Info("input: no second X connection; clicks shorter than a frame may be missed"); return null; }
            int major = 2, minor = 2;
            if (!X.XQueryExtension(d, "XInputExtension", out var opcode, out _, out _) || X.XIQueryVersion(d, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(d);
                log.Info("input: the X server has no XInput 2; clicks shorter than a frame may be missed");
                return null;
            }
            var mask = new byte[4];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = mask.Length, Mask = handle.AddrOfPinnedObject() };
                X.XISelectEvents(d, X.XDefaultRootWindow(d), ref em, 1);
            }
            finally { handle.Free(); }
            X.XFlush(d);
            return new LostClicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"input: X input libraries not found ({e.Message}); clicks shorter than a frame may be missed");
            return null;
        }
    }

    /// <summary>
    /// Called once a frame after raylib's poll: true when a click went by that raylib did not report.
    /// Only presses read in an earlier frame count, because raylib reads its own connection at the end
    /// of a frame and so has seen every press this watcher read before that.
    /// </summary>
    public bool Poll(bool raylibPressed)
    {
        if (_display == IntPtr.Zero) return false;
        if (raylibPressed) _seen++;
        var lost = _raw > _seen + _made;
        if (lost) _made++;
        Drain();
        // raylib may report a press before this watcher reads it, but never later than this drain; a
        // press raylib saw that never came here (another device, the pointer outside) is not owed.
        if (_seen + _made > _raw) _seen = _raw - _made;
        return lost;
    }

    private void Drain()
    {
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!X.XGetEventData(_display, _event)) continue;
            try
            {
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: evtype at 36, detail (the button) at 56.
                if (Marshal.ReadInt32(data, 36) == XiRawButtonPress && Marshal.ReadInt32(data, 56) == 1 && Raylib.IsCursorOnScreen())
                    _raw++;
            }
            finally { X.XFreeEventData(_display, _event); }
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) X.XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    private static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr d);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr d);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr d);
        [DllImport("libX11.so.6")] public static extern int XPending(IntPtr d);
        [DllImport("libX11.so.6")] public static extern int XNextEvent(IntPtr d, IntPtr ev);
        [DllImport("libX11.so.6")] public static extern bool XGetEventData(IntPtr d, IntPtr cookie);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(IntPtr d, IntPtr cookie);
        [DllImport("libX11.so.6")]
        public static extern bool XQueryExtension(IntPtr d, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int ev, out int err);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(IntPtr d, IntPtr window, ref XIEventMask masks, int count);
    }
}
