using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Tiltwood;

/// <summary>
/// Help for the game itself (<c>tiltwood --help</c>, <c>tiltwood play --help</c>) ends with the
/// environment variables it reads, which the man page's ENVIRONMENT section is made from too.
/// </summary>
internal sealed class EnvironmentHelp(HelpAction help, Command play) : SynchronousCommandLineAction
{
    private static readonly (string Name, string Meaning)[] Variables =
    [
        (Paths.DataDirVariable, "The one folder for everything the game keeps, as --data-dir (the option wins)."),
        (LogLevelSetting.Variable, "Least severe log lines written, as --log-level (the option wins)."),
        ("XDG_CONFIG_HOME", "Linux: the options, keys and settings go in its Tiltwood folder (default ~/.config)."),
        ("XDG_DATA_HOME", "Linux: the record of the boards and the best runs go in its Tiltwood folder (default ~/.local/share)."),
        ("XDG_STATE_HOME", "Linux: the log goes in its Tiltwood folder (default ~/.local/state)."),
        ("SDL_GAMECONTROLLERCONFIG", "More gamepads described in SDL's mapping format."),
        ("DISPLAY, WAYLAND_DISPLAY", "The desktop the window opens on."),
    ];

    /// <summary>Puts this help in place of <paramref name="root"/>'s own.</summary>
    public static void Install(RootCommand root, Command play)
    {
        var option = root.Options.OfType<HelpOption>().Single();
        option.Action = new EnvironmentHelp((HelpAction)option.Action!, play);
    }

    /// <summary>As help's own: asked for help, a command's missing arguments are no error.</summary>
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        int code = help.Invoke(parseResult);
        var command = parseResult.CommandResult.Command;
        if (command is RootCommand || command == play)
        {
            int width = Variables.Max(static v => v.Name.Length) + 2;
            Console.Out.WriteLine("Environment:");
            foreach (var (name, meaning) in Variables)
            {
                Console.Out.WriteLine($"  {name.PadRight(width)}{meaning}");
            }
            Console.Out.WriteLine();
        }
        return code;
    }
}
