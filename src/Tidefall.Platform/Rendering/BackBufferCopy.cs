using System.Runtime.InteropServices;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// Shows rectangles of the window's back buffer without swapping it, where the GL driver offers that
/// (GLX_MESA_copy_sub_buffer: the rectangle is copied to the window and the back buffer keeps what it holds). A still
/// screen can then be kept in the back buffer itself: each frame only the changed rectangles are drawn there and shown,
/// with no picture of the play area to draw into and copy whole. Found once, on the thread that owns the window's
/// context; anywhere else (another window system, a driver without it) <see cref="available"/> is false and nothing
/// here is called.
/// </summary>
internal static unsafe class BackBufferCopy
{
    const string LibGL = "libGL.so.1";
    const string Extension = "GLX_MESA_copy_sub_buffer";

    [DllImport(LibGL)] static extern nint glXGetCurrentDisplay();
    [DllImport(LibGL)] static extern nint glXGetCurrentDrawable();
    [DllImport(LibGL)] static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(LibGL)] static extern nint glXGetProcAddressARB(byte* name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(nint display);

    static bool _probed;
    static delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    /// <summary>Whether rectangles can be shown this way with the current context (the first call looks).</summary>
    public static bool available
    {
        get
        {
            if (!_probed)
            {
                _probed = true;
                _copy = Find();
            }
            return _copy != null;
        }
    }

    static delegate* unmanaged<nint, nint, int, int, int, int, void> Find()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(DisableVariable) is not null) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == 0 || glXGetCurrentDrawable() == 0) return null;
            var names = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!names.Split(' ').Contains(Extension)) return null;
            var entry = "glXCopySubBufferMESA\0"u8;
            fixed (byte* p = entry)
                return (delegate* unmanaged<nint, nint, int, int, int, int, void>)glXGetProcAddressARB(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No GLX here (a window system other than X): the frame is kept as a picture instead.
            return null;
        }
    }

    /// <summary>Set, this turns the copying off (the kept picture is used, as on a driver without it); for comparing.</summary>
    public const string DisableVariable = "TIDEFALL_NO_SUBBUFFER_COPY";

    /// <summary>
    /// Shows a rectangle of the back buffer in the window: pixels from the window's bottom left, as GL counts them. The
    /// driver finishes what was drawn first.
    /// </summary>
    public static void Show(int x, int y, int width, int height)
    {
        if (!available || width <= 0 || height <= 0) return;
        _copy(glXGetCurrentDisplay(), glXGetCurrentDrawable(), x, y, width, height);
    }
}
