using Tiltwood.Engine.Logging;

namespace Tiltwood;

/// <summary>How much the log says: <c>--log-level</c>, else <c>$TILTWOOD_LOG_LEVEL</c>, else info.</summary>
internal static class LogLevelSetting
{
    public const string Variable = "TILTWOOD_LOG_LEVEL";

    private static readonly string[] Names = ["debug", "info", "warning", "error"];

    /// <summary>The level asked for; a name that is not a level is a usage error naming where it came from.</summary>
    public static LogLevel Read(string? given)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(Variable);
        var (value, source) = given is not null ? (given, "--log-level") : (fromEnvironment, Variable);
        // An empty variable is one left unset; an empty option is a mistake.
        if (value is null || (value.Length == 0 && given is null))
        {
            return LogLevel.Info;
        }
        int index = Array.FindIndex(Names, name => string.Equals(name, value, StringComparison.OrdinalIgnoreCase));
        if (index < 0)
        {
            throw new UsageException($"{source} \"{value}\" is not a log level ({string.Join(", ", Names)})");
        }
        return (LogLevel)index;
    }
}
