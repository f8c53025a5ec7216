using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// The pointer's button presses and releases as the X server sends them, on a connection of our own: the window
/// library keeps only the button's state at each poll, so a click shorter than a frame never reaches it. Raw input
/// events, selected on the root window, go to every client that asks, whoever holds the core button events. Opened
/// only when both libraries and a recent enough input extension are there; otherwise <see cref="Open"/> says why
/// and the poll alone is used. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class RawPointerButtons : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;
    private const int LeftButton = 1, EventSize = 192;

    private nint _x11, _xi, _display, _root, _event;
    private int _opcode;

    private delegate* unmanaged<nint, nint> _openDisplay;
    private delegate* unmanaged<nint, int> _closeDisplay;
    private delegate* unmanaged<nint, nint> _defaultRoot;
    private delegate* unmanaged<nint, byte*, int*, int*, int*, int> _queryExtension;
    private delegate* unmanaged<nint, int> _pending;
    private delegate* unmanaged<nint, nint, int> _nextEvent;
    private delegate* unmanaged<nint, nint, int> _getEventData;
    private delegate* unmanaged<nint, nint, void> _freeEventData;
    private delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private delegate* unmanaged<nint, int*, int*, int> _xiQueryVersion;
    private delegate* unmanaged<nint, nint, EventMask*, int, int> _xiSelectEvents;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private RawPointerButtons() { }

    /// <summary>The raw button feed, or null with the reason in <paramref name="why"/>.</summary>
    public static RawPointerButtons? Open(out string why)
    {
        var raw = new RawPointerButtons();
        why = raw.TryOpen();
        if (why.Length == 0) return raw;
        raw.Dispose();
        return null;
    }

    private string TryOpen()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out _x11)) return "libX11 could not be loaded";
        if (!NativeLibrary.TryLoad("libXi.so.6", out _xi)) return "libXi could not be loaded";
        if (!Bind()) return "libX11 or libXi lacks a function it needs";
        _display = _openDisplay(0);
        if (_display == 0) return "the X display could not be opened";
        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
            if (_queryExtension(_display, name, &opcode, &firstEvent, &firstError) == 0) return "the X server has no XInput extension";
        _opcode = opcode;
        // Raw events reach a client that is not the one holding the button only from version 2.1 on.
        int major = 2, minor = 2;
        if (_xiQueryVersion(_display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            return $"the X server's XInput is {major}.{minor}, 2.1 or newer is needed";
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
        bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
        var mask = new EventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
        _root = _defaultRoot(_display);
        if (_xiSelectEvents(_display, _root, &mask, 1) != 0) return "the X server refused raw button events";
        _event = (nint)NativeMemory.AllocZeroed(EventSize);
        return "";
    }

    private bool Bind()
    {
        nint F(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
        _openDisplay = (delegate* unmanaged<nint, nint>)F(_x11, "XOpenDisplay");
        _closeDisplay = (delegate* unmanaged<nint, int>)F(_x11, "XCloseDisplay");
        _defaultRoot = (delegate* unmanaged<nint, nint>)F(_x11, "XDefaultRootWindow");
        _queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)F(_x11, "XQueryExtension");
        _pending = (delegate* unmanaged<nint, int>)F(_x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, nint, int>)F(_x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, nint, int>)F(_x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, nint, void>)F(_x11, "XFreeEventData");
        _queryPointer = (delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)F(_x11, "XQueryPointer");
        _xiQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)F(_xi, "XIQueryVersion");
        _xiSelectEvents = (delegate* unmanaged<nint, nint, EventMask*, int, int>)F(_xi, "XISelectEvents");
        return _openDisplay != null && _closeDisplay != null && _defaultRoot != null && _queryExtension != null
            && _pending != null && _nextEvent != null && _getEventData != null && _freeEventData != null
            && _queryPointer != null && _xiQueryVersion != null && _xiSelectEvents != null;
    }

    /// <summary>
    /// Hands every left-button press and release the server sent since the last call to <paramref name="merge"/>,
    /// in order, at the cursor's position in the window (<paramref name="windowOrigin"/> gives the window's top left
    /// on the screen; asked only when there is a press or release to place, as asking is a round trip to the
    /// server). A press counts only when the window has focus and the cursor is over it; a release always goes on,
    /// and the merge drops one for a press it never fed.
    /// </summary>
    public void Drain(PointerButtonMerge merge, Input input, delegate*<Vector2> windowOrigin, Vector2 windowSize, bool focused)
    {
        Vector2? origin = null;
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, _event);
            // The event's generic cookie: type, serial, send_event, display, extension, evtype, cookie, data.
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode) continue;
            int kind = *(int*)(_event + 36);
            if (kind is not (XiRawButtonPress or XiRawButtonRelease) || _getEventData(_display, _event) == 0) continue;
            // The raw event's detail (the button number) follows its time, device and source ids.
            nint data = *(nint*)(_event + 48);
            int button = *(int*)(data + 56);
            _freeEventData(_display, _event);
            if (button != LeftButton) continue;

            origin ??= windowOrigin();
            var at = Cursor() - origin.Value;
            bool down = kind == XiRawButtonPress;
            bool inside = at.X >= 0 && at.Y >= 0 && at.X < windowSize.X && at.Y < windowSize.Y;
            if (down && !(focused && inside)) continue;
            merge.Raw(down, at, input);
        }
    }

    private Vector2 Cursor()
    {
        nint root, child;
        int rootX, rootY, winX, winY;
        uint buttons;
        return _queryPointer(_display, _root, &root, &child, &rootX, &rootY, &winX, &winY, &buttons) != 0
            ? new Vector2(rootX, rootY) : new Vector2(float.NaN);
    }

    public void Dispose()
    {
        if (_display != 0) { _closeDisplay(_display); _display = 0; }
        if (_event != 0) { NativeMemory.Free((void*)_event); _event = 0; }
        if (_xi != 0) { NativeLibrary.Free(_xi); _xi = 0; }
        if (_x11 != 0) { NativeLibrary.Free(_x11); _x11 = 0; }
    }
}
