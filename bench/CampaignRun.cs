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
    int HeartsTaken, double? BossSeconds, int PeakObjects)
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
            r.GetProperty("peakObjects").GetInt32());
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

/// <summary>
/// Flies one level with the autopilot in a fresh headless game, at 60 frames per second, until the level is won (its
/// "level N won at S s" log line) or the game clock reaches the time limit, and counts what happened on the way.
/// </summary>
public static class CampaignRun
{
    private const int Fps = 60;

    public static CampaignRecord Fly(int level, int seed, double limitSeconds, string? difficulty)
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
            session.InputDriver = new Autopilot(seed);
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
        for (long f = 0; f < maxFrames && engine.Clock - start < limitSeconds; f++)
        {
            session.BeforeFrame(dt);
            engine.Step(dt);
            peak = Math.Max(peak, engine.Objects.Count);

            GameManagerState state = manager?.State ?? GameManagerState.Gameplay;
            if (state != lastState)
            {
                gameOvers += state == GameManagerState.GameOver ? 1 : 0;
                lastState = state;
                quietFrames = 2;
            }
            SceneObject? ship = ships.FirstOrDefault(s => s.ActiveInHierarchy && !s.IsDestroyed) ?? (lastShip is { IsDestroyed: false } ? lastShip : null);
            int? lives = ship is null ? null : LivesOf(ship);
            if (lives is int l && lastLives is int p && ship == lastShip && quietFrames == 0 && state == GameManagerState.Gameplay)
            {
                hits += Math.Max(0, p - l);
                hearts += Math.Max(0, l - p);
            }
            else if (lives is int l0 && lastLives is int p0 && ship == lastShip && l0 < p0 && state == GameManagerState.GameOver)
            {
                hits += p0 - l0; // the last life, lost in the frame that ended the run
            }
            quietFrames = Math.Max(0, quietFrames - 1);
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
        double? bossSeconds = bossOn is double on ? (bossOff ?? engine.Clock) - on : null;
        return new CampaignRecord(level, seed, wonAt is not null, wonAt - start, hits, gameOvers,
            wonAt is not null ? lastLives : null, hearts, bossSeconds, peak);
    }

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
