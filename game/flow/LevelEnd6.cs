using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Ends level 6 at 45000 points: the win panel and sound, the progress record, and after 5 s the next level.</summary>
public sealed class LevelEnd6 : Script
{
    /// <summary>The score that wins, the wait before the next scene, the ad asked for and whether ad network A is started.</summary>
    public static readonly LevelEndMember Member = new(45000, 5f, LevelEndAd.NetworkBRewarded, InitialisesNetworkA: true);

    public SceneObject? levelSign;
    public int sceneIndex;
    public SceneObject? scoreUITextGO;
    public SceneObject? YouWin;
    public AudioSource? endSound;
    public int nextSceneToLoad;

    private bool won;

    protected override void OnFirstFrame()
    {
        LevelEndRules.StartAds(Engine, Member);
        levelSign = FindByName("LevelNumber");
        LevelEndRules.SetCollider(this, true);
        sceneIndex = Scenes.ActiveIndex;
        nextSceneToLoad = sceneIndex + 1;
    }

    protected override void EachFrame()
    {
        if (won || LevelEndRules.ScoreOf(scoreUITextGO) < Member.Threshold)
        {
            return;
        }
        // Once per loading of the scene, whatever the score does afterwards.
        won = true;
        StartSequence(Waiting());
        LevelEndRules.SetCollider(this, false);
        YouWin!.SetActive(true);
        endSound!.Play();
        levelSign!.SetActive(false);
        LevelProgress.Record(Preferences, sceneIndex);
    }

    public IEnumerator Waiting()
    {
        yield return new WaitSeconds(Member.Wait);
        Scenes.LoadScene(nextSceneToLoad);
        LevelProgress.Record(Preferences, sceneIndex);
        LevelEndRules.ShowAd(Engine, Member);
    }
}
