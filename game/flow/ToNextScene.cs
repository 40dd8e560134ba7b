using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A trigger area: whatever enters it sends the game to the next scene 5 s later. Progress is not recorded.</summary>
public sealed class ToNextScene : Script
{
    public SceneObject? winText;
    public AudioSource? endSound;
    public int nextSceneToLoad;

    protected override void OnFirstFrame() => nextSceneToLoad = Scenes.ActiveIndex + 1;

    protected override void OnTriggerEntry(Collider2D other)
    {
        StartSequence(Waiting());
        winText!.SetActive(true);
        endSound!.Play();
    }

    public IEnumerator Waiting()
    {
        yield return new WaitSeconds(5f);
        Scenes.LoadScene(nextSceneToLoad);
    }
}
