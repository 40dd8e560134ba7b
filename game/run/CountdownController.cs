using System.Collections;
using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The start countdown: whole seconds from <see cref="countdownTime"/> down to 1 on <see cref="countdownDisplay"/>,
/// one second each, then "GO!" for a second, then the label is hidden. Nothing else waits for it.
/// </summary>
public sealed class CountdownController : Script
{
    /// <summary>Seconds to count; counted down in place, so it reads 0 once "GO!" shows.</summary>
    public int countdownTime;
    public Text countdownDisplay = null!;

    protected override void OnFirstFrame() => StartSequence(CountdownToStart());

    private IEnumerator CountdownToStart()
    {
        while (countdownTime > 0)
        {
            countdownDisplay.text = countdownTime.ToString(CultureInfo.InvariantCulture);
            yield return new WaitSeconds(1f);
            countdownTime--;
        }
        countdownDisplay.text = Strings.Get("hud.go");
        yield return new WaitSeconds(1f);
        countdownDisplay.SceneObject.SetActive(false);
    }
}
