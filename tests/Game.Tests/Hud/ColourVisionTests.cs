using System.Text.Json;
using Starlane.Game.Tests.Support;
using Starlane.Platform;
using Xunit.Abstractions;

namespace Starlane.Game.Tests.Hud;

/// <summary>
/// The colour vision option: what a player tells apart by colour (the pickups from each other, enemy fire from the
/// ship's own, the HUD's bars from each other and from their track) stays apart for each of the three common kinds
/// of colour blindness, the art's recolours for that kind in place. Each kind is simulated on the drawn colours
/// (Machado, Oliveira and Fernandes 2009, full severity, in linear RGB) and compared by CIE76 distance in CIELAB.
/// </summary>
public sealed class ColourVisionTests(ITestOutputHelper output)
{
    /// <summary>Pairs closer than this for usual vision are told apart by shape, not colour, and are not held to it.</summary>
    private const double ApartForUsualVision = 20;

    /// <summary>How far apart a pair must stay for each kind: about the smallest distance usual vision sees among them.</summary>
    private const double ApartForEachKind = 30;

    private static readonly Lazy<SpriteLibrary> s_art = new(() => SpriteLibrary.LoadDirectory(Path.Combine(GameHarness.ContentDir, "art")));

    private static readonly Dictionary<string, double[,]> s_kinds = new()
    {
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>The groups whose members a player tells apart: (what it is, its sprite, the tint it is drawn with).</summary>
    private static (string Group, (string Name, string Sprite, uint Tint)[] Members)[] Groups() =>
    [
        ("pickups", [("life", "heart", White), ("gun stage 1", "pickup_rocket", White), ("gun stage 2", "pickup_rocket2", White),
            ("gun stage 3", "pickup_rocket3", White), ("missiles", "pickup_missile", White)]),
        ("fire", [("the ship's bolt", "bullet_player", White), ("enemy shot", "bullet_enemy", White), ("boss round", "bullet_pool", White)]),
        ("bars", [("skull bar", "bar_fill", White), ("boss bar", "bar_fill", BossBarTint()), ("track", "bar_back", White)]),
    ];

    private const uint White = 0xFFFFFFFF;

    [Fact]
    public void Every_kind_named_by_the_option_has_recolours_in_the_art() =>
        Assert.Equal(PlayerSettings.ColourVisions.Where(k => k != "standard").Order(), s_art.Value.Recolours.Kinds.Order());

    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void With_its_recolours_each_kind_keeps_every_pair_apart(string kind)
    {
        IReadOnlyDictionary<string, SpriteImage> recoloured = s_art.Value.Recolours.Of(kind);
        List<string> close = Close(kind, sprite => recoloured.TryGetValue(sprite, out SpriteImage? r) ? r : s_art.Value.Get(sprite), out string closest);
        output.WriteLine($"{kind}, recoloured: closest {closest}");
        Assert.True(close.Count == 0, $"{kind}: " + string.Join("; ", close));
    }

    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void In_the_usual_colours_each_kind_runs_some_pair_together(string kind)
    {
        List<string> close = Close(kind, s_art.Value.Get, out string closest);
        output.WriteLine($"{kind}, usual colours: closest {closest}");
        Assert.NotEmpty(close);
    }

    /// <summary>The pairs usual vision tells apart by colour that the kind sees closer than it must, described.</summary>
    private static List<string> Close(string kind, Func<string, SpriteImage> sprite, out string closest)
    {
        var close = new List<string>();
        double least = double.MaxValue;
        closest = "";
        foreach ((string group, (string Name, string Sprite, uint Tint)[] members) in Groups())
        {
            for (int i = 0; i < members.Length; i++)
            {
                for (int j = i + 1; j < members.Length; j++)
                {
                    double[] a = Linear(Drawn(s_art.Value.Get(members[i].Sprite), members[i].Tint));
                    double[] b = Linear(Drawn(s_art.Value.Get(members[j].Sprite), members[j].Tint));
                    if (Distance(Lab(a), Lab(b)) < ApartForUsualVision)
                    {
                        continue;
                    }
                    double[] sa = Simulate(kind, Linear(Drawn(sprite(members[i].Sprite), members[i].Tint)));
                    double[] sb = Simulate(kind, Linear(Drawn(sprite(members[j].Sprite), members[j].Tint)));
                    double d = Distance(Lab(sa), Lab(sb));
                    if (d < least)
                    {
                        least = d;
                        closest = FormattableString.Invariant($"{group}: {members[i].Name} and {members[j].Name} {d:0.0} apart");
                    }
                    if (d < ApartForEachKind)
                    {
                        close.Add(FormattableString.Invariant($"{group}: {members[i].Name} and {members[j].Name} {d:0.0} apart"));
                    }
                }
            }
        }
        return close;
    }

    /// <summary>
    /// The colour a sprite reads as, tinted: the one covering most of its light pixels (L* of 35 or more; outlines and
    /// dark insides do not tell one pickup from another), or most of all its pixels if it has none; the first seen on
    /// a tie.
    /// </summary>
    private static uint Drawn(SpriteImage s, uint tint)
    {
        uint best = MostCommon(s, tint, light: true);
        return best != 0 ? best : MostCommon(s, tint, light: false);
    }

    private static uint MostCommon(SpriteImage s, uint tint, bool light)
    {
        var counts = new Dictionary<uint, int>();
        uint best = 0;
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                uint raw = s.PixelAt(x, y);
                if ((raw & 0xFF) < 0x80)
                {
                    continue;
                }
                uint c = Tinted(raw, tint);
                if (light && Lab(Linear(c))[0] < 35)
                {
                    continue;
                }
                int n = counts[c] = counts.GetValueOrDefault(c) + 1;
                if (n > counts.GetValueOrDefault(best))
                {
                    best = c;
                }
            }
        }
        return best;
    }

    private static uint Tinted(uint c, uint tint)
    {
        static uint Mul(uint a, uint b, int shift) => ((a >> shift) & 0xFF) * ((b >> shift) & 0xFF) / 255;
        return (Mul(c, tint, 24) << 24) | (Mul(c, tint, 16) << 16) | (Mul(c, tint, 8) << 8) | 0xFF;
    }

    private static double[] Linear(uint rgba)
    {
        static double L(uint v)
        {
            double c = v / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return [L((rgba >> 24) & 0xFF), L((rgba >> 16) & 0xFF), L((rgba >> 8) & 0xFF)];
    }

    private static double[] Simulate(string kind, double[] rgb)
    {
        double[,] m = s_kinds[kind];
        return [.. Enumerable.Range(0, 3).Select(i => Math.Clamp((m[i, 0] * rgb[0]) + (m[i, 1] * rgb[1]) + (m[i, 2] * rgb[2]), 0, 1))];
    }

    /// <summary>Linear sRGB to CIELAB (D65 white).</summary>
    private static double[] Lab(double[] rgb)
    {
        double x = ((0.4124 * rgb[0]) + (0.3576 * rgb[1]) + (0.1805 * rgb[2])) / 0.95047;
        double y = (0.2126 * rgb[0]) + (0.7152 * rgb[1]) + (0.0722 * rgb[2]);
        double z = ((0.0193 * rgb[0]) + (0.1192 * rgb[1]) + (0.9505 * rgb[2])) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : (7.787 * t) + (16.0 / 116);
        return [(116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z))];
    }

    private static double Distance(double[] a, double[] b) =>
        Math.Sqrt(Math.Pow(a[0] - b[0], 2) + Math.Pow(a[1] - b[1], 2) + Math.Pow(a[2] - b[2], 2));

    /// <summary>The boss bar's tint, as its template draws it.</summary>
    private static uint BossBarTint()
    {
        string text = File.ReadAllText(Path.Combine(GameHarness.ContentDir, "templates", "Boss.json"));
        using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string hex = Find(doc.RootElement) ?? throw new InvalidOperationException("Boss.json: no tinted bar_fill image");
        return (Convert.ToUInt32(hex.TrimStart('#'), 16) << 8) | 0xFF;

        static string? Find(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("sprite", out JsonElement s) && s.ValueKind == JsonValueKind.String && s.GetString() == "bar_fill"
                    && e.TryGetProperty("color", out JsonElement c) && c.ValueKind == JsonValueKind.String)
                {
                    return c.GetString();
                }
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (Find(p.Value) is string found)
                    {
                        return found;
                    }
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (Find(item) is string found)
                    {
                        return found;
                    }
                }
            }
            return null;
        }
    }
}
