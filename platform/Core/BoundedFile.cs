using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Starlane.Platform;

/// <summary>A file that is not a regular file under the size a reader accepts; the message says which, in a few words.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Reads the game's own files (content, input timelines, preferences) only when they are regular files no larger than
/// a cap. A FIFO would block the reader until someone writes to it, a device such as /dev/zero never ends, and a
/// directory is not a file at all: each is refused at once with a short reason instead.
/// </summary>
/// <summary>The file is there but another process holds it (a lock): its contents are not in question.</summary>
public sealed class FileBusyException : IOException
{
    public FileBusyException(string message)
        : base(message)
    {
    }

    /// <summary>Whether an error means the file is busy: ours, or the system's sharing violation (Windows).</summary>
    public static bool Means(Exception e) =>
        e is FileBusyException || (e is IOException && (e.HResult & 0xFFFF) is 32 or 33);
}

public static class BoundedFile
{
    /// <summary>The default cap for content files: far above any hand-written level, far below a mistake.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    /// <summary>
    /// The file's bytes. Throws <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/> when it
    /// is missing, <see cref="FileRefusedException"/> when it is not a regular file or is larger than
    /// <paramref name="maxBytes"/>, and other <see cref="IOException"/>s or <see cref="UnauthorizedAccessException"/>
    /// when it cannot be read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new FileRefusedException("the name holds a NUL character");
        }
        if (Directory.Exists(path))
        {
            throw new FileRefusedException("it is a directory, not a file");
        }
        using SafeFileHandle handle = Open(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
        {
            throw new FileRefusedException($"it is {length} bytes, more than the {maxBytes} bytes such a file may hold");
        }
        // Read to the end rather than trusting the length: the file may grow while it is read. One byte more than the
        // cap is enough to know it is too large.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length, 4096) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new FileRefusedException($"it holds more than the {maxBytes} bytes such a file may hold");
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The file's text as UTF-8 (a byte-order mark is dropped); invalid UTF-8 is refused.</summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }
        if (!System.Text.Unicode.Utf8.IsValid(span))
        {
            throw new FileRefusedException("it is not valid UTF-8 text");
        }
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>Null when the path names a regular file (or nothing at all); otherwise what it is instead.</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path))
        {
            return "a directory";
        }
        if (!OperatingSystem.IsLinux() || !File.Exists(path))
        {
            return null;
        }
        var buf = new byte[256];
        return Native.statx(Native.AtFdCwd, path, 0, Native.StatxType, buf) == 0 ? Kind(buf) : null;
    }

    private static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // Opened without blocking, so a FIFO with no writer does not hang here; its type is then read from the open
        // file itself, so nothing can be swapped in between the check and the read.
        int fd = Native.open(path, Native.ORdOnly | Native.ONonBlock | Native.OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'.", path),
                13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                20 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
                _ => new IOException($"'{path}' could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buf = new byte[256];
        if (Native.statx(fd, "", Native.AtEmptyPath, Native.StatxType, buf) == 0 && Kind(buf) is string kind)
        {
            handle.Dispose();
            throw new FileRefusedException($"it is {kind}, not a regular file");
        }
        // The shared lock .NET's own file streams take: a file another stream holds exclusively is not read.
        if (Native.flock(fd, Native.LockShared | Native.LockNonBlocking) != 0 && Marshal.GetLastPInvokeError() == 11)
        {
            handle.Dispose();
            throw new FileBusyException($"The process cannot access the file '{path}' because it is being used by another process.");
        }
        return handle;
    }

    /// <summary>Null for a regular file; otherwise its kind, from the type bits of statx's stx_mode (offset 0x1C).</summary>
    private static string? Kind(byte[] statx) => (BitConverter.ToUInt16(statx, 0x1C) & 0xF000) switch
    {
        0x8000 => null,
        0x4000 => "a directory",
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    /// <summary>Linux calls whose flags and layout are the same on every architecture .NET runs on.</summary>
    private static class Native
    {
        public const int AtFdCwd = -100;
        public const int AtEmptyPath = 0x1000;
        public const uint StatxType = 0x1;
        public const int ORdOnly = 0;
        public const int ONonBlock = 0x800;
        public const int OCloExec = 0x80000;

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        public const int LockShared = 1;
        public const int LockNonBlocking = 4;

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
