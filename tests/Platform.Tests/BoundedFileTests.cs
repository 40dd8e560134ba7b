using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Starlane.Platform.Tests;

/// <summary>
/// The reader of the game's own files, at its edges: names it must not open, files whose size is not known until they
/// are read, text that is not text, a file another program holds, and what it leaves open behind it.
/// </summary>
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("starlane-bounded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Opens the file for this process alone. Another test starting a process at that moment briefly holds a copy of
    /// every open file (between its fork and its exec), locks included, so the open is tried again for a moment.
    /// </summary>
    private static FileStream HoldAlone(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(10);
            }
        }
    }

    [Fact]
    public void A_name_with_a_nul_in_it_is_refused_and_the_file_before_the_nul_is_not_read()
    {
        File.WriteAllText(At("prefs.json"), "{}");
        // Handed to the system, the name would end at the NUL and open prefs.json.
        var e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(At("prefs.json") + "\0.replay"));
        Assert.Equal("the name holds a NUL character", e.Message);
    }

    public static TheoryData<string, Func<string, string>, Type, string> Missing => new()
    {
        { "no such file", d => Path.Combine(d, "gone.json"), typeof(FileNotFoundException), "gone.json" },
        { "a file where a folder should be", d => Path.Combine(d, "plain.txt", "inside.json"), typeof(DirectoryNotFoundException), "plain.txt" },
        { "a link to itself", d => Path.Combine(d, "loop"), typeof(IOException), "could not be opened" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_file_that_cannot_be_opened_says_why_and_names_the_path(string why, Func<string, string> path, Type expected, string named)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        File.WriteAllText(At("plain.txt"), "x");
        File.CreateSymbolicLink(At("loop"), At("loop"));
        Exception e = Assert.ThrowsAny<Exception>(() => BoundedFile.ReadAllBytes(path(_dir)));
        Assert.True(e.GetType() == expected, $"{why}: {e.GetType().Name} ({e.Message})");
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_whose_size_is_not_known_ahead_is_read_to_its_end_and_still_capped()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The process's memory map reports a size of 0 and holds far more than the first read's 4 KB.
        const string map = "/proc/self/maps";
        byte[] all = BoundedFile.ReadAllBytes(map);
        Assert.True(all.Length > 16384, $"{all.Length} bytes");
        Assert.EndsWith("\n", Encoding.UTF8.GetString(all), StringComparison.Ordinal);
        var e = Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes(map, 10000));
        Assert.Equal("it holds more than the 10000 bytes such a file may hold", e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_as_text_but_read_as_bytes()
    {
        File.WriteAllBytes(At("bad.json"), [(byte)'{', 0xC3, 0x28, (byte)'}']);
        Assert.Equal(4, BoundedFile.ReadAllBytes(At("bad.json")).Length);
        Assert.Equal("it is not valid UTF-8 text", Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllText(At("bad.json"))).Message);
    }

    [Fact]
    public void A_file_another_program_holds_alone_is_busy_and_one_it_shares_is_read()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        File.WriteAllText(At("held.json"), "{ }");
        using (HoldAlone(At("held.json")))
        {
            var e = Assert.Throws<FileBusyException>(() => BoundedFile.ReadAllBytes(At("held.json")));
            Assert.Contains("being used by another process", e.Message, StringComparison.Ordinal);
            Assert.Contains(At("held.json"), e.Message, StringComparison.Ordinal);
            Assert.True(FileBusyException.Means(e));
        }
        using (new FileStream(At("held.json"), FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            Assert.Equal("{ }", BoundedFile.ReadAllText(At("held.json")));
        }
    }

    [Fact]
    public void What_a_path_is_when_it_is_not_a_regular_file()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        File.WriteAllText(At("plain.txt"), "x");
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [At("pipe")]) { UseShellExecute = false })!;
        p.WaitForExit();
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(At("sock")));
        Assert.Null(BoundedFile.NotRegular(At("plain.txt")));
        Assert.Null(BoundedFile.NotRegular(At("gone.txt")));
        Assert.Equal("a directory", BoundedFile.NotRegular(_dir));
        Assert.Equal("a FIFO", BoundedFile.NotRegular(At("pipe")));
        Assert.Equal("a character device", BoundedFile.NotRegular("/dev/null"));
        Assert.Equal("a socket", BoundedFile.NotRegular(At("sock")));
        // A socket cannot even be opened as a file: the system's reason, with the name.
        IOException opened = Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(At("sock")));
        Assert.Contains($"'{At("sock")}' could not be opened", opened.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_and_refusing_leave_no_file_open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        File.WriteAllText(At("plain.txt"), "x");
        File.WriteAllText(At("held.txt"), "y");
        using FileStream held = HoldAlone(At("held.txt"));
        int before = Directory.GetFiles("/proc/self/fd").Length;
        for (int i = 0; i < 300; i++)
        {
            BoundedFile.ReadAllBytes(At("plain.txt"));
            Assert.Throws<FileRefusedException>(() => BoundedFile.ReadAllBytes("/dev/null"));
            Assert.Throws<FileBusyException>(() => BoundedFile.ReadAllBytes(At("held.txt")));
        }
        // Other tests open and close files meanwhile; a leak here would be 900 descriptors.
        Assert.True(Directory.GetFiles("/proc/self/fd").Length < before + 100, $"{before} open files before, {Directory.GetFiles("/proc/self/fd").Length} after");
    }
}
