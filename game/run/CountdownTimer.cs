using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A repeating countdown on <see cref="countdownText"/>: from 10 down to 0 once, then from 3 down to 0 over and over.
/// </summary>
public sealed class CountdownTimer : Script
{
    private float currentTime;
    private readonly float startingTime = 10f;
    public Text countdownText = null!;

    // The whole number on the label, so the text is only rebuilt when it changes.
    private int _shown = int.MinValue;

    /// <summary>The seconds the label stands for, for dumps and tests.</summary>
    public float CurrentTime => currentTime;

    protected override void OnFirstFrame() => currentTime = startingTime;

    protected override void EachFrame()
    {
        currentTime -= FrameTime;
        // The nearest whole number, as the "0" number format rounds; the reset frame's small negative value reads
        // "0", not "-0".
        int whole = (int)MathF.Round(currentTime, MidpointRounding.AwayFromZero);
        if (whole != _shown)
        {
            _shown = whole;
            countdownText.text = whole.ToString(CultureInfo.InvariantCulture);
        }
        if (currentTime <= 0f)
        {
            // 3, not startingTime: only the first count is long.
            currentTime = 3f;
        }
    }
}
