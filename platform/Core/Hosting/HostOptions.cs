using System.Globalization;

namespace Starlane.Platform.Hosting;

/// <summary>A command line that cannot be run; the message is one line for standard error.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The command-line options shared by the headless host and the window.</summary>
public sealed class HostOptions
{
    public const string Usage =
        "usage: Starlane [--headless] [--scene N|NAME] [--seconds S | --frames N] [--fps F] [--seed N] [--data-dir DIR]\n" +
        "                [--scenes DIR] [--input FILE] [--autopilot] [--dump FILE|-] [--report FILE|-]\n" +
        "                [--screenshot FILE --at S]... [--exit-after S]";

    public bool Headless { get; set; }
    public string Scene { get; set; } = "0";
    public double? Seconds { get; set; }
    public long? Frames { get; set; }
    public double Fps { get; set; } = 60;
    public int Seed { get; set; }
    public string? DataDir { get; set; }
    public string? ScenesDir { get; set; }
    public string? ContentDir { get; set; }
    public string? InputFile { get; set; }
    public bool Autopilot { get; set; }
    public string? DumpFile { get; set; }
    public string? ReportFile { get; set; }
    /// <summary>The first screenshot asked for (see <see cref="Screenshots"/> for all of them).</summary>
    public string? ScreenshotFile => Screenshots.Count > 0 ? Screenshots[0].File : null;
    public double? ScreenshotAt => Screenshots.Count > 0 ? Screenshots[0].At : null;

    /// <summary>Every --screenshot FILE --at S pair, in the order given; each is taken once, at game clock S.</summary>
    public List<(string File, double At)> Screenshots { get; } = [];
    public double? ExitAfter { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>Extra settings for services (for example "ads.fill=0"), passed as --set KEY=VALUE.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{a} needs a value.");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--autopilot":
                    o.Autopilot = true;
                    break;
                case "--scene":
                    o.Scene = Next();
                    break;
                case "--seconds":
                    o.Seconds = PositiveNumber(a, Next(), allowZero: true);
                    break;
                case "--frames":
                    o.Frames = (long)WholeNumber(a, Next(), min: 0);
                    break;
                case "--fps":
                    o.Fps = PositiveNumber(a, Next(), allowZero: false);
                    break;
                case "--seed":
                    o.Seed = (int)WholeNumber(a, Next(), min: int.MinValue);
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    break;
                case "--scenes":
                    o.ScenesDir = Next();
                    break;
                case "--content":
                    o.ContentDir = Next();
                    break;
                case "--input":
                    o.InputFile = Next();
                    break;
                case "--dump":
                    o.DumpFile = Next();
                    break;
                case "--report":
                    o.ReportFile = Next();
                    break;
                case "--screenshot":
                    {
                        string file = Next();
                        double at = 0;
                        if (i + 1 < args.Count && args[i + 1] == "--at")
                        {
                            a = args[++i];
                            at = PositiveNumber(a, Next(), allowZero: true);
                        }
                        o.Screenshots.Add((file, at));
                        break;
                    }
                case "--at":
                    throw new UsageException("--at goes with --screenshot FILE, right after it.");
                case "--exit-after":
                    o.ExitAfter = PositiveNumber(a, Next(), allowZero: true);
                    break;
                case "--set":
                    {
                        string kv = Next();
                        int eq = kv.IndexOf('=', StringComparison.Ordinal);
                        if (eq <= 0)
                        {
                            throw new UsageException($"--set takes KEY=VALUE, not '{kv}'.");
                        }
                        o.Settings[kv[..eq]] = kv[(eq + 1)..];
                        break;
                    }
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new UsageException($"unknown option '{a}'. {Usage.Split('\n')[0]}");
            }
        }
        if (o.Seconds is not null && o.Frames is not null)
        {
            throw new UsageException("give --seconds or --frames, not both.");
        }
        return o;
    }

    private static double PositiveNumber(string option, string value, bool allowZero)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || double.IsNaN(v) || double.IsInfinity(v)
            || v < 0 || (!allowZero && v == 0))
        {
            throw new UsageException($"{option} takes a {(allowZero ? "non-negative" : "positive")} number, not '{value}'.");
        }
        return v;
    }

    private static long WholeNumber(string option, string value, long min)
    {
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < min || v > int.MaxValue)
        {
            throw new UsageException($"{option} takes a whole number{(min == 0 ? " from 0" : "")}, not '{value}'.");
        }
        return v;
    }
}
