using System.Runtime.InteropServices;

namespace Brixel.Tests.Desktop;

/// <summary>
/// A client of the test's own X display, through libX11: finds the game's window, reads its properties and sends
/// it what a window manager would. Under Xvfb no window manager runs, so the test plays that part.
/// </summary>
internal sealed class X11Client : IDisposable
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;
    const int Success = 0;
    const int XEventSize = 192; // the XEvent union: 24 longs on a 64-bit client

    readonly IntPtr display;

    X11Client(IntPtr display) => this.display = display;

    public static X11Client Open(int number)
    {
        IntPtr d = XOpenDisplay($":{number}");
        Assert.True(d != IntPtr.Zero, $"could not connect to the X display :{number}");
        return new X11Client(d);
    }

    public void Dispose() => XCloseDisplay(display);

    public nuint Atom(string name) => XInternAtom(display, name, 0);

    /// <summary>Every window under the root that carries this title (WM_NAME).</summary>
    public List<nuint> WindowsTitled(string title)
    {
        var found = new List<nuint>();
        var todo = new Stack<nuint>();
        todo.Push(XDefaultRootWindow(display));
        while (todo.Count > 0)
        {
            var w = todo.Pop();
            if (XFetchName(display, w, out IntPtr name) != 0 && name != IntPtr.Zero)
            {
                if (Marshal.PtrToStringUTF8(name) == title) found.Add(w);
                XFree(name);
            }
            if (XQueryTree(display, w, out _, out _, out IntPtr children, out uint n) == 0) continue;
            for (int i = 0; i < n; i++) todo.Push((nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size));
            if (children != IntPtr.Zero) XFree(children);
        }
        return found;
    }

    /// <summary>A 32-bit property's items (each a C long on the wire to the client, cut to 32 bits), or null if unset.</summary>
    public uint[]? Cardinals(nuint window, string property)
    {
        int status = XGetWindowProperty(display, window, Atom(property), 0, 1 << 22, 0, 0,
            out nuint type, out int format, out nuint count, out _, out IntPtr data);
        try
        {
            if (status != Success || type == 0 || data == IntPtr.Zero) return null;
            Assert.True(format == 32, $"{property} has format {format}, not 32");
            var items = new uint[(int)count];
            for (int i = 0; i < items.Length; i++) items[i] = (uint)Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return items;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    /// <summary>Asks the window to close exactly as a window manager does for its close button: a WM_PROTOCOLS client
    /// message carrying WM_DELETE_WINDOW, sent to the client that made the window.</summary>
    public void RequestClose(nuint window)
    {
        var ev = new byte[XEventSize];
        BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(ev.AsSpan(32), (ulong)window);
        BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)Atom("WM_PROTOCOLS"));
        BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
        BitConverter.TryWriteBytes(ev.AsSpan(56), (ulong)Atom("WM_DELETE_WINDOW"));
        BitConverter.TryWriteBytes(ev.AsSpan(64), 0UL); // CurrentTime
        Assert.True(XSendEvent(display, window, 0, 0, ev) != 0, "XSendEvent refused the close request");
        XFlush(display);
    }

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)] static extern int XFree(IntPtr data);
    [DllImport(Lib)]
    static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, byte[] ev);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
}
