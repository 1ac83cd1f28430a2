/*
 * Checks that the repository's own game configuration loads with usable values and that a faulty
 * one is refused with a message naming the file and, where the JSON can be read, the key. The
 * faulty cases each spoil one entry of the test game's otherwise working configuration before
 * Start reads it.
 */
using System.Text.Json.Nodes;
using Tiltwood.Game.Platform;
using Tiltwood.Game.Tests.Support;

namespace Tiltwood.Game.Tests;

public sealed class ConfigTests
{
    [Fact]
    public void The_games_own_configuration_loads_with_web_addresses_and_every_ad_identifier()
    {
        var config = GameConfig.Load(Path.Combine(Repository.Root, "content", GameOptions.ConfigFileName));

        Assert.StartsWith("https://", config.WebsiteUrl, StringComparison.Ordinal);
        Assert.StartsWith("https://", config.StorePageUrl, StringComparison.Ordinal);
        Assert.All([config.PrimaryAppId, config.InterstitialUnitId, config.RewardedVideoUnitId, config.SecondaryAppId, config.SecondaryAppSignature], id => Assert.False(string.IsNullOrWhiteSpace(id)));
        Assert.InRange(config.AdFillRate, 0, 1);
        // A run with the stand-ins' fill drawn from it repeats.
        Assert.NotNull(config.AdSeed);
    }

    /// <summary>
    /// Each case gives a dotted key, the JSON text to put there or the word remove, and a part of
    /// the expected message. String values carry their own quotes because the text is parsed as
    /// JSON.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "links.website", "remove", "missing" },
        { "links.storePage", "\"ftp://tiltwood.example/apps\"", "not an http or https address" },
        { "ads.fillRate", "1.5", "from 0 to 1" },
        { "ads.latencySeconds", "\"soon\"", "expected a number" },
        { "ads.overlays", "\"yes\"", "true or false" },
        { "ads.seed", "1.5", "expected an integer" },
        { "ads.primary.appId", "42", "expected a string" },
        { "ads.secondary.appSignature", "\"  \"", "non-empty" },
        { "ads.primary.bannerUnitId", "\"banner\"", "unknown key" },
        { "format", "2", "not supported" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_configuration_stops_the_start_with_the_file_and_the_key(string key, string value, string problem)
    {
        using var game = new TestGame();
        var parts = key.Split('.');
        // Walks down to the object that holds the last part: "ads.primary.appId" ends in the
        // primary section. A key with one part, such as "format", has no steps to walk and stays
        // at the root.
        var section = parts[..^1].Aggregate(game.Config, (node, part) => node[part]!).AsObject();
        if (value == "remove")
        {
            section.Remove(parts[^1]);
        }
        else
        {
            // Assigning by name replaces an existing entry or adds a new one, which is how the
            // unknown key gets in.
            section[parts[^1]] = JsonNode.Parse(value);
        }
        // The scene exists, so the start cannot fail for want of it.
        game.Scene("MainMenu");

        var error = Assert.Throws<GameConfigException>(() => game.Start("MainMenu"));

        Assert.Contains(game.ConfigPath, error.Message, StringComparison.Ordinal);
        Assert.Contains($"\"{key}\"", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_configuration_that_is_not_json_names_the_file()
    {
        // The random part of the name keeps test runs at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"tiltwood-config-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{ \"format\": 1, ");
        try
        {
            var error = Assert.Throws<GameConfigException>(() => GameConfig.Load(path));
            Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
            Assert.Contains("not valid JSON", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no file is left in the temporary folder.
            File.Delete(path);
        }
    }
}
