using System.Globalization;
using Tiltwood.Boards.Making;
using Tiltwood.Game.Platform;

namespace Tiltwood.BoardMaker;

/// <summary>
/// Builds a pack of players' boards, the folder the game keeps as <c>boards/</c> in its data
/// folder and lists as "Your boards": every board file given is read and held to the rules of a
/// player's board, and only when every one passes is each written into the pack, named after its
/// title, in the form the game writes. Like the build, a fault is named by file and line and
/// nothing is written.
/// </summary>
internal static class Pack
{
    public static int Run(string content, string pack, IReadOnlyList<string> files)
    {
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"{content}: no such folder (run from the repository root, or name the content folder)");
            return 2;
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("--pack needs the board files to put in it");
            return 2;
        }
        var looks = Tiltwood.Engine.Scenes.LookBook.Of(content);
        var errors = new List<string>();
        var made = new List<(string Name, string Text, string Row)>();
        foreach (string file in files)
        {
            try
            {
                var design = BoardFile.Parse(BoardFile.ReadText(file), file, GameLevel.PlayersOwn(IBoardWorkshop.ScenePrefix + "pack"));
                string name = PlayerBoard.NameOf(design.Title);
                var board = MadeBoard.Make(design with { Level = GameLevel.PlayersOwn(IBoardWorkshop.ScenePrefix + name) }, content, looks);
                if (made.Any(m => m.Name == name))
                {
                    throw new BoardException($"{file}: another board of the pack is named \"{name}\" by its title");
                }
                made.Add((name, BoardFile.Format(design.Title, design.About, design.Speed, design.Spin, design.Par, design.Drawing),
                    string.Create(CultureInfo.InvariantCulture, $"{name,-24} holes {board.Drawn.Board.Holes.Count,2}  speed {design.Speed:0.00}  route {board.Route.RouteLength,5:0.0}  {design.Title}")));
            }
            catch (BoardException e)
            {
                errors.Add(e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}");
            }
        }
        if (errors.Count > 0)
        {
            foreach (string e in errors)
            {
                Console.Error.WriteLine(e);
            }
            Console.Error.WriteLine($"{errors.Count} problem(s); nothing written.");
            return 1;
        }
        Directory.CreateDirectory(pack);
        foreach (var (name, text, row) in made)
        {
            Tiltwood.Engine.Storage.AtomicFile.WriteText(Path.Combine(pack, name + ".txt"), text);
            Console.WriteLine(row);
        }
        Console.WriteLine($"wrote {made.Count} board(s) to {pack}; the game lists them as Your boards from its data folder's boards/");
        return 0;
    }
}
