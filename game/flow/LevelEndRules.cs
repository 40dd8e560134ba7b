using System.Collections;
using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game;

/// <summary>Which advertisement a won level asks for once the next scene is on its way.</summary>
public enum LevelEndAd
{
    /// <summary>Ad network B's default placement, if it is ready.</summary>
    NetworkBDefault,
    /// <summary>Ad network B's "Rewarded_Android" placement, if it is ready.</summary>
    NetworkBRewarded,
    /// <summary>The ad manager's rewarded video (network A, else network B).</summary>
    Manager,
}

/// <summary>One score-threshold level end: the score that wins, the wait before the next scene, the ad, network A's start.</summary>
public sealed record LevelEndMember(int Threshold, float Wait, LevelEndAd Ad, bool InitialisesNetworkA);

/// <summary>What the twelve score-threshold level-end scripts share.</summary>
public static class LevelEndRules
{
    public const string RewardedPlacement = "Rewarded_Android";

    /// <summary>The score held by the <see cref="GameScore"/> on the score label.</summary>
    public static int ScoreOf(SceneObject? scoreLabel) => scoreLabel!.GetComponent<GameScore>()!.Score;

    /// <summary>Switches the box collider of the script's own object on or off.</summary>
    public static void SetCollider(Script script, bool on)
    {
        if (script.GetComponent<BoxCollider2D>() is { } box)
        {
            box.enabled = on;
        }
    }

    /// <summary>
    /// The win, in its order: the wait towards the next scene starts, the script's collider goes off, the win panel
    /// shows, the end sound plays from its beginning, the level number goes and the level is recorded as passed.
    /// </summary>
    public static void Win(Script script, IEnumerator waiting, SceneObject? youWin, AudioSource? endSound,
        SceneObject? levelSign, int sceneIndex)
    {
        script.StartSequence(waiting);
        SetCollider(script, false);
        youWin!.SetActive(true);
        endSound!.Play();
        levelSign?.SetActive(false);
        LevelProgress.Record(script.Engine.Preferences, sceneIndex);
        LevelProgress.Won(script.Engine, sceneIndex);
    }

    /// <summary>The wait (scaled time: a pause holds it), then the next scene, the second record and the ad.</summary>
    public static IEnumerator Waiting(Script script, LevelEndMember member, int nextSceneToLoad, int sceneIndex)
    {
        yield return new WaitSeconds(member.Wait);
        Engine engine = script.Engine;
        engine.Scenes.LoadScene(nextSceneToLoad);
        LevelProgress.Record(engine.Preferences, sceneIndex);
        ShowAd(engine, member);
    }

    /// <summary>Members that start ad network A do so on their first frame, with a completion callback that does nothing.</summary>
    public static void StartAds(Engine engine, LevelEndMember member)
    {
        if (member.InitialisesNetworkA)
        {
            AdNetworks.For(engine).A.Initialize(_ => { });
        }
    }

    /// <summary>The level's ad step, once the next scene has been asked for. An ad that is not ready is not shown.</summary>
    public static void ShowAd(Engine engine, LevelEndMember member)
    {
        NetworkB b = AdNetworks.For(engine).B;
        switch (member.Ad)
        {
            case LevelEndAd.NetworkBDefault:
                if (b.IsReady())
                {
                    b.Show();
                }
                break;
            case LevelEndAd.NetworkBRewarded:
                if (b.IsReady(RewardedPlacement))
                {
                    b.Show(RewardedPlacement);
                }
                break;
            case LevelEndAd.Manager:
                AdsManager.Instance?.ShowVideoReward();
                break;
        }
    }
}
