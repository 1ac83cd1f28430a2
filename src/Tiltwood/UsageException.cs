namespace Tiltwood;

/// <summary>A bad argument, a missing file or an unknown scene: reported in one line, exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message)
{
    public const int ExitCode = 2;
}

/// <summary>The game cannot start (another game holds the data folder, a native library is missing): one line, exit code 1.</summary>
internal sealed class StartException(string message) : Exception(message)
{
    public const int ExitCode = 1;
}
