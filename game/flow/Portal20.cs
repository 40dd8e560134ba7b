using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The portal of the final level: the ship that flies in ends the game. Nothing is stored and no scene follows.</summary>
public sealed class Portal20 : Script
{
    public SceneObject? YouWin;
    public AudioSource? endSound;
    public SceneObject? Meteor;

    protected override void OnFirstFrame() => LevelEndRules.SetCollider(this, true);

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag != "PlayerShipTag")
        {
            return;
        }
        YouWin!.SetActive(true);
        LevelEndRules.SetCollider(this, false);
        endSound!.Play();
        Destroy(other.SceneObject);
        Meteor!.SetActive(true);
        LevelProgress.Won(Engine, Scenes.ActiveIndex);
    }
}
