using System.Text.Json;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Game.Options;

namespace Tiltwood.Game.Platform;

/// <summary>
/// The game's keys in the options file: <c>showTimer</c>, <c>ghost</c> and <c>howToPlaySeen</c>,
/// flat beside the platform's, as every build has written them.
/// </summary>
public static class GameChoicesFile
{
    /// <summary>A part holding the defaults, for one store to read and write.</summary>
    public static OptionsPart<GameChoices> Part() => new(GameChoices.Defaults, Read, Write);

    /// <summary>
    /// Opens the player's options file with the game's part: what a host and a test that reads
    /// the file the game writes open it with.
    /// </summary>
    /// <param name="path">The file, or null to keep the options in memory.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="keep">False when the folder takes no files.</param>
    public static OptionsStore Open(string? path, Log log, bool keep = true) => new(path, log, keep, [Part()]);

    /// <summary>The game's choices kept by <paramref name="store"/>; one in memory when the store keeps no file and was opened without them.</summary>
    /// <exception cref="InvalidOperationException">The store keeps a file but was opened without the game's part.</exception>
    internal static OptionsPart<GameChoices> Of(OptionsStore store) =>
        store.Part<GameChoices>()
        ?? (store.Path is null
            ? Part()
            : throw new InvalidOperationException($"the options file {store.Path} was opened without the game's options: open it with GameChoicesFile.Open"));

    private static GameChoices Read(OptionsReader file)
    {
        var d = GameChoices.Defaults;
        return new GameChoices
        {
            ShowTimer = file.Bool("showTimer", d.ShowTimer),
            Ghost = file.Bool("ghost", d.Ghost),
            HowToPlaySeen = file.Bool("howToPlaySeen", d.HowToPlaySeen),
        };
    }

    private static void Write(Utf8JsonWriter file, GameChoices c)
    {
        file.WriteBoolean("showTimer", c.ShowTimer);
        file.WriteBoolean("ghost", c.Ghost);
        file.WriteBoolean("howToPlaySeen", c.HowToPlaySeen);
    }
}
