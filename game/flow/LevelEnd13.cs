using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Ends level 13 at 40000 points: the win panel and sound, the progress record, and after 8 s the next level.</summary>
public sealed class LevelEnd13 : Script
{
    /// <summary>The score that wins, the wait before the next scene, the ad asked for and whether ad network A is started.</summary>
    public static readonly LevelEndMember Member = new(40000, 8f, LevelEndAd.NetworkBRewarded, InitialisesNetworkA: true);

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
        LevelEndRules.Win(this, Waiting(), YouWin, endSound, levelSign, sceneIndex);
    }

    public IEnumerator Waiting() => LevelEndRules.Waiting(this, Member, nextSceneToLoad, sceneIndex);
}
