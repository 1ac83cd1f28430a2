/*
 * Damages copies of the files the game reads and checks what its readers make of them. Kinds lists
 * the file kinds, each with a source of sound copies and a reader that returns the refusal's
 * lines, or an empty list when the file was taken. The test walks that list: it picks a source,
 * has Mutate damage its bytes, writes the mutant to a folder of its own and hands the path to the
 * reader. Store and Refused turn two styles of refusal, log lines and a known exception type, into
 * that one list. Rasterize and Decode pass accepted fonts and sounds on to Raylib.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Tiltwood.Boards.Making;
using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Hosting.Window.Input;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Scenes;
using Tiltwood.Engine.Storage;
using Tiltwood.Engine.Visuals;
using Tiltwood.Game.Platform;

namespace Tiltwood.Content.Tests;

/// <summary>
/// Every kind of file the game reads, taken from the shipped content or written by the game, and
/// damaged at random the ways files get damaged: each mutant is read as the game reads it, and is
/// either taken or refused in one line naming the file. Nothing else may happen: no other
/// exception, no crash in the native code a taken font or sound is handed to, no hang. Mutant
/// <c>i</c> of a kind comes from its own seed, so a failure names what makes it again; the run is
/// bounded in time, each kind getting its share.
/// </summary>
public sealed unsafe class FileFuzzTests : IDisposable
{
    private const int Seed = 31;
    /// <summary>
    /// Must stay below the 10,007 that separates two kinds in the seed, or a late mutant of one
    /// kind would share its seed with an early one of the next.
    /// </summary>
    private const int MostMutants = 600;
    /// <summary>
    /// Split evenly over the kinds: with 13 of them each gets about 1.85 seconds. The clock is read
    /// between mutants, so a read that has begun is not cut short.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(24);

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-filefuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A kind of file: where its sound copies come from, and how the game reads one (returning a refusal's message, or null).</summary>
    private sealed record Kind(string Name, string FileName, Func<string[]> Sources, Func<string, IReadOnlyList<string>> Read);

    /// <summary>
    /// The position of a kind in this sequence goes into its mutants' seeds, so a kind put in the
    /// middle changes the mutants of those after it. A failure has to be repeated with the same
    /// list.
    /// </summary>
    private IEnumerable<Kind> Kinds()
    {
        // Has the game's own writer make the sound copy, under a "sources" folder that no kind's
        // mutant folder shares. It runs when the test calls Sources, not when the kind is listed.
        string Written(string name, Action<string> write)
        {
            string path = Path.Combine(_dir, "sources", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            write(path);
            return path;
        }
        // Sorted because the file system promises no order: the seed picks a source by index, and
        // the same index has to mean the same file on every machine.
        string[] Shipped(string folder, string pattern) => [.. Directory.GetFiles(Path.Combine(Repository.Content, folder), pattern).Order(StringComparer.Ordinal)];
        // These three are built once from undamaged content and shared by the readers below, so
        // the mutant is the only damaged file in a read.
        var clips = new ClipLibrary(Repository.Content);
        var looks = LookBook.Of(Repository.Content);
        var parser = new SceneParser(GamePlatform.CreateRegistry(), clips, looks);

        // The reader also asks for a value after opening, so a lookup in a store opened on a
        // damaged file is tested too, not the opening alone.
        yield return new("settings", SettingsStore.FileName,
            () => [Written("settings.json", p => new SettingsStore(p, new Log(quiet: true)).SetInt("SavedScene", 7))],
            path => Store(log => new SettingsStore(path, log).GetInt("SavedScene")));
        yield return new("options", OptionsStore.FileName,
            () => [Written("options.json", p => GameChoicesFile.Open(p, new Log(quiet: true)).Set(PlayerOptions.Defaults with { MasterVolume = 0.5f, MotionNeutral = new(0, 0, -1) }))],
            path => Store(log => GameChoicesFile.Open(path, log)));
        yield return new("progress", ProgressStore.FileName,
            () => [Written("progress.json", p =>
            {
                var store = new ProgressStore(p, new Log(quiet: true));
                store.Record("Scene01", won: true, 9.8765432);
                store.Record("Scene02", won: false, 3);
            })],
            path => Store(log => new ProgressStore(path, log).Of("Scene01")));
        yield return new("key bindings", "keys.json",
            () => [Written("keys.json", p => KeyBindings.Defaults.With(KeyAction.Pause, new KeyChord(KeyboardKey.Q, KeyModifiers.Control)).Save(p))],
            path => Store(log => KeyBindings.Load(path, log)));
        yield return new("kept run", "Scene02.json", () => Shipped("solutions", "*.json"), path => Refused<SceneFormatException>(() => InputScript.Load(path), e => e.Problems));
        yield return new("scene", "Mutant.json", () => Shipped("scenes", "*.json"), path => Refused<SceneFormatException>(() => parser.Parse("Mutant", path), e => e.Problems));
        yield return new("build list", "build.json", () => [Path.Combine(Repository.Content, "build.json")], path => Refused<SceneFormatException>(() => BuildList.Load(path), e => e.Problems));
        yield return new("looks", "looks.json", () => [Path.Combine(Repository.Content, "looks.json")], path => Refused<SceneFormatException>(() => LookBook.Load(path), e => e.Problems));
        yield return new("soundscape", "soundscape.json", () => [Path.Combine(Repository.Content, "sounds", "soundscape.json")],
            path => Refused<SceneFormatException>(() => SoundscapeDefinition.Load(path, clips), e => e.Problems));
        yield return new("game configuration", GameOptions.ConfigFileName, () => [Path.Combine(Repository.Content, GameOptions.ConfigFileName)],
            path => Refused<GameConfigException>(() => GameConfig.Load(path), e => [e.Message]));
        // The board maker names the file before the rules a drawing breaks, as it does here.
        yield return new("board", "Scene03.txt", () => Shipped("boards", "*.txt"), path => Refused<BoardException>(() =>
        {
            // The level is found by file name, so a mutant has to keep the name of the drawing it
            // came from. With no match, First throws an InvalidOperationException, which the test
            // reports as a failure and not as a refusal. This read is outside the inner try, so
            // its own BoardException must already name the file.
            var design = BoardFile.Read(path, GameLevel.All.First(l => l.Scene + ".txt" == Path.GetFileName(path)));
            try
            {
                MadeBoard.Make(design, Repository.Content, looks);
            }
            catch (BoardException e)
            {
                throw new BoardException($"{path} (level {design.Number}): {e.Message}");
            }
        }, e => [e.Message]));
        // Reading and rasterizing share one Refused call, but the native code runs only when
        // FontFile.Read returns; a face it refuses never gets there.
        yield return new("font", "Face.ttf", () => Shipped("fonts", "*.ttf"), path => Refused<FileReadException>(() => Rasterize(FontFile.Read(path)), e => [e.Message]));
        yield return new("sound", "clip.wav", () => Shipped("sounds", "*.wav"), path => Refused<FileReadException>(() => Decode(AudioClip.Load("clip", path)), e => [e.Message]));
    }

    [Fact]
    public void Every_kind_of_file_takes_every_mutant_or_refuses_it_in_one_line()
    {
        // ToArray runs the whole iterator, so the clip library, looks and parser are loaded before
        // any kind's clock starts.
        var kinds = Kinds().ToArray();
        var share = Budget / kinds.Length;
        var report = new StringBuilder();
        for (int k = 0; k < kinds.Length; k++)
        {
            var kind = kinds[k];
            var sources = kind.Sources();
            // Started after Sources, so writing or listing the sound copies does not eat into the
            // kind's share.
            var clock = Stopwatch.StartNew();
            int tried = 0, refused = 0;
            // At least 20 mutants run even when the share is used up, so a slow kind is still
            // tested; a fast one stops at MostMutants.
            for (int i = 0; i < MostMutants && (clock.Elapsed < share || tried < 20); i++, tried++)
            {
                // Mutant 7 of kind 4 gets 31,000,093 + 40,028 + 7 = 31,040,128. The draws that
                // follow, source first and then damage, must keep their order for a seed to give
                // the same mutant again.
                var random = new Random((Seed * 1_000_003) + (k * 10_007) + i);
                string source = sources[random.Next(sources.Length)];
                var (mutant, how) = Mutate(File.ReadAllBytes(source), random);
                string folder = Path.Combine(_dir, kind.Name.Replace(' ', '-'), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(folder);
                // Boards and kept runs keep the source's own name, which the board reader needs to
                // find the level; the other kinds use the fixed name the game gives them.
                string path = Path.Combine(folder, kind.FileName == "Scene03.txt" || kind.FileName == "Scene02.json" ? Path.GetFileName(source) : kind.FileName);
                File.WriteAllBytes(path, mutant);
                string what = $"{kind.Name} mutant {i} ({how} of {Path.GetFileName(source)})";
                IReadOnlyList<string> problems;
                try
                {
                    // An expected refusal comes back as a list, so whatever is thrown here is a
                    // failure. The original exception goes along as the inner one, with its stack.
                    problems = kind.Read(path);
                }
                catch (Exception ex)
                {
                    throw new Xunit.Sdk.XunitException($"{what}: {ex.GetType().Name}: {ex.Message}", ex);
                }
                // Each line is checked by itself: a refusal may hold several problems, but each
                // must name the full path, stay on one line and be at most 500 characters long.
                foreach (string problem in problems)
                {
                    Assert.False(problem.Contains('\n', StringComparison.Ordinal) || problem.Length > 500 || !problem.Contains(path, StringComparison.Ordinal),
                        $"{what}: the refusal is not one line naming the file: {problem}");
                }
                // Counts mutants, not problems: a file refused for three reasons adds one.
                refused += problems.Count > 0 ? 1 : 0;
                // Deleted as the loop goes, so hundreds of mutants do not pile up on disk; after a
                // failure Dispose clears what is left.
                Directory.Delete(folder, recursive: true);
            }
            report.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"{kind.Name}: {tried} mutants, {refused} refused");
            // Guards against a test that passes for nothing: if every mutant were taken, the
            // damage would not be touching what the reader checks.
            Assert.True(refused > 0, $"{kind.Name}: no mutant of {tried} was refused; the mutations do not reach it");
        }
        TestContext.Current.SendDiagnosticMessage(report.ToString());
    }

    // A player's file: the store must never throw; a damaged one is one log line.
    private static IReadOnlyList<string> Store(Action<Log> open)
    {
        var log = new Log(quiet: true);
        var lines = new List<string>();
        // Subscribed before the store is opened, since a complaint about the file may be logged
        // during opening. Every line logged counts as a refusal, so a reader that logs on a good
        // file would show up here as well.
        log.LineWritten += (_, line) => lines.Add(line);
        open(log);
        return lines;
    }

    /// <summary>
    /// Turns the one expected exception type into its lines. Other types pass through to the test,
    /// which fails on them; a normal return gives an empty list.
    /// </summary>
    private static IReadOnlyList<string> Refused<TException>(Action read, Func<TException, IReadOnlyList<string>> problems)
        where TException : Exception
    {
        try
        {
            read();
            return [];
        }
        catch (TException ex)
        {
            return problems(ex);
        }
    }

    // A face the check took is handed to the rasterizer, as the window does: it must not crash.
    private static void Rasterize(ReadOnlyMemory<byte> font)
    {
        // The range covers 32 to 255, and three more make 227 code points, asked for whether or
        // not the face holds them.
        int[] codepoints = [.. Enumerable.Range(32, 224), 0x2026, 0x20AC, 0x2605];
        // Both arrays are pinned while Raylib reads them through raw pointers; the unload stays
        // inside the block and takes the same count as the load.
        fixed (byte* data = font.Span)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, font.Length, 24, points, codepoints.Length, FontType.Default);
            if (glyphs is not null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    // A sound the check took is decoded, as the sound device does.
    private static void Decode(AudioClip clip)
    {
        var bytes = clip.Read();
        // Native code reads the type as a C string, so the zero byte has to end it.
        fixed (byte* type = ".wav\0"u8)
        fixed (byte* data = bytes.Span)
        {
            var wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
            if (Raylib.IsWaveValid(wave))
            {
                // The samples are made from the wave and freed at once, before the wave itself
                // goes; that the conversion runs through is the whole check.
                Raylib.UnloadWaveSamples(Raylib.LoadWaveSamples(wave));
                Raylib.UnloadWave(wave);
            }
        }
    }

    // The ways files get damaged: bytes changed, cut, repeated or inserted, a size or offset made huge, a value made strange.
    private static (byte[] Mutant, string How) Mutate(byte[] file, Random random)
    {
        // With no bytes there is no position to damage, and the indexing below would fail.
        if (file.Length == 0)
        {
            return (file, "empty");
        }
        int at = random.Next(file.Length);
        // Between 1 and 63 bytes, clipped at the end of the file: at 90 of 100 bytes, a draw of 40
        // becomes 10. It stays at least 1 because at is below the file's length.
        int length = Math.Min(random.Next(1, 64), file.Length - at);
        // Of ten equal draws, cases 0 to 4 take one each, the overwritten word two, and the
        // strange value the remaining three.
        switch (random.Next(10))
        {
            case 0:
                var changed = (byte[])file.Clone();
                for (int n = random.Next(1, 9); n > 0; n--)
                {
                    changed[random.Next(file.Length)] = (byte)random.Next(256);
                }
                return (changed, "bytes changed");
            case 1:
                return ([.. file[..at], .. file[(at + length)..]], $"{length} bytes cut at {at}");
            case 2:
                // The two slices overlap by length bytes: ABCDEFG with at 2 and length 3 becomes
                // ABCDE + CDEFG.
                return ([.. file[..(at + length)], .. file[at..]], $"{length} bytes repeated at {at}");
            case 3:
                var junk = new byte[length];
                random.NextBytes(junk);
                return ([.. file[..at], .. junk, .. file[at..]], $"{length} random bytes inserted at {at}");
            case 4:
                // Since at can be 0, this also produces the empty file.
                return (file[..at], $"cut to {at} bytes");
            case 5 or 6:
                // Binary files keep sizes and offsets in 2 and 4 bytes, big- or little-endian.
                var sized = (byte[])file.Clone();
                // Rounded down to a multiple of four, then pulled back so four bytes fit: in a
                // 10-byte file, at 9 gives 8, then 6.
                int word = Math.Min(at & ~3, Math.Max(0, file.Length - 4));
                // The limits of signed and unsigned 16-bit and 32-bit numbers, and the file's
                // length with one past it, where bounds checks tip over. The 9 must match the
                // number of values.
                uint value = new uint[] { 0, 1, 0x7FFF, 0xFFFF, 0x7FFFFFFF, 0xFFFFFFFF, 0x80000000, (uint)file.Length, (uint)file.Length + 1 }[random.Next(9)];
                // TrueType keeps its numbers big-endian and WAV little-endian, so either order can
                // reach a real field.
                if (random.Next(2) == 0)
                {
                    BinaryPrimitives.WriteUInt32BigEndian(sized.AsSpan(word), value);
                }
                else
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(sized.AsSpan(word), value);
                }
                return (sized, $"0x{value:x} written at {word}");
            default:
                string[] strange = ["1e999", "-1e999", "NaN", "\"\\ud800\"", "null", "[]", "{}", "2147483648", "-1", "1e-300", "0", "-0", new string('[', 80) + new string(']', 80), "\"\\u0000\\n\"", "true", "\"\"", ":", "\n\n"];
                // In a font or sound, bytes that are not UTF-8 decode to U+FFFD and are written
                // back as three bytes each, so there this case damages far more than one value.
                string text = Encoding.UTF8.GetString(file);
                // Searches forward from a random character, so a start past the last separator
                // finds none and the file is returned as it was.
                int colon = text.IndexOfAny([':', '[', ' '], random.Next(text.Length));
                if (colon < 0)
                {
                    return (file, "nothing");
                }
                // The old value runs to the next delimiter: in {"won": true, "n": 3} the colon at
                // 6 and the comma at 12 turn a pick of -1 into {"won": -1, "n": 3}. With no
                // delimiter left, the rest of the file is dropped.
                int end = text.IndexOfAny([',', '}', ']', '\n'], colon + 1);
                string pick = strange[random.Next(strange.Length)];
                return (Encoding.UTF8.GetBytes(text[..(colon + 1)] + " " + pick + (end < 0 ? "" : text[end..])), $"a value made {pick.Trim()} at {colon}");
        }
    }
}
