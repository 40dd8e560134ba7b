using Starlane.Game;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.App;

/// <summary>
/// Plays like a modest player, for demos, soak runs, tests and the campaign report (`--autopilot`): holds fire (and
/// taps Space for the ships that fire on a press), steers under the lowest enemy above the ship, sidesteps enemy
/// bullets and enemies about to ram it, picks the first ship where a level offers a choice, flies into the portal a
/// dead boss opens, and after a game over presses the restart button. It is no ace: its aim wanders, and now and then
/// it looks away for a moment and dodges nothing; both follow its seed, so a seed always plays the same game. It reads
/// the scene's objects by tag and writes only input, as a player would.
/// </summary>
public sealed class Autopilot : IInputDriver
{
    /// <summary>The height the ship keeps, in world units from the screen's bottom edge.</summary>
    private const float CruiseHeight = 1.5f;

    /// <summary>How far ahead, in seconds, the pilot looks at bullets and enemies coming its way.</summary>
    private const float LookAhead = 1.1f;

    /// <summary>Half the width of the ship's danger lane: anything predicted closer than this is dodged.</summary>
    private const float Lane = 0.7f;

    /// <summary>Seconds the pilot waits on the game-over display before it presses restart.</summary>
    private const float RestartDelay = 2f;

    /// <summary>Seconds between taps of Space (the upgradeable ships fire on a press, not while held).</summary>
    private const float TapInterval = 0.15f;

    /// <summary>How far, in world units, the pilot's aim wanders either side of the enemy it steers under.</summary>
    private const float AimError = 0.35f;

    /// <summary>Seconds of game time between two lapses of attention, at least and at most.</summary>
    private const float LapseEveryMin = 4f, LapseEveryMax = 12f;

    /// <summary>How long a lapse lasts, in seconds of game time: nothing is dodged meanwhile.</summary>
    private const float LapseMin = 0.25f, LapseMax = 0.6f;

    /// <summary>Seconds the ship may sit on an open portal before it backs off and flies in again.</summary>
    private const float PortalRetry = 1.5f;

    /// <summary>Buttons a player presses to get going: the ship choice of the levels that offer two ships.</summary>
    private static readonly string[] s_startButtons = ["chooseFighter"];

    private double _lastTap = -1;
    private readonly Random _random;

    /// <summary>
    /// A pilot whose small mistakes follow <paramref name="seed"/>, so a run with the same seed plays the same;
    /// <paramref name="holdStill"/>: it holds fire, chooses and restarts, but never moves the ship (the campaign report's
    /// check that a level cannot be won without flying).
    /// </summary>
    public Autopilot(int seed, bool holdStill = false)
    {
        _random = new Random(seed);
        _holdStill = holdStill;
    }

    private readonly bool _holdStill;

    private double _aimUntil = -1;
    private float _aim;
    private double _lapseAt = -1;
    private double _lapseUntil = -1;
    private double _onPortalSince = -1;

    public Autopilot() : this(0) { }

    private readonly List<SceneObject> _found = [];
    private double _shipLostAt = -1;
    private bool _clicking;

    public void BeforeFrame(Engine engine, InputState input)
    {
        if (_clicking)
        {
            input.SetMouseButton(0, false);
            _clicking = false;
            return;
        }
        // A shielded ship carries the shield's tag for a while: it is still the ship to fly.
        SceneObject? ship = engine.FindWithTag("PlayerShipTag") ?? engine.FindWithTag("Shield");
        Camera? cam = engine.MainCamera;
        if (ship is null || cam is null)
        {
            Idle(input);
            TryRestart(engine, input);
            return;
        }
        _shipLostAt = -1;
        if (TryClick(engine, input, s_startButtons))
        {
            return;
        }
        input.SetButton("shoot", true);
        bool tap = engine.RealClock - _lastTap >= TapInterval;
        input.SetKey("space", tap);
        if (tap)
        {
            _lastTap = engine.RealClock;
        }

        if (_holdStill)
        {
            input.SetAxis("Horizontal", 0);
            input.SetAxis("Vertical", 0);
            return;
        }

        Vec3 min = cam.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        Vec3 s = ship.Position;
        // A view flipped by a negative camera size, or narrower than the margins, leaves one place to be: its middle.
        float left = MathF.Min(min.X, max.X) + 0.4f;
        float right = MathF.Max(min.X, max.X) - 0.4f;
        if (!(left <= right))
        {
            left = right = float.IsFinite(min.X + max.X) ? (min.X + max.X) / 2 : s.X;
        }

        double now = engine.Clock;
        WanderAim(now);
        bool lapsing = Lapsing(now);
        float targetX;
        float targetY = min.Y + CruiseHeight;
        float threatX = s.X;
        float threat = lapsing ? float.PositiveInfinity : NearestThreat(engine, s, out threatX);
        if (FindOpenPortal(engine) is { } portal)
        {
            // The boss is dead: into the portal, backing off now and then in case the ship sat on it unseen.
            Vec3 p = portal.Position;
            _onPortalSince = _onPortalSince < 0 ? now : _onPortalSince;
            bool backOff = (now - _onPortalSince) % (2 * PortalRetry) > PortalRetry;
            targetX = p.X;
            targetY = backOff ? p.Y - 1.2f : p.Y;
            threat = threat < 0.4f ? threat : float.PositiveInfinity;
        }
        else
        {
            _onPortalSince = -1;
            // With nothing to aim at the ship stays where it is; the aim's error only shifts a real target.
            targetX = ChooseTarget(engine, s) is float aimX ? Math.Clamp(aimX + _aim, left, right) : s.X;
        }
        if (threat < float.PositiveInfinity)
        {
            // Step out of the lane on the side with more room, unless the wall is too close.
            bool goRight = threatX <= s.X;
            if (goRight && s.X + Lane > right)
            {
                goRight = false;
            }
            else if (!goRight && s.X - Lane < left)
            {
                goRight = true;
            }
            targetX = goRight ? threatX + Lane + 0.2f : threatX - Lane - 0.2f;
            // Where that step would run into another round, the nearest gap in the whole fire instead.
            if (Danger(targetX) > 0)
            {
                targetX = FindGap(s.X, left, right);
            }
        }

        float dx = targetX - s.X;
        input.SetAxis("Horizontal", MathF.Abs(dx) < 0.08f ? 0 : MathF.Sign(dx));
        float dy = targetY - s.Y;
        input.SetAxis("Vertical", MathF.Abs(dy) < 0.1f ? 0 : MathF.Sign(dy));
    }

    /// <summary>Moves the aim's error to a new value every second or so.</summary>
    private void WanderAim(double now)
    {
        if (now >= _aimUntil)
        {
            _aim = (float)((_random.NextDouble() * 2) - 1) * AimError;
            _aimUntil = now + 0.6 + _random.NextDouble();
        }
    }

    /// <summary>True while the pilot is looking away; the next lapse is drawn when one ends.</summary>
    private bool Lapsing(double now)
    {
        if (_lapseAt < 0)
        {
            _lapseAt = now + Between(LapseEveryMin, LapseEveryMax);
        }
        if (now >= _lapseAt)
        {
            _lapseUntil = now + Between(LapseMin, LapseMax);
            _lapseAt = _lapseUntil + Between(LapseEveryMin, LapseEveryMax);
        }
        return now < _lapseUntil;
    }

    private double Between(double lo, double hi) => lo + (_random.NextDouble() * (hi - lo));

    /// <summary>The portal a dead boss opened, if one is shown.</summary>
    private static SceneObject? FindOpenPortal(Engine engine) =>
        engine.FindObjectOfType<Portal>()?.SceneObject ?? engine.FindObjectOfType<Portal20>()?.SceneObject;

    /// <summary>
    /// The x of a heart coming down within reach, else of the lowest enemy still well above the ship that bolts can
    /// bring down (not a clown), or null when there is none.
    /// </summary>
    private float? ChooseTarget(Engine engine, Vec3 ship)
    {
        _found.Clear();
        engine.FindAllWithTag("Weapon", _found);
        foreach (SceneObject heart in _found)
        {
            if (heart.Position.Y > ship.Y - 0.3f && heart.Position.Y < ship.Y + 4f)
            {
                return heart.Position.X;
            }
        }
        _found.Clear();
        engine.FindAllWithTag("EnemyShipTag", _found);
        float bestY = float.PositiveInfinity;
        float? x = null;
        foreach (SceneObject e in _found)
        {
            Vec3 p = e.Position;
            if (p.Y > ship.Y + 2f && p.Y < bestY && e.GetComponent<ClownScript>() is null)
            {
                bestY = p.Y;
                x = p.X;
            }
        }
        return x;
    }

    /// <summary>
    /// The soonest time at which an enemy bullet or a low enemy comes within the ship's lane, with its x then;
    /// infinity when nothing does within the look-ahead.
    /// </summary>
    private float NearestThreat(Engine engine, Vec3 ship, out float threatX)
    {
        _crossings.Clear();
        threatX = ship.X;
        float soonest = float.PositiveInfinity;

        _found.Clear();
        engine.FindAllWithTag("EnemyBulletTag", _found);
        foreach (SceneObject b in _found)
        {
            Vec2 v = Velocity(b);
            Consider(b.Position, v, ship, ref soonest, ref threatX);
        }

        _found.Clear();
        engine.FindAllWithTag("EnemyShipTag", _found);
        foreach (SceneObject e in _found)
        {
            // Only enemies already low enough that the guns may not bring them down in time; a clown, which bolts
            // cannot stop, from further up.
            bool clown = e.GetComponent<ClownScript>() is not null;
            if (e.Position.Y < ship.Y + (clown ? 4f : 2f))
            {
                Consider(e.Position, new Vec2(0, clown ? -1.1f : -2f), ship, ref soonest, ref threatX, clown ? 1.2f : 0f, clown ? 3f : LookAhead);
            }
        }
        return soonest;
    }

    /// <summary>How fast a round moves: an aimed shot along its direction, a pooled fan or spiral round in its own axes.</summary>
    private static Vec2 Velocity(SceneObject round)
    {
        if (round.GetComponent<EnemyBullet>() is { } aimed)
        {
            return aimed.isReady ? aimed.Direction * aimed.speed : Vec2.Zero;
        }
        if (round.GetComponent<Bullet>() is { } pooled)
        {
            return round.Rotation.Rotate(pooled.moveDirection * pooled.moveSpeed);
        }
        return Vec2.Zero;
    }

    /// <summary>Where and when each round or low enemy in view crosses the ship's height, and how wide it is.</summary>
    private readonly List<(float X, float T, float Half)> _crossings = [];

    /// <summary>How dangerous it is to be at <paramref name="x"/>: the crossings there, the soonest counting most.</summary>
    private float Danger(float x)
    {
        float danger = 0;
        foreach ((float cx, float t, float half) in _crossings)
        {
            if (MathF.Abs(cx - x) < half)
            {
                danger += 1f / (t + 0.25f);
            }
        }
        return danger;
    }

    /// <summary>The least dangerous place in the lane, nearer ones preferred.</summary>
    private float FindGap(float from, float left, float right)
    {
        float best = from;
        float bestCost = float.PositiveInfinity;
        for (float x = left; x <= right + 0.001f; x += 0.2f)
        {
            float cost = Danger(x) + (0.15f * MathF.Abs(x - from));
            if (cost < bestCost)
            {
                bestCost = cost;
                best = x;
            }
        }
        return best;
    }

    private void Consider(Vec3 p, Vec2 v, Vec3 ship, ref float soonest, ref float threatX, float wider = 0f, float lookAhead = LookAhead)
    {
        float dy = p.Y - ship.Y;
        float t;
        if (MathF.Abs(dy) < 0.6f)
        {
            t = 0;
        }
        else if (v.Y < -0.01f && dy > 0)
        {
            t = (dy - 0.5f) / -v.Y;
        }
        else
        {
            return;
        }
        if (t > lookAhead)
        {
            return;
        }
        float x = p.X + (v.X * t);
        _crossings.Add((x, t, Lane + wider));
        if (MathF.Abs(x - ship.X) < Lane + wider && t < soonest)
        {
            soonest = t;
            threatX = x;
        }
    }

    /// <summary>Clicks the first of the named buttons that is shown, as a player would with the mouse.</summary>
    private bool TryClick(Engine engine, InputState input, string[] names)
    {
        foreach (string name in names)
        {
            if (engine.FindByName(name)?.GetComponent<UiRect>() is { } rect)
            {
                Vec2 c = rect.Rect.Center;
                input.MousePosition = new Vec3(c.X, c.Y, 0);
                input.SetMouseButton(0, true);
                _clicking = true;
                return true;
            }
        }
        return false;
    }

    private static void Idle(InputState input)
    {
        input.SetButton("shoot", false);
        input.SetKey("space", false);
        input.SetAxis("Horizontal", 0);
        input.SetAxis("Vertical", 0);
    }

    private void TryRestart(Engine engine, InputState input)
    {
        if (_shipLostAt < 0)
        {
            _shipLostAt = engine.RealClock;
            return;
        }
        if (engine.RealClock - _shipLostAt < RestartDelay)
        {
            return;
        }
        SceneObject? restart = engine.FindByName("RestartButton");
        if (restart?.GetComponent<UiRect>() is not { } rect)
        {
            return;
        }
        Vec2 c = rect.Rect.Center;
        input.MousePosition = new Vec3(c.X, c.Y, 0);
        input.SetMouseButton(0, true);
        _clicking = true;
        _shipLostAt = -1;
    }
}
