using System.Runtime.InteropServices;

namespace Starlane.Desktop;

/// <summary>
/// The window's size as the X server has it. SDL reports the size it asked for, and a fullscreen that no window
/// manager carried out leaves the window as it was while SDL says it fills the screen; the server knows better.
/// </summary>
internal static class NativeWindow
{
    private const int X11 = 2;
    private const int InfoSize = 128;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowWmInfo(IntPtr window, IntPtr info);

    private static GetWindowWmInfo? s_getInfo;
    private static bool s_tried;
    private static IntPtr s_display, s_xwindow;

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    /// <summary>The X window's inner size; false off X11 or when it cannot be asked.</summary>
    public static bool TrySize(IntPtr sdlWindow, out int width, out int height)
    {
        width = height = 0;
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero || !Find(sdlWindow))
        {
            return false;
        }
        try
        {
            if (XGetGeometry(s_display, s_xwindow, out _, out _, out _, out uint w, out uint h, out _, out _) == 0)
            {
                return false;
            }
            width = (int)w;
            height = (int)h;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_display = IntPtr.Zero;
            return false;
        }
    }

    private static bool Find(IntPtr sdlWindow)
    {
        if (s_tried)
        {
            return s_display != IntPtr.Zero;
        }
        s_tried = true;
        if (!Sdl.TryGet("SDL_GetWindowWMInfo", out IntPtr f))
        {
            return false;
        }
        s_getInfo = Marshal.GetDelegateForFunctionPointer<GetWindowWmInfo>(f);
        IntPtr info = Marshal.AllocHGlobal(InfoSize);
        try
        {
            for (int i = 0; i < InfoSize; i++)
            {
                Marshal.WriteByte(info, i, 0);
            }
            // SDL_SysWMinfo: the caller's SDL version (2.0.0 is enough for the X11 fields), the subsystem, then the
            // X11 display and window.
            Marshal.WriteByte(info, 0, 2);
            if (s_getInfo(sdlWindow, info) == 1 && Marshal.ReadInt32(info, 4) == X11)
            {
                s_display = Marshal.ReadIntPtr(info, 8);
                s_xwindow = Marshal.ReadIntPtr(info, 16);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(info);
        }
        return s_display != IntPtr.Zero;
    }
}
