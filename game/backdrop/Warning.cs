using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Keeps a boss level's warning sign hidden at the start: hides it on the first frame and once more 8 seconds later.
/// It never shows the sign; the level's boss script does that.
/// </summary>
public sealed class Warning : Script
{
    public SceneObject? BosWarning;

    protected override void OnFirstFrame()
    {
        if (BosWarning is null)
        {
            return;
        }
        BosWarning.SetActive(false);
        StartSequence(ShowAndHide(8f));
    }

    public IEnumerator ShowAndHide(float delay)
    {
        yield return new WaitSeconds(delay);
        BosWarning?.SetActive(false);
    }
}
