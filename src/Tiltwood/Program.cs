/*
 * Builds the command tree, parses the arguments against it and turns the outcome into the
 * process's exit code. Each action is only stored while the tree is built; it runs at the Invoke
 * near the end, reads its values from the parse result through the option objects declared here,
 * and hands them to its command class. Actions go through the local Run, which maps the expected
 * exceptions to messages and exit codes, while a failure of standard output is caught around
 * Invoke.
 */
using System.CommandLine;
using Tiltwood;

WindowsConsole.AttachToParent();

// One --content for every command: declared on the root, it is seen by every subcommand too.
var contentOption = new Option<string?>("--content") { Description = "Content folder DIR to use instead of the game's own.", HelpName = "DIR", Recursive = true };
// One instance serves the root and the play command, so both carry the same options and Read works
// on the result of either.
var play = new PlayOptions(contentOption);
var root = new RootCommand("Tiltwood: tilt the board, roll the ball past the holes into the exit.") { contentOption };
play.AddTo(root);
root.SetAction(result => Run(() => PlayCommand.Run(play.Read(result))));

var playCommand = new Command("play", "Play the game (the default): in a window, or headless for tests and simulations.");
play.AddTo(playCommand);
playCommand.SetAction(result => Run(() => PlayCommand.Run(play.Read(result))));
root.Subcommands.Add(playCommand);

var check = new Command("check", "Load and validate every scene of the build list and report every problem.");
check.SetAction(result => Run(() => CheckCommand.Run(result.GetValue(contentOption))));
root.Subcommands.Add(check);

var replayFile = new Argument<string>("FILE") { Description = "An input script or recorded game." };
// A separate object from play's option of the same name: values are looked up by object, so each
// command must read the one it was given.
var replayTrace = new Option<string?>("--trace") { Description = "Write the trace of the replay to FILE (JSON lines).", HelpName = "FILE" };
var replay = new Command("replay", "Replay a recorded game in the headless host and report how it ended.") { replayFile, replayTrace };
// The parser already refuses a missing FILE, so the action is not reached without one; the other
// two may be null.
replay.SetAction(result => Run(() => ReplayCommand.Run(result.GetValue(replayFile)!, result.GetValue(contentOption), result.GetValue(replayTrace))));
root.Subcommands.Add(replay);

var verifyScene = new Option<string?>("--scene") { Description = "Verify only this board.", HelpName = "NAME" };
var verifyRecord = new Option<bool>("--no-record") { Description = "Keep no winning run, even with --content." };
var verifyRecordTo = new Option<string?>("--record-to") { Description = "Keep the winning runs in DIR (default: DIR/solutions of --content; without --content, nowhere).", HelpName = "DIR" };
var verifySetPar = new Option<bool>("--set-par") { Description = "Write each won board's par (medal times) into its board file in --content from the autopilot's time." };
var verifyChart = new Option<string?>("--chart") { Description = "Write a picture (SVG) of every board's difficulty to FILE.", HelpName = "FILE" };
var verify = new Command("verify", "Play every board with an autopilot in the headless host; exit 0 only when every board is won within its gold time, starts fair, meets every obstacle and the difficulty rises.") { verifyScene, verifyRecord, verifyRecordTo, verifySetPar, verifyChart };
verify.SetAction(result => Run(() =>
{
    string? content = result.GetValue(contentOption);
    // The folder for winning runs is settled from three options before the run starts, and a null
    // result means that none are kept.
    string? solutions = VerifyCommand.RecordFolder(content, result.GetValue(verifyRecord), result.GetValue(verifyRecordTo));
    return VerifyCommand.Run(content, result.GetValue(verifyScene), solutions, VerifyCommand.SetsPar(content, result.GetValue(verifySetPar)), result.GetValue(verifyChart));
}));
root.Subcommands.Add(verify);

var runFile = new Argument<string>("FILE") { Description = "A board's run, as Export best run writes it." };
var runData = new Option<string?>("--data-dir") { Description = "The data folder DIR to keep it in (the game's own by default).", HelpName = "DIR" };
var importRun = new Command("import-run", "Keep a friend's run of a board, to race as a second ghost.") { runFile, runData };
importRun.SetAction(result => Run(() => ImportRunCommand.Run(result.GetValue(runFile)!, result.GetValue(contentOption), result.GetValue(runData))));
root.Subcommands.Add(importRun);

// Required, so leaving it out is a parse error and the action can rely on a value.
var renderOut = new Option<string>("--out") { Description = "Folder DIR for the pictures (made if need be).", HelpName = "DIR", Required = true };
var renderContrast = new Option<bool>("--high-contrast") { Description = "Draw the boards in the high-contrast looks." };
var render = new Command("render-levels", "Draw every board to a PNG, and one contact sheet of all of them.") { renderOut, renderContrast };
render.SetAction(result => Run(() => RenderCommand.Run(result.GetValue(renderOut)!, result.GetValue(contentOption), result.GetValue(renderContrast))));
root.Subcommands.Add(render);

EnvironmentHelp.Install(root, playCommand);

// Must come before Invoke, so that what the commands print passes through this wrapper, whose
// failures the catch at the end reports.
Console.SetOut(new StandardOutput(Console.Out));
// Play has its own --data-dir on the root, so this one must be written after "boards" to be the
// one these actions read.
var boardsData = new Option<string?>("--data-dir") { Description = "The data folder whose boards/ is the pack (default: the game's).", HelpName = "DIR" };
var importFile = new Argument<string>("FILE") { Description = "A board file." };
var import = new Command("import", "Take a board file into your own boards, once it keeps every rule and the autopilot wins it.") { importFile };
import.SetAction(result => Run(() => BoardsCommand.Import(result.GetValue(contentOption), result.GetValue(boardsData), result.GetValue(importFile)!)));
var exportName = new Argument<string>("NAME") { Description = "The board's name (tiltwood boards list shows them)." };
var exportFile = new Argument<string>("FILE") { Description = "The file to write." };
var export = new Command("export", "Copy one of your own boards to a board file.") { exportName, exportFile };
export.SetAction(result => Run(() => BoardsCommand.Export(result.GetValue(contentOption), result.GetValue(boardsData), result.GetValue(exportName)!, result.GetValue(exportFile)!)));
var list = new Command("list", "List your own boards, by name and title.");
list.SetAction(result => Run(() => BoardsCommand.List(result.GetValue(contentOption), result.GetValue(boardsData))));
var boardsCommand = new Command("boards", "Your own boards, kept in the data folder's boards/: import, export and list them.") { boardsData, import, export, list };
// Lets the option also follow a subcommand, as in "tiltwood boards list --data-dir DIR".
boardsData.Recursive = true;
root.Subcommands.Add(boardsCommand);

var parsed = root.Parse(args);
// Checked before Invoke, so no command starts on bad arguments. Only the first error is printed,
// to keep the answer to one line: "--frames ten" gives the message from PlayOptions and the usage
// exit code.
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"tiltwood: {parsed.Errors[0].Message} (see tiltwood --help)");
    return UsageException.ExitCode;
}
try
{
    // With the library's own handler on, exceptions would be dealt with inside Invoke and the
    // catch below would not see them.
    return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
}
catch (StandardOutputException ex)
{
    // Help or the version written to a full device or a closed pipe.
    Console.Error.WriteLine($"tiltwood: cannot write to standard output: {ex.Message}");
    return 1;
}

// Only these two exceptions are expected ends of a command, each with its own exit code. Any other
// passes through, which is how a StandardOutputException from a command reaches the outer catch.
static int Run(Func<int> command)
{
    try
    {
        return command();
    }
    catch (UsageException ex)
    {
        Console.Error.WriteLine($"tiltwood: {ex.Message}");
        return UsageException.ExitCode;
    }
    catch (StartException ex)
    {
        Console.Error.WriteLine($"tiltwood: {ex.Message}");
        return StartException.ExitCode;
    }
}
