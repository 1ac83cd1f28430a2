/*
 * Exercises the settings store and the atomic file writer against real files, pipes, links and a
 * full disk. Damaged input goes in through the store, which must log one line, read as empty and
 * set the bytes aside. The writer is driven both directly and through the store, and after each
 * failure the tests check the old content and the folder listing, so a forgotten temporary file
 * shows up. Several tests call Unix programs such as mkfifo and mount.
 */
using System.Diagnostics;
using System.Text;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Engine.Tests;

/// <summary>The one reader and the one writer, on real files: every bad file is one line, nothing stored is lost.</summary>
public sealed class StorageFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    // Bytes of a damaged settings file, and what its one-line message must say.
    public static TheoryData<string, byte[], string> DamagedSettings => new()
    {
        { "truncated", "{ \"SavedScene\": 5"u8.ToArray(), "line 1, column 18: not valid JSON" },
        { "junk bytes", "{ \"SavedScene\": 5 }\u0001\u0002"u8.ToArray(), "line 1, column 20: not valid JSON" },
        { "invalid UTF-8 in a key", [.. "{\"SavedScene"u8, 0xFF, .. "\": 3}"u8], "line 1, column 13: not valid UTF-8 (byte 0xff)" },
        { "invalid UTF-8 on a later line", [.. "{\n  \"SavedScene\": 3,\n  \"\u00e9"u8, 0xC3, .. "\": 1 }"u8], "line 3, column 5: not valid UTF-8" },
        { "lone surrogate in a key", "{\"\\ud800\": 3}"u8.ToArray(), "$: a key holds an invalid \\u escape" },
        { "wrong type", "{ \"SavedScene\": \"five\" }"u8.ToArray(), "$.SavedScene: expected a 32-bit integer" },
        { "huge number", "{ \"SavedScene\": 1e999 }"u8.ToArray(), "$.SavedScene: expected a 32-bit integer" },
        { "NaN", "{ \"SavedScene\": NaN }"u8.ToArray(), "line 1, column 17: not valid JSON" },
        { "not an object", "[1, 2]"u8.ToArray(), "the file must hold one JSON object" },
        { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)), "line 1, column 5: not valid JSON" },
        { "duplicate key", "{ \"SavedScene\": 1, \"SavedScene\": 2 }"u8.ToArray(), "$: not valid JSON: the key \"SavedScene\" is given twice" },
        { "misspelled literal", Encoding.UTF8.GetBytes("{ \"A\": tru,\n" + string.Join(",\n", Enumerable.Range(0, 300).Select(i => $"\"K{i}\": {i}")) + "}"), "line 1, column 11: not valid JSON" },
        { "empty", "\n "u8.ToArray(), "the file is empty" },
        { "too large", Encoding.UTF8.GetBytes("{\"A\": \"" + new string('x', 70_000) + "\"}"), "larger than 65536 bytes" },
    };

    /// <summary>
    /// Columns in the expected messages count from 1. The truncated text is 17 characters long, so
    /// its error is at column 18, just past the end. They count characters, not bytes: on the third
    /// line of the later-line case, two spaces, a quote and é fill columns 1 to 4 although é takes
    /// two bytes, so the bad byte is at column 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void A_damaged_settings_file_is_one_line_and_kept_aside_whole(string name, byte[] content, string expected)
    {
        File.WriteAllBytes(FilePath, content);
        var (store, lines) = Open();

        Assert.Equal(0, store.GetInt("SavedScene"));
        string line = Assert.Single(lines);
        Assert.DoesNotContain('\n', line);
        // Keeps the message from quoting the file at length; the rows with 300 further lines and
        // with 70,000 characters would break this if it did.
        Assert.True(line.Length < 400, $"{name}: {line}");
        Assert.Contains($"{FilePath}: {expected}", line, StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        // Compares bytes, not text, because decoding would replace invalid UTF-8 and hide a
        // changed copy.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{ \"SavedScene\": 7 }"u8]);
        var (store, lines) = Open();
        Assert.Equal(7, store.GetInt("SavedScene"));
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    public void A_settings_path_that_is_not_a_file_is_refused_unopened_and_left_alone(string kind)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "pipe":
                // Opening a pipe for reading blocks until somebody writes to it, so a store that
                // opened this path would hang the test rather than fail it.
                Assert.Equal(0, Run("mkfifo", FilePath));
                break;
            default:
                // /dev/zero never reaches an end, so reading it whole would not finish. The path
                // looks like an ordinary name and only the link's target shows what it is.
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
        }
        var (store, lines) = Open();

        Assert.Equal(0, store.GetInt("SavedScene"));
        Assert.Contains($"{FilePath}: is ", Assert.Single(lines), StringComparison.Ordinal);
        Assert.Throws<SettingsWriteException>(() => store.SetInt("SavedScene", 2));
        // One entry only: the refused path was not moved aside as damaged files are, and the
        // refused write left no temporary file.
        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        // Tells a folder that is still there from one replaced by a file of the same name; for the
        // pipe and the link it must be false.
        Assert.Equal(kind == "folder", Directory.Exists(FilePath));
    }

    [Fact]
    public void A_write_failing_midway_leaves_the_old_file_and_no_temporary_file()
    {
        string path = Path.Combine(_dir, "keys.json");
        File.WriteAllText(path, "old");
        // The third argument wraps the stream the writer opened. Of the 100,000 bytes, 70,000 get
        // through before the failure, so there is a partly written file to clean up, not an empty
        // one.
        var ex = Assert.Throws<AtomicWriteException>(() =>
            AtomicFile.Write(path, s => s.Write(new byte[100_000]), inner => new FailingStream(inner, failAfter: 70_000)));

        Assert.Equal($"cannot write {path}: no space left (injected)", ex.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["keys.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_never_replaces_a_pipe()
    {
        string pipe = Path.Combine(_dir, "pipe");
        Assert.Equal(0, Run("mkfifo", pipe));
        var ex = Assert.Throws<AtomicWriteException>(() => AtomicFile.WriteText(pipe, "x"));
        Assert.Equal($"cannot write {pipe}: it is not a regular file (a device, a pipe or a socket)", ex.Message);
        // The command exits with 0 only if the path is still a named pipe; the folder listing
        // alone could not tell it from a regular file that took its name.
        Assert.Equal(0, Run("test", "-p", pipe));
        Assert.Equal(["pipe"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Leftovers_of_killed_writes_are_removed_but_not_those_of_a_running_writer_nor_other_programs_files()
    {
        // A live process whose id can go into a file name. It sleeps far longer than the test
        // needs and is killed once the clean-up has run.
        using var running = Process.Start("sleep", "30");
        // The form is a dot, the target's name, eight lower-case hex digits, a process id and
        // .tmp. 999999998 is beyond the ids Linux hands out, so it stands for a dead writer. The
        // second name carries the id of this very process and must be removed too, although the
        // process is running.
        string[] dead = [".settings.json.0a1b2c3d.999999998.tmp", $".keys.json.00000000.{Environment.ProcessId}.tmp"];
        string live = $".settings.json.0a1b2c3d.{running.Id}.tmp";
        // Other programs' temporary files, however like the writer's they look, are theirs.
        string[] others = ["notes.tmp", ".my-editor-swap.99999.tmp", ".settings.json.999999999.tmp", ".settings.json.0A1B2C3D.999999998.tmp", ".x.0a1b2c3d.12a.tmp", "..0a1b2c3d.999999998.tmp.bak"];
        foreach (string name in dead.Append(live).Concat(others))
        {
            File.WriteAllText(Path.Combine(_dir, name), "partial");
        }

        // Must come before the kill below: with the sleeper gone, its file would count as a
        // leftover as well.
        var removed = AtomicFile.RemoveLeftovers(_dir);
        running.Kill();

        // Both sides are sorted because a directory listing comes in no promised order.
        Assert.Equal(dead.Order(), removed.Select(Path.GetFileName).Order());
        Assert.Equal(others.Append(live).Order(), Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_full_disk_fails_the_write_and_keeps_the_saved_value()
    {
        string disk = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(disk);
        // Mounts a 64 KiB file system held in memory, so the disk can be filled without touching
        // the real one. Without the right to mount, the exit code is not 0.
        if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk) != 0)
        {
            // Not root: nothing to test here (CI runs as root).
            return;
        }
        try
        {
            string path = Path.Combine(disk, SettingsStore.FileName);
            var (store, _) = Open(path);
            store.SetInt("SavedScene", 5);
            // Takes 60 of the 64 KiB, leaving at most 4 KiB for the settings file and the
            // temporary copy that is to replace it.
            File.WriteAllBytes(Path.Combine(disk, "filler"), new byte[60 * 1024]);
            var (bigger, _) = Open(path);
            var ex = Assert.Throws<SettingsWriteException>(() =>
            {
                // The keys make the file grow with each call. All 2000 would need far more than 4
                // KiB, so some write must fail before the loop ends.
                for (int i = 0; i < 2000; i++)
                {
                    bigger.SetInt($"Key{i}", i);
                }
            });
            Assert.Contains(path, ex.Message, StringComparison.Ordinal);
            // Opens a new store, so the 5 comes from the disk and not from the memory of the one
            // whose write failed.
            Assert.Equal(5, Open(path).Store.GetInt("SavedScene"));
            Assert.Equal(["filler", SettingsStore.FileName], Directory.GetFiles(disk).Select(Path.GetFileName).Order());
        }
        finally
        {
            // Has to happen even when a check fails: a folder with something mounted on it cannot
            // be deleted, and Dispose would then fail too.
            Run("umount", disk);
        }
    }

    /// <summary>
    /// Gives each store its own list, so its lines can be counted apart from those of other stores
    /// in the same test. The handler is attached before the store is made, so lines logged while it
    /// opens are caught.
    /// </summary>
    private (SettingsStore Store, List<string> Lines) Open(string? path = null)
    {
        var lines = new List<string>();
        var log = new Log(quiet: true);
        log.LineWritten += (_, line) => lines.Add(line);
        return (new SettingsStore(path ?? FilePath, log), lines);
    }

    private static int Run(string program, params string[] arguments) => ChildProcess.Run(program, arguments).ExitCode;

    /// <summary>
    /// Passes the first failAfter bytes on to the inner stream and then throws, as a disk filling
    /// up midway would. The limit is on the total over all writes, not on each one.
    /// </summary>
    private sealed class FailingStream(Stream inner, long failAfter) : Stream
    {
        private long _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Goes through the span overload so that both ways of writing count towards the same
        /// total.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 70,000 and writes of 30,000, the first two pass whole and the third
            // is cut to 10,000 and throws. After that nothing is allowed, so any further write
            // that is not empty throws at once.
            int allowed = (int)Math.Min(buffer.Length, failAfter - _written);
            inner.Write(buffer[..allowed]);
            _written += allowed;
            if (allowed < buffer.Length)
            {
                throw new IOException("no space left (injected)");
            }
        }
    }
}
