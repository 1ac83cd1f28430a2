/*
 * Turns the command line into one call of Build.Run, passing the content folder and the --check
 * flag, and exits with the status that comes back.
 */
using System.CommandLine;
using Tiltwood.BoardMaker;

var content = new Argument<string>("content") { Description = "The content folder: its boards/ are read, its scenes/ and build.json written.", DefaultValueFactory = _ => "content" };
var check = new Option<bool>("--check") { Description = "Prove every board and write nothing." };
var root = new RootCommand("Builds the main menu and a scene for every board drawn in content/boards, and proves every board winnable before anything is written.") { content, check };
root.SetAction(result => Build.Run(result.GetValue(content)!, result.GetValue(check)));

var parsed = root.Parse(args);
// Bad arguments stop here with status 2, before Build.Run can start.
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"Tiltwood.BoardMaker: {parsed.Errors[0].Message} (see --help)");
    return 2;
}
return parsed.Invoke();
