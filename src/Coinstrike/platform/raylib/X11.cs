/*
 * Declares the native X11 functions, constants and memory layouts that X11Buttons uses to find the
 * game's window and read raw mouse buttons. XNextEvent fills an XEvent; when its cookie belongs to
 * XInput2, XGetEventData attaches the payload, which is read as an XIRawEvent and handed back with
 * XFreeEventData. Field order and widths must match the C headers, because native code writes
 * straight into these structs.
 */
using System.Runtime.InteropServices;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// The few Xlib and XInput2 calls the window needs beside raylib: checking that a display answers,
/// and reading mouse buttons as events on a connection of our own.
/// </summary>
internal static unsafe partial class X11
{
    /// <summary>
    /// Each library is loaded at the first call into it, so a missing one shows up there as
    /// DllNotFoundException, which X11Buttons.TryOpen catches.
    /// </summary>
    private const string Xlib = "libX11.so.6", Xi = "libXi.so.6";

    /// <summary>
    /// Extensions share this type, so the cookie's extension must also be compared with the opcode
    /// XQueryExtension gave.
    /// </summary>
    public const int GenericEvent = 35;
    /// <summary>
    /// These numbers are also bit positions in XIEventMask.mask: 15 is bit 7 of byte 1 and 16 is
    /// bit 0 of byte 2, hence a 3-byte mask.
    /// </summary>
    public const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// XGetInputFocus can return this in place of a window id, when focus follows the pointer.
    /// </summary>
    public const nuint PointerRoot = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>The generic-event part of an XEvent (the whole union is 24 longs).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        /// <summary>
        /// Valid only between a successful XGetEventData and XFreeEventData; copy out what is
        /// needed before freeing.
        /// </summary>
        public void* data;
    }

    /// <summary>
    /// XNextEvent writes the whole union, so the size must stay at 192 bytes though only the cookie
    /// is declared; a smaller struct would let it overwrite neighbouring memory.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    public struct XEvent
    {
        public XGenericEventCookie xcookie;
    }

    /// <summary>The head of an XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        /// <summary>
        /// The physical button, before the user's mapping; XGetPointerMapping translates it.
        /// </summary>
        public int detail;
        public int flags;
    }

    [LibraryImport(Xlib)] public static partial nint XOpenDisplay(byte* name);
    [LibraryImport(Xlib)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(Xlib)] public static partial nuint XDefaultRootWindow(nint display);
    /// <summary>
    /// Does not block, unlike XNextEvent on an empty queue, so check it before each read.
    /// </summary>
    [LibraryImport(Xlib)] public static partial int XPending(nint display);
    [LibraryImport(Xlib)] public static partial int XNextEvent(nint display, XEvent* e);
    [LibraryImport(Xlib)] public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xlib)] public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xlib)] public static partial int XFlush(nint display);
    [LibraryImport(Xlib)] public static partial int XFree(void* data);
    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Xlib)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(Xlib)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    /// <summary>
    /// Returns zero on success, the reverse of XQueryTree and XQueryPointer. Format 32 items arrive
    /// as C longs, 8 bytes each on 64-bit systems; prop is released with XFree.
    /// </summary>
    [LibraryImport(Xlib)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* prop);
    [LibraryImport(Xlib)] public static partial int XGetPointerMapping(nint display, byte* map, int count);
    [LibraryImport(Xlib)] public static partial int XGetInputFocus(nint display, out nuint focus, out int revertTo);
    /// <summary>
    /// The handler serves the whole process, not one connection, so it also affects raylib's.
    /// </summary>
    [LibraryImport(Xlib)] public static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    /// <summary>
    /// Takes the version the client wants and returns the server's in the same variables; zero
    /// means success.
    /// </summary>
    [LibraryImport(Xi)] public static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    /// <summary>Opens a connection to the display named by DISPLAY; zero when none answers.</summary>
    public static nint Open() => XOpenDisplay(null);
}
