using System.Globalization;
using System.Text.Json;
using Starlane.App;
using Starlane.Game;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Bench;

/// <summary>What one level flown by the autopilot with one seed came to.</summary>
public sealed record CampaignRecord(
    int Level, int Seed, bool Won, double? SecondsToWin, int HitsTaken, int GameOvers, int? LivesAtWin,
    int HeartsTaken, double? BossSeconds, int PeakObjects,
    bool FirstRunWon = false, double FirstRunSeconds = 0, double? BulletsOnScreenMedian = null, int BulletsOnScreenPeak = 0,
    Thirds EnemiesPerMinuteByThird = default, int? BestScore = null, int Target = 0)
{
    /// <summary>Hits per minute of play: up to the win, or over the whole run when the level was not won.</summary>
    public double HitsPerMinute(double runSeconds) => HitsTaken / ((SecondsToWin ?? runSeconds) / 60.0);

    /// <summary>One JSON object with exactly the report's keys, in their order.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("level", Level);
        w.WriteNumber("seed", Seed);
        w.WriteBoolean("won", Won);
        WriteOrNull(w, "secondsToWin", SecondsToWin);
        w.WriteNumber("hitsTaken", HitsTaken);
        w.WriteNumber("gameOvers", GameOvers);
        if (LivesAtWin is int lives)
        {
            w.WriteNumber("livesAtWin", lives);
        }
        else
        {
            w.WriteNull("livesAtWin");
        }
        w.WriteNumber("heartsTaken", HeartsTaken);
        WriteOrNull(w, "bossSeconds", BossSeconds);
        w.WriteNumber("peakObjects", PeakObjects);
        w.WriteBoolean("firstRunWon", FirstRunWon);
        w.WriteNumber("firstRunSeconds", Math.Round(FirstRunSeconds, 1));
        WriteOrNull(w, "bulletsOnScreenMedian", BulletsOnScreenMedian);
        w.WriteNumber("bulletsOnScreenPeak", BulletsOnScreenPeak);
        w.WriteStartArray("enemiesPerMinuteByThird");
        w.WriteNumberValue(Math.Round(EnemiesPerMinuteByThird.First, 1));
        w.WriteNumberValue(Math.Round(EnemiesPerMinuteByThird.Middle, 1));
        w.WriteNumberValue(Math.Round(EnemiesPerMinuteByThird.Last, 1));
        w.WriteEndArray();
        if (BestScore is int best)
        {
            w.WriteNumber("bestScore", best);
        }
        else
        {
            w.WriteNull("bestScore");
        }
        w.WriteNumber("target", Target);
        w.WriteEndObject();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            Write(w);
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public static CampaignRecord Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement r = doc.RootElement;
        static double? D(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetDouble();
        static int? I(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetInt32();
        return new CampaignRecord(
            r.GetProperty("level").GetInt32(), r.GetProperty("seed").GetInt32(), r.GetProperty("won").GetBoolean(),
            D(r.GetProperty("secondsToWin")), r.GetProperty("hitsTaken").GetInt32(), r.GetProperty("gameOvers").GetInt32(),
            I(r.GetProperty("livesAtWin")), r.GetProperty("heartsTaken").GetInt32(), D(r.GetProperty("bossSeconds")),
            r.GetProperty("peakObjects").GetInt32(),
            r.GetProperty("firstRunWon").GetBoolean(), r.GetProperty("firstRunSeconds").GetDouble(),
            D(r.GetProperty("bulletsOnScreenMedian")), r.GetProperty("bulletsOnScreenPeak").GetInt32(),
            Thirds.Parse(r.GetProperty("enemiesPerMinuteByThird")), I(r.GetProperty("bestScore")), r.GetProperty("target").GetInt32());
    }

    private static void WriteOrNull(Utf8JsonWriter w, string key, double? value)
    {
        if (value is double v)
        {
            w.WriteNumber(key, Math.Round(v, 1));
        }
        else
        {
            w.WriteNull(key);
        }
    }
}

/// <summary>Enemies a minute in the first, middle and last third of a run.</summary>
public readonly record struct Thirds(double First, double Middle, double Last)
{
    public static Thirds Parse(JsonElement e) =>
        e.GetArrayLength() == 3 ? new(e[0].GetDouble(), e[1].GetDouble(), e[2].GetDouble()) : throw new JsonException("enemiesPerMinuteByThird: expected three numbers");

    /// <summary>The rate in each third of the span from <paramref name="start"/> to <paramref name="end"/> of the given spawn times.</summary>
    public static Thirds Of(IEnumerable<double> times, double start, double end)
    {
        double third = (end - start) / 3;
        if (third <= 0)
        {
            return default;
        }
        int[] n = new int[3];
        foreach (double t in times)
        {
            if (t >= start && t <= end)
            {
                n[Math.Min(2, (int)((t - start) / third))]++;
            }
        }
        double perMinute = 60 / third;
        return new(Math.Round(n[0] * perMinute, 1), Math.Round(n[1] * perMinute, 1), Math.Round(n[2] * perMinute, 1));
    }
}

/// <summary>How the campaign's pilot plays: as a modest player, holding fire without moving, or not at all.</summary>
public enum PilotStyle
{
    Normal,
    Still,
    Idle,
}

/// <summary>
/// Flies one level with the autopilot in a fresh headless game, at 60 frames per second, until the level is won (its
/// "level N won at S s" log line) or the game clock reaches the time limit, and counts what happened on the way.
/// </summary>
public static class CampaignRun
{
    private const int Fps = 60;

    public static CampaignRecord Fly(int level, int seed, double limitSeconds, string? difficulty, PilotStyle pilot = PilotStyle.Normal)
    {
        string data = Path.Combine(Path.GetTempPath(), "starlane-campaign-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = ["--headless", "--scene", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data];
            if (difficulty is not null)
            {
                // The choice a player makes in the menu, stored where the game keeps it.
                new Preferences(Path.Combine(data, Preferences.FileName), new Log()).SetInt(Difficulty.Key, (int)ParseDifficulty(difficulty));
            }
            GameSession session = GameSession.Create(HostOptions.Parse(args), [typeof(GameManager).Assembly]);
            session.InputDriver = pilot switch
            {
                PilotStyle.Idle => new IdleDriver(),
                _ => new Autopilot(seed, holdStill: pilot == PilotStyle.Still),
            };
            return Fly(session, level, seed, limitSeconds);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static CampaignRecord Fly(GameSession session, int level, int seed, double limitSeconds)
    {
        Engine engine = session.Engine;
        var ships = new List<SceneObject>();
        var bosses = new List<SceneObject>();
        foreach (SceneObject o in engine.Objects)
        {
            if (LivesOf(o) is not null)
            {
                ships.Add(o);
            }
            if (o.Components.Any(c => c.GetType().Name.StartsWith("EnemyControllBos", StringComparison.Ordinal)))
            {
                bosses.Add(o);
            }
        }
        GameManager? manager = engine.FindObjectOfType<GameManager>();
        string winLine = $"level {level} won at ";

        const float dt = 1f / Fps;
        double start = engine.Clock;
        // A level that stands still (time scale 0) must not hold the run for ever.
        long maxFrames = (long)(limitSeconds * Fps * 3);
        int hits = 0, hearts = 0, gameOvers = 0, peak = engine.Objects.Count;
        int? lastLives = null;
        SceneObject? lastShip = null;
        GameManagerState lastState = manager?.State ?? GameManagerState.Gameplay;
        int quietFrames = 0;
        double? bossOn = null, bossOff = null;
        double? wonAt = null;
        int logSeen = 0;
        // The first run: from the load to its first game over or the win.
        double? firstRunEnd = null;
        var bullets = new List<double>();
        int bulletPeak = 0;
        double nextSample = start + 1;
        var found = new List<SceneObject>();
        var seen = new HashSet<SceneObject>();
        var spawnTimes = new List<double>();
        int target = 0;
        // STARLANE_CAMPAIGN_HITS=1: each hit to standard error, with what was nearest the ship the frame before (the
        // round or enemy that hit is gone by then), for a designer asking what a level kills with; and at the end the
        // enemy rounds on screen sampled each second.
        bool debug = Environment.GetEnvironmentVariable("STARLANE_CAMPAIGN_HITS") == "1";
        string lastNear = "";
        for (long f = 0; f < maxFrames && engine.Clock - start < limitSeconds; f++)
        {
            session.BeforeFrame(dt);
            engine.Step(dt);
            peak = Math.Max(peak, engine.Objects.Count);
            if (target == 0 && engine.FindObjectOfType<ScoreProgress>() is { target: > 0 } progress)
            {
                target = progress.target;
            }

            GameManagerState state = manager?.State ?? GameManagerState.Gameplay;
            if (state != lastState)
            {
                gameOvers += state == GameManagerState.GameOver ? 1 : 0;
                firstRunEnd ??= state == GameManagerState.GameOver ? engine.Clock : null;
                lastState = state;
                quietFrames = 2;
            }
            SceneObject? ship = ships.FirstOrDefault(s => s.ActiveInHierarchy && !s.IsDestroyed) ?? (lastShip is { IsDestroyed: false } ? lastShip : null);
            int? lives = ship is null ? null : LivesOf(ship);
            if (lives is int l && lastLives is int p && ship == lastShip && quietFrames == 0 && state == GameManagerState.Gameplay)
            {
                hits += Math.Max(0, p - l);
                if (p > l && debug)
                {
                    Console.Error.WriteLine(FormattableString.Invariant($"hit at {engine.Clock - start:0} s by {lastNear}"));
                }
                hearts += Math.Max(0, l - p);
            }
            else if (lives is int l0 && lastLives is int p0 && ship == lastShip && l0 < p0 && state == GameManagerState.GameOver)
            {
                hits += p0 - l0; // the last life, lost in the frame that ended the run
            }
            quietFrames = Math.Max(0, quietFrames - 1);
            if (debug && ship is not null)
            {
                SceneObject? near = engine.Objects.Where(o => o.ActiveInHierarchy && (o.Tag == "EnemyShipTag" || o.Tag == "EnemyBulletTag"))
                    .OrderBy(o => ((Vec2)(o.Position - ship.Position)).Magnitude).FirstOrDefault();
                lastNear = near is null ? "nothing" : FormattableString.Invariant($"{near.Name} {((Vec2)(near.Position - ship.Position)).Magnitude:0.0}");
            }
            if (ship is not null)
            {
                lastShip = ship;
                lastLives = lives;
            }

            foreach (SceneObject b in bosses)
            {
                if (bossOn is null && b.ActiveInHierarchy && !b.IsDestroyed)
                {
                    bossOn = engine.Clock;
                }
            }
            if (bossOn is not null && bossOff is null && bosses.All(b => b.IsDestroyed))
            {
                bossOff = engine.Clock;
            }

            if (firstRunEnd is null)
            {
                // An enemy counts when it comes on screen (a formation field is laid far above it).
                Vec3 low = engine.MainCamera?.ViewportToWorldPoint(new Vec3(0, 0, 0)) ?? new Vec3(-3, -5, 0);
                Vec3 high = engine.MainCamera?.ViewportToWorldPoint(new Vec3(1, 1, 0)) ?? new Vec3(3, 5, 0);
                found.Clear();
                engine.FindAllWithTag("EnemyShipTag", found);
                foreach (SceneObject e in found)
                {
                    if (e.ActiveInHierarchy && e.Position.Y <= high.Y + 0.01f && !bosses.Contains(e) && seen.Add(e))
                    {
                        spawnTimes.Add(engine.Clock);
                    }
                }
                bool bossShowing = bossOn is not null && bossOff is null;
                if (engine.Clock >= nextSample)
                {
                    nextSample += 1;
                    if (!bossShowing && state == GameManagerState.Gameplay)
                    {
                        found.Clear();
                        engine.FindAllWithTag("EnemyBulletTag", found);
                        int n = found.Count(b => b.ActiveInHierarchy && b.Position.X >= low.X && b.Position.X <= high.X && b.Position.Y >= low.Y && b.Position.Y <= high.Y);
                        bullets.Add(n);
                        bulletPeak = Math.Max(bulletPeak, n);
                    }
                }
            }

            IReadOnlyList<LogLine> lines = session.Log.Lines;
            if (lines.Count >= session.Log.Capacity)
            {
                logSeen = 0; // a full log drops its oldest lines: look at all of them
            }
            for (; logSeen < lines.Count; logSeen++)
            {
                if (lines[logSeen].Message.StartsWith(winLine, StringComparison.Ordinal))
                {
                    wonAt = lines[logSeen].GameClock;
                }
            }
            if (wonAt is not null)
            {
                break;
            }
        }
        if (debug)
        {
            Console.Error.WriteLine($"level {level} seed {seed}: enemy rounds on screen each second: {string.Join(' ', bullets)}");
        }
        double? bossSeconds = bossOn is double on ? (bossOff ?? engine.Clock) - on : null;
        bool firstRunWon = wonAt is not null && firstRunEnd is null;
        double firstEnd = firstRunEnd ?? wonAt ?? engine.Clock;
        return new CampaignRecord(level, seed, wonAt is not null, wonAt - start, hits, gameOvers,
            wonAt is not null ? lastLives : null, hearts, bossSeconds, peak,
            firstRunWon, Math.Round(firstEnd - start, 1), CampaignBench.Median(bullets), bulletPeak,
            // A boss level's arc ends when its boss comes on: its shape is the part before the fight.
            Thirds.Of(spawnTimes, start, bossOn is double came && came < firstEnd ? came : firstEnd), firstRunWon ? LevelProgress.BestScore(engine.Preferences, level) : null, target);
    }

    /// <summary>A player who touches nothing.</summary>
    private sealed class IdleDriver : IInputDriver
    {
        public void BeforeFrame(Engine engine, InputState input)
        {
        }
    }

    /// <summary>"normal", "still" or "idle", in any case.</summary>
    public static PilotStyle ParsePilot(string name) =>
        Enum.TryParse(name, ignoreCase: true, out PilotStyle style) && Enum.IsDefined(style) && !int.TryParse(name, out _)
            ? style
            : throw new ArgumentException($"--pilot takes normal, still or idle, not '{name}'.");

    /// <summary>"easy", "normal" or "hard", in any case.</summary>
    public static DifficultyLevel ParseDifficulty(string name) =>
        Enum.TryParse(name, ignoreCase: true, out DifficultyLevel level) && Enum.IsDefined(level) && !int.TryParse(name, out _)
            ? level
            : throw new ArgumentException($"--difficulty takes easy, normal or hard, not '{name}'.");

    /// <summary>The lives of the ship controller on this object, or null when it carries none.</summary>
    private static int? LivesOf(SceneObject o) =>
        o.GetComponent<PlayerControll>()?.Lives ?? o.GetComponent<PlayerControll5>()?.Lives
        ?? o.GetComponent<PlayerControll8>()?.Lives ?? o.GetComponent<PlayerControll12>()?.Lives;
}
