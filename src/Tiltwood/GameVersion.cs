using System.Reflection;

namespace Tiltwood;

/// <summary>The game's version as the project properties give it (the same text as <c>tiltwood --version</c>).</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The window title, which also tells the player which build they run.</summary>
    public static string WindowTitle => $"Tiltwood {Text}";
}
