using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A line of the HUD that says what just happened ("+2000 SKULL") for <see cref="seconds"/>, then clears. A newer
/// message replaces the one showing and gets its full time.
/// </summary>
public sealed class HudNotice : Script
{
    public float seconds = 2.5f;

    private Text? label;
    private Sequence? clearing;

    /// <summary>The text showing now; empty when none.</summary>
    public string Showing => label?.text ?? "";

    protected override void OnCreate()
    {
        label = GetComponent<Text>();
        if (label is not null)
        {
            label.text = "";
        }
    }

    public void Show(string message)
    {
        label ??= GetComponent<Text>();
        if (label is null)
        {
            return;
        }
        label.text = message;
        if (clearing is not null)
        {
            StopSequence(clearing);
        }
        clearing = StartSequence(ClearLater());
    }

    private IEnumerator ClearLater()
    {
        yield return new WaitSeconds(seconds);
        label!.text = "";
        clearing = null;
    }
}
