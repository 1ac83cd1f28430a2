/*
 * Declares the options of the play command once and turns a parse result into a plain settings
 * record. AddTo puts the option objects on a command, and Read later looks up each value by those
 * same objects, so a command needs AddTo before its results can be read. The two custom parsers
 * run during parsing and report a malformed number as a parse error; they test its form, not the
 * range named in the option's description. The shared content option is read here but added by the
 * caller.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tiltwood;

/// <summary>The options of <c>tiltwood play</c>, which are also those of <c>tiltwood</c> alone.</summary>
/// <param name="content">The command's one <c>--content</c> option, which every command shares.</param>
internal sealed class PlayOptions(Option<string?> content)
{
    private readonly Option<string?> _scene = new("--scene") { Description = "Start in the scene NAME (MainMenu, Scene01 to Scene32) instead of the main menu.", HelpName = "NAME" };
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window: fixed frame time, scripted input." };
    /// <summary>
    /// Nullable, so that an option left out (null) stays distinct from a number given, and the
    /// default can be chosen later by whoever reads the settings.
    /// </summary>
    private readonly Option<long?> _frames = new("--frames") { Description = "Stop after N frames, 1 to 1,000,000 (headless default: 600, or the input script's length; in the window: none).", HelpName = "N", CustomParser = Whole };
    private readonly Option<float?> _dt = new("--dt") { Description = "SECONDS per frame in the headless host, 0.001 to 0.25 (default 1/60).", HelpName = "SECONDS", CustomParser = Decimal };
    private readonly Option<string?> _input = new("--input") { Description = "Input script FILE to play, in the window or headless (docs/input-format.md).", HelpName = "FILE" };
    private readonly Option<string?> _record = new("--record") { Description = "Record the game's input to FILE, as an input script.", HelpName = "FILE" };
    private readonly Option<string?> _trace = new("--trace") { Description = "Write every platform event to FILE (JSON lines).", HelpName = "FILE" };
    private readonly Option<bool> _tracePositions = new("--trace-positions") { Description = "Also trace every moving object's position each frame." };
    private readonly Option<bool> _physicsHash = new("--physics-hash") { Description = "Headless: after the last frame, print a hash of every moving body's exact position and velocity, to compare runs." };
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save a PNG of the last frame to FILE (with --frames) and exit.", HelpName = "FILE" };
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Keep the options, the record, the saved board and the log in DIR (default: TILTWOOD_DATA_DIR, else the system's folders; see Environment).", HelpName = "DIR" };
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in fullscreen." };
    private readonly Option<bool> _noAds = new("--no-ads") { Description = "Show no placeholder ads (requests are still made and logged)." };
    private readonly Option<string?> _logLevel = new("--log-level") { Description = "Least severe log lines written: debug, info (default), warning or error.", HelpName = "LEVEL" };
    private readonly Option<string?> _language = new("--language") { Description = "Texts in this language (en, de, fr, es, pl, ru, ja, zh-Hans; en-XA for pseudo-localisation) unless the options name one; default: the system's.", HelpName = "CODE" };

    // Numbers as a person types them, digits and one point: no sign, no spaces, no exponent, no thousands.
    private static long? Whole(ArgumentResult result)
    {
        // Any count of tokens but one becomes the empty text, which fails the length test below
        // and is reported as an error.
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // Eighteen digits at most, since 999,999,999,999,999,999 still fits a long, so Parse
        // cannot overflow. "007" passes as 7; "-5", "1,000" and "1e3" are refused.
        if (text.Length is > 0 and <= 18 && text.All(char.IsAsciiDigit))
        {
            return long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        // The error makes the whole parse fail, and Program stops on it before Read is called, so
        // the null is not mistaken for a missing option.
        result.AddError($"--frames \"{text}\" is not a whole number of frames (digits only)");
        return null;
    }

    private static float? Decimal(ArgumentResult result)
    {
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // ".5", "5." and "0.02" pass and "1.2.3" fails; the last test refuses a lone ".", on which
        // float.Parse would throw. With 32 characters the value stays below 1e32, well within a
        // float.
        if (text.Length is > 0 and <= 32 && text.Count(static c => c == '.') <= 1 && text.All(static c => char.IsAsciiDigit(c) || c == '.') && text.Any(char.IsAsciiDigit))
        {
            // The invariant culture keeps the point a decimal point on systems whose own separator
            // is a comma.
            return float.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        }
        result.AddError($"--dt \"{text}\" is not a number of seconds (digits and a point, such as 0.02)");
        return null;
    }

    /// <summary>
    /// Program calls this for both the root and the play command, so the two share these objects. A
    /// new option must go into this list, into Read and into PlaySettings.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var option in new Option[] { _scene, _headless, _frames, _dt, _input, _record, _trace, _tracePositions, _physicsHash, _screenshot, _dataDir, _fullscreen, _noAds, _logLevel, _language })
        {
            command.Options.Add(option);
        }
    }

    /// <summary>
    /// The arguments are matched to PlaySettings by position, and many neighbours have the same
    /// type, so two swapped lines would still compile and mix up the settings.
    /// </summary>
    public PlaySettings Read(ParseResult result) => new(
        result.GetValue(_scene),
        result.GetValue(_headless),
        result.GetValue(_frames),
        result.GetValue(_dt),
        result.GetValue(_input),
        result.GetValue(_record),
        result.GetValue(_trace),
        result.GetValue(_tracePositions),
        result.GetValue(_physicsHash),
        result.GetValue(_screenshot),
        result.GetValue(_dataDir),
        result.GetValue(content),
        result.GetValue(_fullscreen),
        result.GetValue(_noAds),
        result.GetValue(_logLevel),
        result.GetValue(_language));
}

/// <summary>What <c>tiltwood play</c> was asked to do.</summary>
internal sealed record PlaySettings(
    string? Scene,
    bool Headless,
    long? Frames,
    float? FrameTime,
    string? Input,
    string? Record,
    string? Trace,
    bool TracePositions,
    bool PhysicsHash,
    string? Screenshot,
    string? DataDir,
    string? Content,
    bool Fullscreen,
    bool NoAds,
    string? LogLevel,
    string? Language = null);
