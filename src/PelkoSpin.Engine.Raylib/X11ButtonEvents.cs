using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The left mouse button's presses and releases as the X server reports them, each with the pointer's
/// place on the screen. raylib only reports the button's state after each poll of the window's events, so
/// a press and release that arrive together (a touchpad tap, a synthetic click) leave no trace there; raw
/// input events from a connection of our own never merge. Runs only on an X display with the XInput 2.2
/// extension; <see cref="TryStart"/> answers null elsewhere.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const short PollIn = 1;
    private const int WakeMilliseconds = 50;
    private const int Interrupted = 4;
    private readonly nint display;
    private readonly nuint root;
    private readonly int opcode;
    private readonly Thread thread;
    private readonly ConcurrentQueue<(bool Press, Vector2 Screen)> edges = new();
    private readonly Action? arrived;
    private volatile bool stopping;

    private X11ButtonEvents(nint display, nuint root, int opcode, Action? arrived)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
        this.arrived = arrived;
        thread = new Thread(Listen) { IsBackground = true, Name = "X11 button events" };
        thread.Start();
    }

    /// <summary>
    /// Listens on the display in DISPLAY; null when there is none or it lacks raw input events.
    /// <paramref name="arrived"/> is called on the listening thread after each edge is queued.
    /// </summary>
    public static X11ButtonEvents? TryStart(Action? arrived = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0 || !XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                return Close(display);
            }

            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                return Close(display);
            }

            var root = XDefaultRootWindow(display);
            var bits = stackalloc byte[3];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            if (XISelectEvents(display, root, &mask, 1) != 0)
            {
                return Close(display);
            }

            XSync(display, false);
            return new X11ButtonEvents(display, root, opcode, arrived);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return Close(display);
        }
    }

    /// <summary>Takes the next press (true) or release (false) with its place on the screen.</summary>
    public bool TryTake(out bool press, out Vector2 screen)
    {
        // On an empty queue the edge is the default, which reads as a release at (0, 0), so
        // callers must look at the result first.
        var taken = edges.TryDequeue(out var edge);
        (press, screen) = edge;
        return taken;
    }

    /// <summary>Forgets what came so far.</summary>
    public void Clear() => edges.Clear();

    public void Dispose()
    {
        // Must precede Join, which returns only once Listen has left its loop and closed the
        // display.
        stopping = true;
        thread.Join();
    }

    private static X11ButtonEvents? Close(nint display)
    {
        if (display != 0)
        {
            // Xlib answers 0 whatever happens; a connection that cannot close cleanly is gone either way.
            _ = XCloseDisplay(display);
        }

        return null;
    }

    private void Listen()
    {
        var wait = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        var buffer = stackalloc byte[256];
        try
        {
            while (!stopping)
            {
                if (XPending(display) == 0)
                {
                    // A signal cuts a wait short; any other failure means the connection is unusable, and
                    // waiting on it again would only spin.
                    if (Poll(&wait, 1, WakeMilliseconds) < 0 && Marshal.GetLastPInvokeError() != Interrupted)
                    {
                        return;
                    }

                    continue;
                }

                // XNextEvent answers 0 whatever happens: XPending said an event is there.
                _ = XNextEvent(display, buffer);
                Handle((Cookie*)buffer);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private void Handle(Cookie* cookie)
    {
        if (cookie->Type != GenericEvent || cookie->Extension != opcode || !XGetEventData(display, cookie))
        {
            return;
        }

        try
        {
            if (cookie->EventType is RawButtonPress or RawButtonRelease && ((RawEvent*)cookie->Data)->Detail == LeftButton
                && XQueryPointer(display, root, out _, out _, out var x, out var y, out _, out _, out _))
            {
                edges.Enqueue((cookie->EventType == RawButtonPress, new Vector2(x, y)));
                arrived?.Invoke();
            }
        }
        finally
        {
            XFreeEventData(display, cookie);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// Mirrors the C struct field by field: nuint stands for unsigned long and nint for a pointer,
    /// so sequential layout gives the same padding. On 64-bit, Serial lies at byte 8 and Data at
    /// byte 48; a field reordered or resized makes Handle read wrong memory.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>
    /// Only the leading fields of the native event, up to the button number in Detail. Handle reads
    /// them through the cookie's Data pointer, so the fields before Detail must stay even though
    /// they are unused.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(LibX11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, void* eventReturn);

    [LibraryImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, Cookie* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, Cookie* cookie);

    [LibraryImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(
        nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeout);
}
