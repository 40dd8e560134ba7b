using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Near misses, on a ring round the ship (a child object with a circle trigger that meets enemy rounds only): an
/// enemy round that enters the ring and leaves it again, still flying, with no life lost in between, is one graze.
/// The level's game manager counts them and the win's clear bonus pays for each, so flying close to the fire is
/// worth something. A ship under protection (its hitbox off) grazes nothing: there is no risk in it. A soft tick on
/// the ring's audio source tells the player.
/// </summary>
public sealed class Graze : Script
{
    private const int MostWatched = 64;

    // Rounds inside the ring: the round, the distance at which it leaves, and the hits the level had when it came in.
    private readonly List<(SceneObject Round, float Leaves, int Hits)> _inside = new(MostWatched);
    private CircleCollider2D? _ring;
    private Collider2D? _hitbox;
    private AudioSource? _tick;
    private GameManager? _manager;

    /// <summary>The rounds being watched now, for tests and dumps.</summary>
    public int Watched => _inside.Count;

    protected override void OnFirstFrame()
    {
        _ring = GetComponent<CircleCollider2D>();
        _hitbox = SceneObject.Parent?.GetComponent<Collider2D>();
        _tick = GetComponent<AudioSource>();
        _manager = Engine.FindObjectOfType<GameManager>();
    }

    // A ship switched off (the run ended, another ship took over) forgets what it was watching.
    protected override void OnDisable() => _inside.Clear();

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (_ring is null || _manager is null || _manager.Won || !Exposed || other.SceneObject.Tag != "EnemyBulletTag" || _inside.Count == MostWatched)
        {
            return;
        }
        for (int i = 0; i < _inside.Count; i++)
        {
            if (ReferenceEquals(_inside[i].Round, other.SceneObject))
            {
                return;
            }
        }
        float roundRadius = other is CircleCollider2D c ? c.radius : 0f;
        _inside.Add((other.SceneObject, _ring.radius + roundRadius, _manager.Hits));
    }

    // The ship can be hit: its hitbox is on.
    private bool Exposed => _hitbox is null || _hitbox.enabled;

    protected override void EachFrame()
    {
        if (_manager is null)
        {
            return;
        }
        Vec3 centre = SceneObject.Position;
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            (SceneObject round, float leaves, int hits) = _inside[i];
            // A round that was destroyed or pooled (it hit something), a life lost since it came in or a ship now
            // protected make no near miss.
            if (round.IsDestroyed || !round.ActiveInHierarchy || _manager.Hits != hits || _manager.Won || !Exposed)
            {
                _inside.RemoveAt(i);
                continue;
            }
            Vec3 p = round.Position;
            float dx = p.X - centre.X, dy = p.Y - centre.Y;
            if ((dx * dx) + (dy * dy) > leaves * leaves)
            {
                _inside.RemoveAt(i);
                _manager.NoteGraze();
                _tick?.Play();
            }
        }
    }
}
