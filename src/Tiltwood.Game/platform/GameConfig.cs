using System.Globalization;
using System.Text.Json;
using Tiltwood.Engine.Storage;

namespace Tiltwood.Game.Platform;

/// <summary>A configuration file that cannot be used; the message names the file and the key.</summary>
public sealed class GameConfigException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The fixed values of the build, read once at start from <c>content/config.json</c>: the two web
/// addresses and the ad accounts (placeholder identifiers of the stand-in networks, never secrets),
/// the stand-ins' latency, fill rate and the seed of their fill, and whether their placeholders
/// are drawn. The format is documented in docs/config-format.md.
/// </summary>
public sealed class GameConfig
{
    /// <summary>What a configuration file may hold.</summary>
    public static readonly JsonFileKind Kind = new("configuration file", 256 * 1024, MaxDepth: 8, HandEdited: true);

    public required string WebsiteUrl { get; init; }

    public required string StorePageUrl { get; init; }

    public required string PrimaryAppId { get; init; }

    public required string InterstitialUnitId { get; init; }

    public required string RewardedVideoUnitId { get; init; }

    public required string SecondaryAppId { get; init; }

    public required string SecondaryAppSignature { get; init; }

    /// <summary>
    /// Load accepts 0 to 60 from the file, both ends included. GameOptions.AdLatencySeconds, when
    /// set, is used instead.
    /// </summary>
    public required double AdLatencySeconds { get; init; }

    public required double AdFillRate { get; init; }

    public required bool AdOverlays { get; init; }

    /// <summary>Seeds the stand-ins' fill decisions (key <c>ads.seed</c>), so that a run repeats; null, when the key is left out, draws a fresh seed each run.</summary>
    public int? AdSeed { get; init; }

    /// <exception cref="GameConfigException">The file is missing, not JSON, or a key is missing, unknown or of the wrong kind.</exception>
    public static GameConfig Load(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonFile.Read(path, Kind);
        }
        catch (JsonFileException ex)
        {
            throw new GameConfigException(ex.Message, ex);
        }
        using (document)
        {
            var root = new Section(path, "", document.RootElement);
            int format = root.Int("format");
            if (format != 1)
            {
                throw root.Fail("format", $"version {format} is not supported; this build reads version 1");
            }
            var links = root.Object("links");
            var ads = root.Object("ads");
            var primary = ads.Object("primary");
            var secondary = ads.Object("secondary");
            var config = new GameConfig
            {
                WebsiteUrl = links.WebAddress("website"),
                StorePageUrl = links.WebAddress("storePage"),
                AdOverlays = ads.Bool("overlays"),
                AdLatencySeconds = ads.Number("latencySeconds", 0, 60),
                AdFillRate = ads.Number("fillRate", 0, 1),
                AdSeed = ads.OptionalInt("seed"),
                PrimaryAppId = primary.Text("appId"),
                InterstitialUnitId = primary.Text("interstitialUnitId"),
                RewardedVideoUnitId = primary.Text("rewardedVideoUnitId"),
                SecondaryAppId = secondary.Text("appId"),
                SecondaryAppSignature = secondary.Text("appSignature"),
            };
            foreach (var section in new[] { root, links, ads, primary, secondary })
            {
                section.RejectUnknown();
            }
            return config;
        }
    }

    /// <summary>One JSON object of the file; remembers which keys were read so unknown ones (typos) are caught.</summary>
    private sealed class Section
    {
        private readonly string _path;
        /// <summary>
        /// Empty for the root, otherwise the dotted path with a closing dot: "ads.primary." plus
        /// "appId" gives "ads.primary.appId" in a message.
        /// </summary>
        private readonly string _prefix;
        private readonly JsonElement _element;
        private readonly HashSet<string> _read = new(StringComparer.Ordinal);

        public Section(string path, string prefix, JsonElement element)
        {
            _path = path;
            _prefix = prefix;
            _element = element;
            // Object has already checked the kind of a nested element, so this catches a root that
            // is an array or a bare value, on which looking up a property would throw.
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new GameConfigException(prefix.Length == 0
                    ? $"{path}: the file must hold one JSON object"
                    : $"{path}: key \"{prefix.TrimEnd('.')}\": expected an object");
            }
        }

        public GameConfigException Fail(string key, string problem) => new($"{_path}: key \"{_prefix}{key}\": {problem}");

        private JsonElement Get(string key, JsonValueKind kind, string expected)
        {
            _read.Add(key);
            if (!_element.TryGetProperty(key, out var value))
            {
                throw Fail(key, $"missing; expected {expected}");
            }
            // JSON booleans have two kinds, True and False. Bool asks for True, and the second
            // half of the test lets False through as well. A null has its own kind, so it fails
            // here like any other wrong type.
            if (value.ValueKind != kind && !(kind == JsonValueKind.True && value.ValueKind == JsonValueKind.False))
            {
                throw Fail(key, $"expected {expected}");
            }
            return value;
        }

        public Section Object(string key) => new(_path, $"{_prefix}{key}.", Get(key, JsonValueKind.Object, "an object"));

        /// <summary>
        /// A number such as 1.5 or 3000000000 passes the kind check but does not fit an Int32, so
        /// it fails with the same wording.
        /// </summary>
        public int Int(string key) =>
            Get(key, JsonValueKind.Number, "an integer").TryGetInt32(out int value) ? value : throw Fail(key, "expected an integer");

        public int? OptionalInt(string key) => _element.TryGetProperty(key, out _) ? Int(key) : null;

        public bool Bool(string key) => Get(key, JsonValueKind.True, "true or false").GetBoolean();

        /// <summary>
        /// Both limits are accepted: a fillRate of 1 passes, while 1.5 fails with "expected a
        /// number from 0 to 1, found 1.5". The invariant culture keeps the decimal point on every
        /// machine.
        /// </summary>
        public double Number(string key, double min, double max)
        {
            double value = Get(key, JsonValueKind.Number, "a number").GetDouble();
            return value >= min && value <= max
                ? value
                : throw Fail(key, string.Create(CultureInfo.InvariantCulture, $"expected a number from {min} to {max}, found {value}"));
        }

        /// <summary>
        /// Trimming serves only the blank test; the value is returned with any surrounding spaces.
        /// GetString cannot give null here because Get has let only a JSON string through.
        /// </summary>
        public string Text(string key)
        {
            string value = Get(key, JsonValueKind.String, "a string").GetString()!;
            return value.Trim().Length > 0 ? value : throw Fail(key, "expected a non-empty string");
        }

        public string WebAddress(string key)
        {
            string value = Text(key);
            return IsWebAddress(value) ? value : throw Fail(key, $"\"{value}\" is not an http or https address");
        }

        /// <summary>
        /// Compares names exactly, including case, and looks at this object's own keys only; nested
        /// objects are checked through their own sections.
        /// </summary>
        public void RejectUnknown()
        {
            foreach (var property in _element.EnumerateObject())
            {
                if (!_read.Contains(property.Name))
                {
                    throw Fail(property.Name, "unknown key");
                }
            }
        }
    }

    /// <summary>True for an absolute http or https address, the only kind the game hands to a browser.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
