using System.Globalization;
using System.Text.Json;

namespace Starlane.Platform.Ads;

/// <summary>How a shown ad ends when the viewer does not press its button: watched to the end, skipped, or failed.</summary>
public enum AdOutcome
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>What a placement of network B shows.</summary>
public enum PlacementKind
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>The behaviour both simulated networks share: delays, fill and how a shown ad runs.</summary>
public abstract class NetworkSettings
{
    /// <summary>Seconds from the initialise call until the network is ready.</summary>
    public double InitLatency { get; set; }

    /// <summary>Seconds a load takes (counted from the end of initialisation if it is asked for earlier).</summary>
    public double LoadLatency { get; set; } = 1.0;

    /// <summary>Share of loads that fill, from 0 (none) to 1 (all); drawn from the settings' seed.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>The message of a load that does not fill.</summary>
    public string NoFillMessage { get; set; } = "No fill";

    /// <summary>Length of an interstitial, and the seconds before its close button appears.</summary>
    public double InterstitialSeconds { get; set; } = 5;
    public double CloseAfter { get; set; } = 2;

    /// <summary>Length of a video, and the seconds before its skip button appears.</summary>
    public double VideoSeconds { get; set; } = 10;
    public double SkipAfter { get; set; } = 5;

    /// <summary>How an unattended video ends: finished at its end, skipped as soon as it can be, or failed at once.</summary>
    public AdOutcome Outcome { get; set; } = AdOutcome.Finished;

    internal NetworkSettings CopyCommon(NetworkSettings to)
    {
        to.InitLatency = InitLatency;
        to.LoadLatency = LoadLatency;
        to.FillRate = FillRate;
        to.NoFillMessage = NoFillMessage;
        to.InterstitialSeconds = InterstitialSeconds;
        to.CloseAfter = CloseAfter;
        to.VideoSeconds = VideoSeconds;
        to.SkipAfter = SkipAfter;
        to.Outcome = Outcome;
        return to;
    }
}

/// <summary>Network A: the publisher's identifiers (build configuration) and how the simulated network behaves.</summary>
public sealed class NetworkASettings : NetworkSettings
{
    public NetworkASettings() => InitLatency = 0.2;

    public string AppId { get; set; } = "test-app~network-a";
    public string InterstitialUnitId { get; set; } = "test-unit/network-a/interstitial";
    public string RewardedUnitId { get; set; } = "test-unit/network-a/rewarded";

    /// <summary>When true, the viewer taps a shown ad and leaves the app before it closes.</summary>
    public bool LeaveApplication { get; set; }

    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 1;

    internal NetworkASettings Copy()
    {
        var c = (NetworkASettings)CopyCommon(new NetworkASettings());
        c.AppId = AppId;
        c.InterstitialUnitId = InterstitialUnitId;
        c.RewardedUnitId = RewardedUnitId;
        c.LeaveApplication = LeaveApplication;
        c.RewardType = RewardType;
        c.RewardAmount = RewardAmount;
        return c;
    }
}

/// <summary>Network B: the publisher's game identifier (build configuration), its placements and behaviour.</summary>
public sealed class NetworkBSettings : NetworkSettings
{
    public NetworkBSettings() => InitLatency = 0.5;

    public string GameId { get; set; } = "test-game-network-b";

    /// <summary>The placement shown when none is named.</summary>
    public string DefaultPlacement { get; set; } = "video";

    /// <summary>The placements the publisher has set up, by identifier; any other placement is never ready.</summary>
    public Dictionary<string, PlacementKind> Placements { get; set; } = new(StringComparer.Ordinal)
    {
        ["video"] = PlacementKind.Interstitial,
        ["Android_Interstitial"] = PlacementKind.Interstitial,
        ["Rewarded_Android"] = PlacementKind.Rewarded,
        ["Android_Rewarded"] = PlacementKind.Rewarded,
        ["Banner_Android"] = PlacementKind.Banner,
    };

    internal NetworkBSettings Copy()
    {
        var c = (NetworkBSettings)CopyCommon(new NetworkBSettings());
        c.GameId = GameId;
        c.DefaultPlacement = DefaultPlacement;
        c.Placements = new Dictionary<string, PlacementKind>(Placements, StringComparer.Ordinal);
        return c;
    }
}

/// <summary>
/// Everything about the two simulated ad networks: the publisher's identifiers and the simulated behaviour.
/// Read from <c>ads.json</c> in the content folder (format in docs/ads.md); hosts pass overrides such as
/// <c>networkA.fillRate=0</c>, so every path can be driven from tests and the command line.
/// </summary>
public sealed class AdSettings
{
    /// <summary>The settings file's name inside the content folder.</summary>
    public const string FileName = "ads.json";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Seed of the fill draws, so runs repeat exactly.</summary>
    public int Seed { get; set; } = 1;

    public NetworkASettings NetworkA { get; set; } = new();
    public NetworkBSettings NetworkB { get; set; } = new();

    public AdSettings Copy() => new() { Seed = Seed, NetworkA = NetworkA.Copy(), NetworkB = NetworkB.Copy() };

    /// <summary>
    /// Reads <c>ads.json</c> from the content folder (the defaults when there is none), then applies the overrides
    /// ("networkA.fillRate=0", "networkB.outcome=Skipped", "seed=3", from --set ads.FIELD=VALUE). Any problem is a <see cref="ContentException"/>
    /// naming the file (or "--set ads") and the field.
    /// </summary>
    public static AdSettings Load(string contentDir, IEnumerable<string>? overrides = null)
    {
        string path = Path.Combine(contentDir, FileName);
        AdSettings settings = File.Exists(path) || Directory.Exists(path) ? Parse(ReadText(path), DisplayName(path)) : new AdSettings();
        foreach (string o in overrides ?? [])
        {
            settings.ApplyOverride(o);
        }
        return settings;
    }

    /// <summary>The ad overrides among a host's service settings: the keys "ads.FIELD" (from --set ads.FIELD=VALUE).</summary>
    public static IEnumerable<string> OverridesFrom(IReadOnlyDictionary<string, string> settings)
    {
        foreach ((string key, string value) in settings)
        {
            if (key.StartsWith("ads.", StringComparison.Ordinal))
            {
                yield return key["ads.".Length..] + "=" + value;
            }
        }
    }

    private static string DisplayName(string path)
    {
        string dir = Path.GetFileName(Path.GetDirectoryName(path)) ?? "";
        return dir.Length > 0 ? $"{dir}/{Path.GetFileName(path)}" : Path.GetFileName(path);
    }

    private static string ReadText(string path)
    {
        try
        {
            return BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{DisplayName(path)}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Parses a settings file's text; <paramref name="source"/> names it in messages.</summary>
    public static AdSettings Parse(string json, string source)
    {
        JsonDocument doc = JsonText.ParseContent(json, source, DocumentOptions);
        using (doc)
        {
            var s = new AdSettings();
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{source}: the top level must be an object.");
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    throw new ContentException($"{source}: field '{p.Name}' appears twice.");
                }
                switch (p.Name)
                {
                    case "comment":
                        break;
                    case "seed":
                        s.Seed = (int)Number(p.Value, source, "seed", int.MinValue, int.MaxValue, whole: true);
                        break;
                    case "networkA":
                        ReadNetwork(p.Value, source, "networkA", s.NetworkA);
                        break;
                    case "networkB":
                        ReadNetwork(p.Value, source, "networkB", s.NetworkB);
                        break;
                    default:
                        throw new ContentException($"{source}: unknown field '{JsonText.Clip(p.Name)}'; known: seed, networkA, networkB.");
                }
            }
            return s;
        }
    }

    /// <summary>Applies one "path=value" override, e.g. "networkB.placements.Rewarded_Android=Rewarded".</summary>
    public void ApplyOverride(string assignment)
    {
        const string source = "--set ads";
        int eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            throw new ContentException($"{source}: '{assignment}' is not of the form field=value (for example networkA.fillRate=0).");
        }
        string path = assignment[..eq].Trim();
        string text = assignment[(eq + 1)..].Trim();
        // The value is read as JSON when it is one (numbers, true/false), otherwise as a string.
        JsonElement value;
        try
        {
            if (JsonText.FindUnreadable(System.Text.Encoding.UTF8.GetBytes(text), default) is string problem)
            {
                throw new ContentException($"{source}: '{JsonText.Clip(assignment)}': {problem}.");
            }
            using JsonDocument d = JsonDocument.Parse(text);
            value = d.RootElement.Clone();
        }
        catch (JsonException)
        {
            // Not JSON: the text itself, as a JSON string.
            using JsonDocument d = JsonDocument.Parse("\"" + JsonEncodedText.Encode(text).Value + "\"");
            value = d.RootElement.Clone();
        }
        string[] parts = path.Split('.');
        if (parts.Length == 1 && parts[0] == "seed")
        {
            Seed = (int)Number(value, source, "seed", int.MinValue, int.MaxValue, whole: true);
            return;
        }
        NetworkSettings? net = parts[0] switch
        {
            "networkA" => NetworkA,
            "networkB" => NetworkB,
            _ => null,
        };
        if (net is null || parts.Length < 2)
        {
            throw new ContentException($"{source}: unknown field '{JsonText.Clip(path)}'; fields are seed, networkA.NAME and networkB.NAME.");
        }
        if (net is NetworkBSettings b && parts.Length == 3 && parts[1] == "placements")
        {
            b.Placements[parts[2]] = Kind(value, source, path);
            return;
        }
        if (parts.Length != 2)
        {
            throw new ContentException($"{source}: unknown field '{JsonText.Clip(path)}'.");
        }
        SetField(net, parts[1], value, source, parts[0]);
    }

    private static void ReadNetwork(JsonElement e, string source, string name, NetworkSettings net)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{source}: {name}: expected an object, found {Describe(e)}.");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                throw new ContentException($"{source}: {name}: field '{p.Name}' appears twice.");
            }
            if (p.Name == "comment")
            {
                continue;
            }
            if (p.Name == "placements" && net is NetworkBSettings b)
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentException($"{source}: {name}: field 'placements': expected an object of placement: kind, found {Describe(p.Value)}.");
                }
                b.Placements.Clear();
                foreach (JsonProperty pl in p.Value.EnumerateObject())
                {
                    b.Placements[pl.Name] = Kind(pl.Value, source, $"{name}.placements.{pl.Name}");
                }
                continue;
            }
            SetField(net, p.Name, p.Value, source, name);
        }
    }

    private static void SetField(NetworkSettings net, string field, JsonElement v, string source, string name)
    {
        string where = $"{name}.{field}";
        switch (field)
        {
            case "initLatency":
                net.InitLatency = Number(v, source, where, 0, 3600);
                return;
            case "loadLatency":
                net.LoadLatency = Number(v, source, where, 0, 3600);
                return;
            case "fillRate":
                net.FillRate = Number(v, source, where, 0, 1);
                return;
            case "noFillMessage":
                net.NoFillMessage = Text(v, source, where);
                return;
            case "interstitialSeconds":
                net.InterstitialSeconds = Number(v, source, where, 0, 3600);
                return;
            case "closeAfter":
                net.CloseAfter = Number(v, source, where, 0, 3600);
                return;
            case "videoSeconds":
                net.VideoSeconds = Number(v, source, where, 0, 3600);
                return;
            case "skipAfter":
                net.SkipAfter = Number(v, source, where, 0, 3600);
                return;
            case "outcome":
                net.Outcome = Outcome(v, source, where);
                return;
            default:
                break;
        }
        switch (net)
        {
            case NetworkASettings a when field == "appId":
                a.AppId = Text(v, source, where);
                return;
            case NetworkASettings a when field == "interstitialUnitId":
                a.InterstitialUnitId = Text(v, source, where);
                return;
            case NetworkASettings a when field == "rewardedUnitId":
                a.RewardedUnitId = Text(v, source, where);
                return;
            case NetworkASettings a when field == "leaveApplication":
                a.LeaveApplication = Flag(v, source, where);
                return;
            case NetworkASettings a when field == "rewardType":
                a.RewardType = Text(v, source, where);
                return;
            case NetworkASettings a when field == "rewardAmount":
                a.RewardAmount = Number(v, source, where, double.MinValue, double.MaxValue);
                return;
            case NetworkBSettings b when field == "gameId":
                b.GameId = Text(v, source, where);
                return;
            case NetworkBSettings b when field == "defaultPlacement":
                b.DefaultPlacement = Text(v, source, where);
                return;
            default:
                string known = net is NetworkASettings
                    ? "appId, interstitialUnitId, rewardedUnitId, leaveApplication, rewardType, rewardAmount"
                    : "gameId, defaultPlacement, placements";
                throw new ContentException($"{source}: unknown field '{JsonText.Clip(where)}'; known: initLatency, loadLatency, fillRate, noFillMessage, interstitialSeconds, closeAfter, videoSeconds, skipAfter, outcome, {known}.");
        }
    }

    private static double Number(JsonElement v, string source, string where, double min, double max, bool whole = false)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
        {
            throw new ContentException($"{source}: field '{where}': expected a number, found {Describe(v)}.");
        }
        if (!double.IsFinite(d) || d < min || d > max || (whole && d != Math.Floor(d)))
        {
            string range = whole ? "a whole number" : FormattableString.Invariant($"a number from {min} to {max}");
            throw new ContentException($"{source}: field '{where}': expected {range}, found {JsonText.Clip(v.GetRawText())}.");
        }
        return d;
    }

    private static string Text(JsonElement v, string source, string where) =>
        v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ContentException($"{source}: field '{where}': expected a string, found {Describe(v)}.");

    private static bool Flag(JsonElement v, string source, string where) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException($"{source}: field '{where}': expected true or false, found {Describe(v)}."),
    };

    private static AdOutcome Outcome(JsonElement v, string source, string where) =>
        v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: true, out AdOutcome o) && Enum.IsDefined(o)
            ? o
            : throw new ContentException($"{source}: field '{where}': expected \"Finished\", \"Skipped\" or \"Failed\", found {Describe(v)}.");

    private static PlacementKind Kind(JsonElement v, string source, string where) =>
        v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: true, out PlacementKind k) && Enum.IsDefined(k)
            ? k
            : throw new ContentException($"{source}: field '{where}': expected \"Interstitial\", \"Rewarded\" or \"Banner\", found {Describe(v)}.");

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{JsonText.Clip(v.GetString()!)}\"",
        JsonValueKind.Number => JsonText.Clip(v.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };
}
