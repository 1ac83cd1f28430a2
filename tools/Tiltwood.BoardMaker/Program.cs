/*
 * Command-line entry point: it declares the arguments, rejects a bad command line, then hands over
 * to Pack.Run or Build.Run, whose result becomes the exit code. Usage errors give 2 and file
 * access failures give 1, each with one line on standard error.
 */
using System.CommandLine;
using Tiltwood.BoardMaker;

// Positional arguments fill in order, so the content folder must be written out before any board
// files.
var content = new Argument<string>("content") { Description = "The content folder: its boards/ are read, its scenes/ and build.json written.", DefaultValueFactory = _ => "content" };
var check = new Option<bool>("--check") { Description = "Prove every board and write nothing." };
var pack = new Option<string?>("--pack") { Description = "Build a pack of players' boards in FOLDER from the board files given after the content folder, instead of the game's boards.", HelpName = "FOLDER" };
var files = new Argument<string[]>("files") { Description = "With --pack: the board files to put in the pack.", Arity = ArgumentArity.ZeroOrMore };
var root = new RootCommand("Builds the main menu and a scene for every board drawn in content/boards, and proves every board winnable before anything is written; or, with --pack, a pack of players' boards.") { content, files, check, pack };
// Giving --pack selects the pack build, even with no files, which Pack.Run itself rejects. Files
// without --pack are refused rather than ignored.
root.SetAction(result => result.GetValue(pack) is { } folder
    ? Pack.Run(result.GetValue(content)!, folder, result.GetValue(files) ?? [])
    : result.GetValue(files) is { Length: > 0 }
        ? Fail("board files are only taken with --pack")
        : Build.Run(result.GetValue(content)!, result.GetValue(check)));

var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"Tiltwood.BoardMaker: {parsed.Errors[0].Message} (see --help)");
    return 2;
}
try
{
    // The library's own handler is switched off so that exceptions reach the catch below.
    return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // A content folder that cannot be read or written: one line, never a trace.
    Console.Error.WriteLine($"Tiltwood.BoardMaker: {e.Message.ReplaceLineEndings(" ")}");
    return 1;
}

static int Fail(string message)
{
    Console.Error.WriteLine($"Tiltwood.BoardMaker: {message} (see --help)");
    return 2;
}
