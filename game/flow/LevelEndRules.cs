using Starlane.Platform;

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

    /// <summary>The first-frame steps before the level number label is looked up.</summary>
    public static void StartAds(Engine engine, LevelEndMember member)
    {
        if (member.InitialisesNetworkA)
        {
            _ = engine;
        }
    }

    /// <summary>The level's ad step, after the next scene has been asked for.</summary>
    public static void ShowAd(Engine engine, LevelEndMember member)
    {
        _ = engine;
        _ = member;
    }
}
