using System.Globalization;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Storage;
using Tiltwood.Game.Platform;

namespace Tiltwood;

/// <summary>
/// <c>tiltwood boards import FILE</c> and <c>tiltwood boards export NAME FILE</c>: a board file
/// taken into the player's own pack, once it keeps every rule and the autopilot has won it (its
/// time sets the medal times), or a board of the pack copied out. A file that is damaged,
/// hostile or breaks a rule is refused in one line, exit 1, and nothing is written.
/// </summary>
internal static class BoardsCommand
{
    public static int Import(string? content, string? dataDir, string file)
    {
        Arguments.InputFile("import", file);
        var library = Session.OpenLibrary(content);
        string data = Paths.Data(dataDir).Data;
        using var folder = Open(data);
        using var log = new Log(quiet: true);
        var workshop = new PlayerBoardWorkshop(library, data, log);
        var (sketch, problem) = workshop.ReadOutside(file);
        if (sketch is null)
        {
            Console.Error.WriteLine($"tiltwood: {problem}");
            return 1;
        }
        var proof = workshop.Prove(sketch);
        while (!proof.Done)
        {
            Thread.Sleep(20);
        }
        if (!proof.Won)
        {
            Console.Error.WriteLine($"tiltwood: {file}: not proven: {proof.Problem?.English}");
            return 1;
        }
        string name = PlayerBoard.NameOf(sketch.Title);
        string kept;
        try
        {
            kept = workshop.Keep(name, sketch with { Par = proof.Par });
        }
        catch (StoreWriteException ex)
        {
            Console.Error.WriteLine($"tiltwood: {ex.Message}");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}: proven in {proof.Seconds:0.00} s (par {proof.Par}), kept as {kept}"));
        return 0;
    }

    public static int Export(string? content, string? dataDir, string name, string file)
    {
        Arguments.OutputFile("export", file);
        if (!PlayerBoard.IsName(name))
        {
            throw new UsageException($"\"{name}\" is not a board's name (small letters, digits and dashes; tiltwood boards list shows them)");
        }
        var library = Session.OpenLibrary(content);
        string data = Paths.Data(dataDir).Data;
        using var log = new Log(quiet: true);
        try
        {
            Console.WriteLine($"exported {new PlayerBoardWorkshop(library, data, log).Export(name, file)}");
            return 0;
        }
        catch (StoreWriteException ex)
        {
            Console.Error.WriteLine($"tiltwood: {ex.Message}");
            return 1;
        }
    }

    public static int List(string? content, string? dataDir)
    {
        var library = Session.OpenLibrary(content);
        string data = Paths.Data(dataDir).Data;
        using var log = new Log(quiet: true);
        log.LineWritten += (_, line) => Console.Error.WriteLine($"tiltwood: {line}");
        var workshop = new PlayerBoardWorkshop(library, data, log);
        foreach (var board in workshop.Boards())
        {
            Console.WriteLine($"{board.Name,-24} {board.Title}");
        }
        return 0;
    }

    /// <summary>The data folder, held against a game playing on it meanwhile.</summary>
    private static DataFolder Open(string data)
    {
        Directory.CreateDirectory(data);
        try
        {
            return DataFolder.Open(data);
        }
        catch (DataFolderBusyException ex)
        {
            throw new StartException(ex.Message);
        }
    }
}
