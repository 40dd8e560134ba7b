using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The portal of the final level: the ship that flies in ends the game. Nothing more is unlocked; the win panel shows
/// and, <see cref="endingAfter"/> seconds later, the ending.
/// </summary>
public sealed class Portal20 : Script
{
    public SceneObject? YouWin;
    public AudioSource? endSound;
    public SceneObject? Meteor;

    /// <summary>The campaign's ending, shown after the win panel; none in a scene that leaves it out.</summary>
    public SceneObject? ending;

    public float endingAfter = 5f;

    /// <summary>The "fly into the portal" line shown with the portal; it goes when the ship is in.</summary>
    public SceneObject? prompt;

    protected override void OnFirstFrame() => LevelEndRules.SetCollider(this, true);

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag != "PlayerShipTag")
        {
            return;
        }
        Enter(other.SceneObject);
    }

    /// <summary>A protected ship (collider off) is taken too; see <see cref="PortalEntry"/>.</summary>
    protected override void EachFrame()
    {
        if (PortalEntry.ProtectedShipInside(this) is { } ship)
        {
            Enter(ship);
        }
    }

    private void Enter(SceneObject ship)
    {
        prompt?.SetActive(false);
        YouWin!.SetActive(true);
        LevelEndRules.SetCollider(this, false);
        endSound!.Play();
        Destroy(ship);
        Meteor!.SetActive(true);
        LevelProgress.Won(Engine, Scenes.ActiveIndex);
        if (ending is not null)
        {
            StartSequence(ShowEnding());
        }
    }

    private System.Collections.IEnumerator ShowEnding()
    {
        yield return new WaitSeconds(endingAfter);
        ending!.SetActive(true);
    }
}
