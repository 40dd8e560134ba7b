using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The exit of a boss level, opened by the dying boss: the ship that flies in wins the level.</summary>
public sealed class Portal : Script
{
    public SceneObject? levelSign;
    public int sceneIndex;
    public SceneObject? YouWin;
    public AudioSource? endSound;
    public int nextSceneToLoad;

    /// <summary>The "fly into the portal" line shown with the portal; it goes when the ship is in.</summary>
    public SceneObject? prompt;

    protected override void OnFirstFrame()
    {
        levelSign = FindByName("LevelNumber");
        LevelEndRules.SetCollider(this, true);
        sceneIndex = Scenes.ActiveIndex;
        nextSceneToLoad = sceneIndex + 1;
    }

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
        StartSequence(Waiting());
        // Closed at once, so nothing else reaches the portal after the ship.
        LevelEndRules.SetCollider(this, false);
        endSound!.Play();
        Destroy(ship);
        // Gone already while a boss's bar took its place.
        levelSign?.SetActive(false);
        LevelProgress.Record(Preferences, sceneIndex);
        LevelProgress.Won(Engine, sceneIndex);
    }

    public IEnumerator Waiting()
    {
        yield return new WaitSeconds(10f);
        Scenes.LoadScene(nextSceneToLoad);
        LevelProgress.Record(Preferences, sceneIndex);
    }
}
