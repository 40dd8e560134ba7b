/*
 * Checks reading and writing at the file level, with real files in a temporary folder made for
 * each case. The tests first put the disk in an awkward state, such as a leftover at the temporary
 * name, a link there or a folder where a file should go. They then call AtomicFile or BoundedFile
 * once or more and look at both the result and what is left on disk. TempPathFor gives the name at
 * which leftovers are planted, so the tests follow whatever naming AtomicFile uses.
 */
using System.Text;

namespace Starlane.Platform.Tests;

/// <summary>
/// The edges of reading and writing the game's files that a slip in the code would break without a word: a byte-order
/// mark, a link planted at the temporary name, a write that fails half-way, the names of copies kept aside.
/// </summary>
public sealed class FileEdgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the random part keeps cases from seeing each
    /// other's files, and Dispose can delete the whole folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-edges-" + Guid.NewGuid().ToString("N"));

    public FileEdgeTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("{ \"a\": 1 }")]
    [InlineData("x")]
    [InlineData("")]
    public void A_byte_order_mark_is_dropped_and_nothing_else(string text)
    {
        string path = Path.Combine(_dir, "bom.json");
        // GetBytes adds no mark of its own, so the preamble is put in front by hand. With the
        // empty text the file holds the mark alone and must read as an empty string.
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);
        Assert.Equal(text, BoundedFile.ReadAllText(path));
        // Without one, the first characters stay.
        File.WriteAllText(path, text, new UTF8Encoding(false));
        // A reader that cut the first character without looking would turn "x" into an empty
        // string here.
        Assert.Equal(text, BoundedFile.ReadAllText(path));
    }

    [Fact]
    public void A_dangling_link_at_the_temporary_name_is_removed_and_the_write_lands_in_the_file()
    {
        // On Windows the case ends here and passes with nothing checked; making a symbolic link
        // there can need extra rights.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string path = Path.Combine(_dir, "preferences.json"), elsewhere = Path.Combine(_dir, "elsewhere", "planted");
        // The folder "elsewhere" is not created, so the link exists while its target does not.
        File.CreateSymbolicLink(AtomicFile.TempPathFor(path), elsewhere);
        AtomicFile.WriteAllBytes(path, "{}"u8);
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.False(Path.Exists(elsewhere));
        // LinkTarget is read from the link itself, so a link left behind shows up even when its
        // target is missing.
        Assert.False(Path.Exists(AtomicFile.TempPathFor(path)) || new FileInfo(AtomicFile.TempPathFor(path)).LinkTarget is not null);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_temporary_file()
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, "old");
        // The rename cannot replace a folder: the write fails after its temporary file was made.
        string target = Path.Combine(_dir, "folder.json");
        Directory.CreateDirectory(target);
        // ThrowsAny also accepts derived exception types, so the test does not fix which error a
        // failed rename gives.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(target, "new"u8));
        Assert.False(File.Exists(AtomicFile.TempPathFor(target)));
        Assert.True(Directory.Exists(target));
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void Copies_kept_aside_are_named_by_time_then_dash_2_dash_3_and_never_overwritten()
    {
        string path = Path.Combine(_dir, "preferences.json");
        var when = new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Utc);
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "copy " + i);
            // MoveAside takes the file away, so the next round writes a new one at the same path.
            // The time is the same in each round, which forces the names to collide.
            names.Add(Path.GetFileName(AtomicFile.MoveAside(path, when)));
        }
        // The first name has no number and counting starts at 2, so i = 1 gives "-2" and i = 2
        // gives "-3".
        Assert.Equal(["preferences.json.corrupt-20261231235958", "preferences.json.corrupt-20261231235958-2", "preferences.json.corrupt-20261231235958-3"], names);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("copy " + i, File.ReadAllText(Path.Combine(_dir, names[i])));
        }
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_write_is_replaced_and_the_write_lands()
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, "old");
        // The leftover is longer than the new content, ten characters against three. Writing over
        // it without cutting it short would give "newf a wri".
        File.WriteAllText(AtomicFile.TempPathFor(path), "half a wri");
        AtomicFile.WriteAllBytes(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
    }

    [Fact]
    public void A_folder_holding_a_kept_aside_name_is_passed_over_for_the_next_name()
    {
        string path = Path.Combine(_dir, "preferences.json");
        var when = new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Utc);
        // The first name is taken by a folder, which a check for files alone would miss.
        Directory.CreateDirectory(path + ".corrupt-20261231235958");
        File.WriteAllText(path, "bad");
        string moved = AtomicFile.MoveAside(path, when);
        Assert.Equal("preferences.json.corrupt-20261231235958-2", Path.GetFileName(moved));
        Assert.Equal("bad", File.ReadAllText(moved));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Reading_a_stored_file_removes_the_leftover_of_an_interrupted_write_and_says_so()
    {
        string path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{}");
        File.WriteAllText(AtomicFile.TempPathFor(path), "{\"half");
        var removed = new List<string>();
        AtomicFile.StoredRead read = AtomicFile.ReadStored(path, 1 << 20, removed.Add);
        Assert.Equal("{}", Encoding.UTF8.GetString(read.Bytes!));
        // The callback receives the full path of the removed leftover, once.
        Assert.Equal([AtomicFile.TempPathFor(path)], removed);
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
        // Nothing there: no bytes, and nothing wrong.
        Assert.Equal(default, AtomicFile.ReadStored(Path.Combine(_dir, "none.json"), 1 << 20, removed.Add));
        // The count is still one, so reading the missing file reported nothing.
        Assert.Single(removed);
    }

    [Fact]
    public void A_second_copy_peeking_at_a_stored_file_reads_it_and_repairs_nothing()
    {
        string path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{}");
        File.WriteAllText(AtomicFile.TempPathFor(path), "{\"half");
        AtomicFile.StoredRead read = AtomicFile.PeekStored(path, 1 << 20);
        Assert.Equal("{}", Encoding.UTF8.GetString(read.Bytes!));
        // The leftover belongs to the copy that owns the folder: this one leaves it.
        Assert.True(File.Exists(AtomicFile.TempPathFor(path)));
        Assert.Equal(default, AtomicFile.PeekStored(Path.Combine(_dir, "none.json"), 1 << 20));
        Directory.CreateDirectory(Path.Combine(_dir, "dir.json"));
        // A folder at the path is told apart from a missing file: NotAFile is set, where the
        // missing file gives the default value.
        Assert.NotNull(AtomicFile.PeekStored(Path.Combine(_dir, "dir.json"), 1 << 20).NotAFile);
    }
}
