using System.Runtime.InteropServices;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// Pads SDL does not know by itself: mappings from a "gamecontrollerdb.txt" beside the game or in the game's data
/// folder (the community's file format, one pad a line), added before the first pad is read.
/// </summary>
internal static class PadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>Larger than any mapping file in use (the community's whole file is well under 1 MB).</summary>
    private const long MaxBytes = 4L << 20;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr RwFromFile([MarshalAs(UnmanagedType.LPUTF8Str)] string file, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int AddMappingsFromRw(IntPtr rw, int freeRw);

    /// <summary>Adds the mappings of every such file found; each is one information line (or one warning) in the log.</summary>
    public static void Load(IEnumerable<string> folders, ILog log)
    {
        foreach (string folder in folders.Distinct(StringComparer.Ordinal))
        {
            string path = Path.Combine(folder, FileName);
            if (!File.Exists(path))
            {
                continue;
            }
            // SDL reads the file itself: a FIFO or device would block or never end, a huge file is no mapping file.
            if (BoundedFile.NotRegular(path) is string kind)
            {
                log.Warning($"pads: {path} is {kind}, not a file; not read.");
                continue;
            }
            if (new FileInfo(path).Length > MaxBytes)
            {
                log.Warning($"pads: {path} is larger than {MaxBytes} bytes; not read.");
                continue;
            }
            int added = Add(path);
            log.Info(added < 0 ? $"pads: {path} could not be read as pad mappings." : $"pads: {added} mappings from {path}.");
        }
    }

    private static int Add(string path)
    {
        if (!Sdl.TryGet("SDL_RWFromFile", out IntPtr open) || !Sdl.TryGet("SDL_GameControllerAddMappingsFromRW", out IntPtr add))
        {
            return -1;
        }
        IntPtr rw = Marshal.GetDelegateForFunctionPointer<RwFromFile>(open)(path, "rb");
        return rw == IntPtr.Zero ? -1 : Marshal.GetDelegateForFunctionPointer<AddMappingsFromRw>(add)(rw, 1);
    }
}
