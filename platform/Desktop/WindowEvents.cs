using System.Reflection;
using System.Runtime.InteropServices;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// The window's own events that polling the mouse misses, read from the SDL library the window runs on: a left-button
/// press and release between two frames (a quick click), and the pointer leaving or entering the window.
/// </summary>
internal static class WindowEvents
{
    private const uint MouseButtonDown = 0x401;
    private const uint WindowEvent = 0x200;
    private const byte WindowEnter = 10, WindowLeave = 11;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userdata);

    private static EventFilter? s_filter;
    private static DesktopInput? s_input;

    /// <summary>Starts listening; without the library (another window system) the game simply polls.</summary>
    public static void Install(IntPtr window, DesktopInput input, ILog log)
    {
        s_input = input;
        if (s_filter is not null || window == IntPtr.Zero)
        {
            return;
        }
        if (!Sdl.TryGet("SDL_AddEventWatch", out IntPtr add))
        {
            log.Info("window: no window events from SDL; quick clicks between frames may be missed.");
            return;
        }
        s_filter = OnEvent;
        Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(Marshal.GetFunctionPointerForDelegate(s_filter), IntPtr.Zero);
    }

    private static int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        if (type == MouseButtonDown && Marshal.ReadByte(e, 16) == 1)
        {
            s_input?.MouseTap();
        }
        else if (type == WindowEvent)
        {
            byte what = Marshal.ReadByte(e, 12);
            if (what is WindowEnter or WindowLeave)
            {
                s_input?.PointerInWindow(what == WindowEnter);
            }
        }
        return 1;
    }
}

/// <summary>The window's icon: the player's ship from the game's own art, scaled up in whole pixels.</summary>
internal static class WindowIcon
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    public const string Sprite = "ship_player";

    public static void Set(IntPtr window, SpriteLibrary? sprites, ILog log)
    {
        if (window == IntPtr.Zero || sprites is null || !sprites.TryGet(Sprite, out SpriteImage ship)
            || !Sdl.TryGet("SDL_CreateRGBSurfaceFrom", out IntPtr create) || !Sdl.TryGet("SDL_SetWindowIcon", out IntPtr set)
            || !Sdl.TryGet("SDL_FreeSurface", out IntPtr free))
        {
            return;
        }
        byte[] rgba = Scaled(ship, 64, out int size);
        GCHandle pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory: the masks of a little-endian 32-bit pixel.
            IntPtr surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFrom>(create)(
                pin.AddrOfPinnedObject(), size, size, 32, size * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero)
            {
                return;
            }
            Marshal.GetDelegateForFunctionPointer<SetIcon>(set)(window, surface);
            Marshal.GetDelegateForFunctionPointer<FreeSurface>(free)(surface);
        }
        finally
        {
            pin.Free();
        }
        log.Info($"window: icon from the sprite '{Sprite}'.");
    }

    /// <summary>The sprite centred on a square of about <paramref name="target"/> pixels, each sprite pixel a whole block.</summary>
    internal static byte[] Scaled(SpriteImage image, int target, out int size)
    {
        int scale = Math.Max(1, target / Math.Max(image.Width, image.Height));
        size = Math.Max(image.Width, image.Height) * scale;
        byte[] rgba = new byte[size * size * 4];
        int ox = (size - (image.Width * scale)) / 2, oy = (size - (image.Height * scale)) / 2;
        for (int y = 0; y < image.Height * scale; y++)
        {
            for (int x = 0; x < image.Width * scale; x++)
            {
                int from = (((y / scale) * image.Width) + (x / scale)) * 4;
                int to = (((y + oy) * size) + x + ox) * 4;
                Array.Copy(image.Rgba, from, rgba, to, 4);
            }
        }
        return rgba;
    }
}

/// <summary>The SDL library the window runs on (the same one the window loaded), for the few calls it has no API for.</summary>
internal static class Sdl
{
    private static IntPtr s_lib;
    private static bool s_tried;

    public static bool TryGet(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        if (!s_tried)
        {
            s_tried = true;
            s_lib = Load();
        }
        return s_lib != IntPtr.Zero && NativeLibrary.TryGetExport(s_lib, name, out function);
    }

    private static IntPtr Load()
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string rid = (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
            RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        // Beside the binary (a published build, one file or many) or in the NuGet layout of a build tree.
        string baseDir = AppContext.BaseDirectory;
        foreach (string candidate in (string[])[Path.Combine(baseDir, file), Path.Combine(baseDir, "runtimes", rid, "native", file)])
        {
            if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out IntPtr lib))
            {
                return lib;
            }
        }
        return NativeLibrary.TryLoad(file, Assembly.GetExecutingAssembly(), null, out IntPtr any) ? any : IntPtr.Zero;
    }
}
