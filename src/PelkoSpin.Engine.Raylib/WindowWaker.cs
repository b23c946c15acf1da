using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Ends raylib's wait for window events at a chosen time, or at once from any thread. raylib can wait for
/// the window's next event but not with a timeout; this sends an event of no meaning (a client message)
/// to the program's own window over an X connection of its own, which ends that wait. The window is found
/// by the process id that the window library records on it, and its class. Runs only on an X display; <see cref="TryStart"/>
/// answers null elsewhere. XCB reports a failed request in its answer rather than through a global error
/// handler, so a window that vanishes during the search is simply passed over.
/// </summary>
internal sealed unsafe partial class WindowWaker : IDisposable
{
    private const string LibXcb = "libxcb.so.1";
    private const byte ClientMessage = 33;
    private const uint StringAtom = 31;
    private const uint CardinalAtom = 6;
    private const uint ClassAtom = 67;
    private const int SearchDepth = 3;
    private const int SearchAttempts = 50;
    private static readonly TimeSpan SearchPause = TimeSpan.FromMilliseconds(100);
    private readonly nint connection;
    private readonly Stopwatch clock;
    private readonly byte[] windowClass;
    private static readonly long Never = BitConverter.DoubleToInt64Bits(double.PositiveInfinity);
    private readonly Thread thread;

    // The frame thread only writes fields and sets the event: a lock it waited on would be made into its
    // full form, an allocation, on the frame thread.
    private readonly AutoResetEvent changed = new(false);
    private uint window;
    private uint wakeAtom;
    private long wakeAt = Never;
    private int wakeNow;
    private int woken;
    private volatile bool ready;
    private volatile bool stopping;

    private WindowWaker(nint connection, int screen, Stopwatch clock, string windowClass)
    {
        this.connection = connection;
        this.clock = clock;
        this.windowClass = System.Text.Encoding.UTF8.GetBytes(windowClass);
        thread = new Thread(() => Run(screen)) { IsBackground = true, Name = "Window waker" };
        thread.Start();
    }

    /// <summary>Whether the window was found, so that a wait for its events can be ended.</summary>
    public bool Ready => ready;

    /// <summary>
    /// Connects to the display in DISPLAY to wake the window of class <paramref name="windowClass"/> (X11's
    /// WM_CLASS); null when there is no display. Times are read on <paramref name="clock"/>.
    /// </summary>
    public static WindowWaker? TryStart(Stopwatch clock, string windowClass)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var connection = XcbConnect(null, out var screen);
            if (connection == 0)
            {
                return null;
            }

            if (XcbConnectionHasError(connection) != 0)
            {
                XcbDisconnect(connection);
                return null;
            }

            return new WindowWaker(connection, screen, clock, windowClass);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Ends the wait at <paramref name="seconds"/> on the clock, in place of a time asked for before.</summary>
    public void WakeAt(double seconds)
    {
        Interlocked.Exchange(ref wakeAt, BitConverter.DoubleToInt64Bits(seconds));
        changed.Set();
    }

    /// <summary>Forgets the time asked for (the waker, woken at that time, finds nothing to send).</summary>
    public void Cancel() => Interlocked.Exchange(ref wakeAt, Never);

    /// <summary>Ends the current or the next wait at once; callable from any thread.</summary>
    public void WakeNow()
    {
        Volatile.Write(ref woken, 1);
        Volatile.Write(ref wakeNow, 1);
        changed.Set();
    }

    /// <summary>Whether <see cref="WakeNow"/> was called since this was last asked.</summary>
    public bool TakeWoken() => Interlocked.Exchange(ref woken, 0) != 0;

    public void Dispose()
    {
        stopping = true;
        changed.Set();
        thread.Join();
        changed.Dispose();
        XcbDisconnect(connection);
    }

    private void Run(int screen)
    {
        if (!Find(screen))
        {
            return;
        }

        ready = true;
        while (!stopping)
        {
            if (Interlocked.Exchange(ref wakeNow, 0) != 0)
            {
                Send();
                continue;
            }

            var due = Interlocked.Read(ref wakeAt);
            var rest = BitConverter.Int64BitsToDouble(due) - clock.Elapsed.TotalSeconds;
            if (rest <= 0)
            {
                // Sent once for the time asked, unless a new time came meanwhile.
                if (Interlocked.CompareExchange(ref wakeAt, Never, due) == due)
                {
                    Send();
                }
            }
            else
            {
                // Rounded up: the wait ends on time or just after, never before.
                changed.WaitOne(double.IsPositiveInfinity(rest) ? Timeout.Infinite : (int)Math.Ceiling(rest * 1000));
            }
        }
    }

    /// <summary>Looks for the window, which may not be known to the X server yet; false when stopped or not found.</summary>
    private bool Find(int screen)
    {
        var root = Root(screen);
        wakeAtom = Atom("_PELKOSPIN_WAKE");
        var pidAtom = Atom("_NET_WM_PID");
        for (var attempt = 0; attempt < SearchAttempts && root != 0 && wakeAtom != 0 && pidAtom != 0 && !stopping; attempt++)
        {
            window = Search(root, pidAtom, (uint)Environment.ProcessId, SearchDepth);
            if (window != 0)
            {
                return true;
            }

            Thread.Sleep(SearchPause);
        }

        return false;
    }

    private uint Root(int screen)
    {
        var setup = XcbGetSetup(connection);
        if (setup == 0)
        {
            return 0;
        }

        var screens = XcbSetupRootsIterator(setup);
        for (var i = 0; i < screen && screens.Remaining > 0; i++)
        {
            XcbScreenNext(&screens);
        }

        // A screen's description begins with its root window.
        return screens.Remaining > 0 ? *(uint*)screens.Data : 0;
    }

    private uint Atom(string name)
    {
        nint error = 0;
        var reply = XcbInternAtomReply(connection, XcbInternAtom(connection, 0, (ushort)name.Length, name), &error);
        Free((void*)error);
        if (reply is null)
        {
            return 0;
        }

        var atom = reply->Atom;
        Free(reply);
        return atom;
    }

    /// <summary>The first window under <paramref name="parent"/>, to <paramref name="depth"/> levels down, of this process and class.</summary>
    private uint Search(uint parent, uint pidAtom, uint pid, int depth)
    {
        nint error = 0;
        var tree = XcbQueryTreeReply(connection, XcbQueryTree(connection, parent), &error);
        Free((void*)error);
        if (tree is null)
        {
            return 0;
        }

        try
        {
            var children = XcbQueryTreeChildren(tree);
            for (var i = 0; i < tree->ChildrenLength; i++)
            {
                if (RecordsProcess(children[i], pidAtom, pid) && HasClass(children[i]))
                {
                    return children[i];
                }
            }

            for (var i = 0; depth > 1 && i < tree->ChildrenLength; i++)
            {
                if (Search(children[i], pidAtom, pid, depth - 1) is not 0 and var found)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            Free(tree);
        }
    }

    /// <summary>Whether the window records process <paramref name="pid"/> (one 32-bit _NET_WM_PID).</summary>
    private bool RecordsProcess(uint candidate, uint pidAtom, uint pid) =>
        Property(candidate, pidAtom, CardinalAtom, 1) is { Format: 32 } property && property.Value.Length == sizeof(uint) &&
        BitConverter.ToUInt32(property.Value) == pid;

    /// <summary>Whether the window's class (the second of WM_CLASS's two strings) is the one looked for.</summary>
    private bool HasClass(uint candidate)
    {
        if (Property(candidate, ClassAtom, StringAtom, 64) is not { Format: 8 } property)
        {
            return false;
        }

        var value = property.Value.AsSpan();
        var split = value.IndexOf((byte)0);
        var name = split < 0 ? [] : value[(split + 1)..].TrimEnd((byte)0);
        return name.SequenceEqual(windowClass);
    }

    /// <summary>
    /// The window's property <paramref name="atom"/> of <paramref name="type"/>, at most <paramref name="words"/>
    /// 32-bit words of it, with its format (bits per item); null when it cannot be read. Only the search, on the
    /// waker's own thread, reads properties.
    /// </summary>
    private (byte Format, byte[] Value)? Property(uint candidate, uint atom, uint type, uint words)
    {
        nint error = 0;
        var reply = XcbGetPropertyReply(connection, XcbGetProperty(connection, 0, candidate, atom, type, 0, words), &error);
        Free((void*)error);
        if (reply is null)
        {
            return null;
        }

        try
        {
            var bytes = reply->Format is 8 or 16 or 32 ? reply->ValueLength * (uint)(reply->Format / 8) : 0;
            return (reply->Format, new ReadOnlySpan<byte>(XcbGetPropertyValue(reply), (int)bytes).ToArray());
        }
        finally
        {
            Free(reply);
        }
    }

    private void Send()
    {
        var message = new ClientMessageEvent { ResponseType = ClientMessage, Format = 32, Window = window, Type = wakeAtom };

        // With no event mask the event goes to the client that made the window: the window library.
        _ = XcbSendEvent(connection, 0, window, 0, (byte*)&message);
        _ = XcbFlush(connection);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenIterator
    {
        public nint Data;
        public int Remaining;
        public int Index;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct InternAtomReply
    {
        public byte ResponseType;
        public byte Pad;
        public ushort Sequence;
        public uint Length;
        public uint Atom;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct QueryTreeReply
    {
        public byte ResponseType;
        public byte Pad;
        public ushort Sequence;
        public uint Length;
        public uint Root;
        public uint Parent;
        public ushort ChildrenLength;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GetPropertyReply
    {
        public byte ResponseType;
        public byte Format;
        public ushort Sequence;
        public uint Length;
        public uint Type;
        public uint BytesAfter;
        public uint ValueLength;
    }

    [StructLayout(LayoutKind.Sequential, Size = 32)]
    private struct ClientMessageEvent
    {
        public byte ResponseType;
        public byte Format;
        public ushort Sequence;
        public uint Window;
        public uint Type;
    }

    [LibraryImport(LibXcb, EntryPoint = "xcb_connect", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XcbConnect(string? display, out int screen);

    [LibraryImport(LibXcb, EntryPoint = "xcb_connection_has_error")]
    private static partial int XcbConnectionHasError(nint connection);

    [LibraryImport(LibXcb, EntryPoint = "xcb_disconnect")]
    private static partial void XcbDisconnect(nint connection);

    [LibraryImport(LibXcb, EntryPoint = "xcb_get_setup")]
    private static partial nint XcbGetSetup(nint connection);

    [LibraryImport(LibXcb, EntryPoint = "xcb_setup_roots_iterator")]
    private static partial ScreenIterator XcbSetupRootsIterator(nint setup);

    [LibraryImport(LibXcb, EntryPoint = "xcb_screen_next")]
    private static partial void XcbScreenNext(ScreenIterator* iterator);

    [LibraryImport(LibXcb, EntryPoint = "xcb_intern_atom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial uint XcbInternAtom(nint connection, byte onlyIfExists, ushort length, string name);

    [LibraryImport(LibXcb, EntryPoint = "xcb_intern_atom_reply")]
    private static partial InternAtomReply* XcbInternAtomReply(nint connection, uint cookie, nint* error);

    [LibraryImport(LibXcb, EntryPoint = "xcb_query_tree")]
    private static partial uint XcbQueryTree(nint connection, uint window);

    [LibraryImport(LibXcb, EntryPoint = "xcb_query_tree_reply")]
    private static partial QueryTreeReply* XcbQueryTreeReply(nint connection, uint cookie, nint* error);

    [LibraryImport(LibXcb, EntryPoint = "xcb_query_tree_children")]
    private static partial uint* XcbQueryTreeChildren(QueryTreeReply* reply);

    [LibraryImport(LibXcb, EntryPoint = "xcb_get_property")]
    private static partial uint XcbGetProperty(nint connection, byte delete, uint window, uint property, uint type, uint offset, uint length);

    [LibraryImport(LibXcb, EntryPoint = "xcb_get_property_reply")]
    private static partial GetPropertyReply* XcbGetPropertyReply(nint connection, uint cookie, nint* error);

    [LibraryImport(LibXcb, EntryPoint = "xcb_get_property_value")]
    private static partial void* XcbGetPropertyValue(GetPropertyReply* reply);

    [LibraryImport(LibXcb, EntryPoint = "xcb_send_event")]
    private static partial uint XcbSendEvent(nint connection, byte propagate, uint destination, uint eventMask, byte* message);

    [LibraryImport(LibXcb, EntryPoint = "xcb_flush")]
    private static partial int XcbFlush(nint connection);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(void* pointer);
}
