using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The window reports the mouse buttons as a state per frame, so a button pressed and let go
/// between two frames (a quick click, a touchpad tap) never shows. On an X11 display this watches
/// the raw button events of the pointer devices over its own display connection and tells, per
/// frame, which buttons were pressed and let go again since the last frame. Where the X libraries
/// or the input extension are missing it reports nothing and the window's own state is all there is.
/// </summary>
internal sealed unsafe class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllDevices = 0;

    private static delegate* unmanaged<nint, nint> _openDisplay;
    private static delegate* unmanaged<nint, int> _closeDisplay;
    private static delegate* unmanaged<nint, int> _pending;
    private static delegate* unmanaged<nint, byte*, int> _nextEvent;
    private static delegate* unmanaged<nint, nint> _defaultRoot;
    private static delegate* unmanaged<nint, byte*, int*, int*, int*, int> _queryExtension;
    private static delegate* unmanaged<nint, int> _flush;
    private static delegate* unmanaged<nint, byte*, int> _getEventData;
    private static delegate* unmanaged<nint, byte*, void> _freeEventData;
    private static delegate* unmanaged<nint, int*, int*, int> _queryVersion;
    private static delegate* unmanaged<nint, nint, EventMask*, int, int> _selectEvents;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private readonly nint _display;
    private readonly int _opcode;
    // Per button (1 left, 2 middle, 3 right): pressed since the last frame, and let go after that press.
    private readonly bool[] _pressed = new bool[4];
    private readonly bool[] _clicked = new bool[4];

    private X11ClickWatcher(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the display the window uses, or null where none can be made.</summary>
    public static X11ClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!Load()) return null;
        var display = _openDisplay(0);
        if (display == 0) return null;
        int opcode, firstEvent, firstError;
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
        {
            if (_queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0)
            {
                _closeDisplay(display);
                return null;
            }
        }
        int major = 2, minor = 0;
        if (_queryVersion(display, &major, &minor) != 0)
        {
            _closeDisplay(display);
            return null;
        }
        byte* bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
        var mask = new EventMask { DeviceId = AllDevices, MaskLength = 4, Mask = bits };
        _selectEvents(display, _defaultRoot(display), &mask, 1);
        _flush(display);
        return new X11ClickWatcher(display, opcode);
    }

    private static bool Load()
    {
        if (_openDisplay != null) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return false;
        bool ok = true;
        nint Get(nint lib, string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
            ok = false;
            return 0;
        }
        var open = Get(x11, "XOpenDisplay");
        var close = Get(x11, "XCloseDisplay");
        var pending = Get(x11, "XPending");
        var next = Get(x11, "XNextEvent");
        var root = Get(x11, "XDefaultRootWindow");
        var query = Get(x11, "XQueryExtension");
        var flush = Get(x11, "XFlush");
        var getData = Get(x11, "XGetEventData");
        var freeData = Get(x11, "XFreeEventData");
        var version = Get(xi, "XIQueryVersion");
        var select = Get(xi, "XISelectEvents");
        if (!ok) return false;
        _closeDisplay = (delegate* unmanaged<nint, int>)close;
        _pending = (delegate* unmanaged<nint, int>)pending;
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)next;
        _defaultRoot = (delegate* unmanaged<nint, nint>)root;
        _queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
        _flush = (delegate* unmanaged<nint, int>)flush;
        _getEventData = (delegate* unmanaged<nint, byte*, int>)getData;
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)freeData;
        _queryVersion = (delegate* unmanaged<nint, int*, int*, int>)version;
        _selectEvents = (delegate* unmanaged<nint, nint, EventMask*, int, int>)select;
        _openDisplay = (delegate* unmanaged<nint, nint>)open;
        return true;
    }

    /// <summary>Reads the events that came since the last call.</summary>
    public void Poll()
    {
        Array.Clear(_clicked);
        byte* ev = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            // The generic event's cookie: type, serial, send_event, display, extension, evtype, cookie, data.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || _getEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // The raw event's detail (the button) follows type, serial, send_event, display, extension,
            // evtype, time, deviceid and sourceid.
            int button = *(int*)(data + 56);
            if ((uint)button < (uint)_pressed.Length)
            {
                if (type == RawButtonPress)
                {
                    _pressed[button] = true;
                }
                else if (type == RawButtonRelease && _pressed[button])
                {
                    _pressed[button] = false;
                    _clicked[button] = true;
                }
            }
            _freeEventData(_display, ev);
        }
    }

    /// <summary>Whether the button (1 left, 2 middle, 3 right) was pressed and let go since the previous poll.</summary>
    public bool Clicked(int button) => (uint)button < (uint)_clicked.Length && _clicked[button];

    public void Dispose()
    {
        if (_display != 0) _closeDisplay(_display);
    }
}
