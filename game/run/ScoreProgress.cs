using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A thin bar on the HUD that fills as the score nears the level's target: the score that wins a score level or
/// brings on a boss. <see cref="target"/> 0 takes the target from the level's own level-end script.
/// </summary>
public sealed class ScoreProgress : Script
{
    public int target;
    public Image? bar;
    public SceneObject? scoreUITextGO;

    protected override void OnFirstFrame()
    {
        bar ??= GetComponent<Image>();
        scoreUITextGO ??= FindWithTag("ScoreTextTag");
        if (target <= 0)
        {
            target = TargetOf(this);
        }
        // A level without a target (none of the level-end scripts) has nothing to show.
        if (target <= 0)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void EachFrame()
    {
        if (bar is not null && scoreUITextGO?.GetComponent<GameScore>() is { } score)
        {
            bar.fillAmount = (float)score.Score / target;
        }
    }

    /// <summary>The target score of the level that <paramref name="s"/> runs in, or 0 when it has none.</summary>
    public static int TargetOf(Script s)
    {
        if (s.FindObjectOfType<LevelEnd1>() is not null) { return LevelEnd1.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd2>() is not null) { return LevelEnd2.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd3>() is not null) { return LevelEnd3.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd4>() is not null) { return LevelEnd4.Threshold; }
        if (s.FindObjectOfType<LevelEnd5>() is not null) { return LevelEnd5.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd6>() is not null) { return LevelEnd6.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd7>() is not null) { return LevelEnd7.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd8>() is not null) { return LevelEnd8.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd9>() is not null) { return LevelEnd9.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd10>() is not null) { return LevelEnd10.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd11>() is not null) { return LevelEnd11.Threshold; }
        if (s.FindObjectOfType<LevelEnd12>() is not null) { return LevelEnd12.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd13>() is not null) { return LevelEnd13.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd14B>() is not null) { return LevelEnd14B.Threshold; }
        if (s.FindObjectOfType<LevelEnd15>() is not null) { return LevelEnd15.Member.Threshold; }
        if (s.FindObjectOfType<LevelEnd20>() is not null) { return LevelEnd20.Threshold; }
        return 0;
    }
}
