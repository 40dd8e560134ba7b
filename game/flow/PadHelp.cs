using System.Text.RegularExpressions;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A help text that names the pad's buttons as they are printed on the pad in use and as they are bound in the
/// options: "{pad:shoot}" in the template becomes "A", "Cross" or "B" for the button of the action "shoot". Written
/// again when another pad is taken up or a binding changes.
/// </summary>
public sealed partial class PadHelp : Script
{
    /// <summary>The text, with {pad:ACTION} where an action's pad button goes (left, right, up, down, shoot, missiles, pause).</summary>
    public string template = "";

    private PadFamily _family;
    private int _settingsRevision = -1;

    protected override void OnFirstFrame() => Write();

    protected override void EachFrame()
    {
        if (Engine.Input.PadFamily != _family || Engine.PlayerSettings.Revision != _settingsRevision)
        {
            Write();
        }
    }

    private void Write()
    {
        _family = Engine.Input.PadFamily;
        _settingsRevision = Engine.PlayerSettings.Revision;
        if (GetComponent<Text>() is { } text)
        {
            text.text = Fill(template, _family, action => Engine.PlayerSettings.Pad(action));
        }
    }

    /// <summary>The template with each {pad:ACTION} replaced by the label of the action's button on a pad of the family.</summary>
    public static string Fill(string template, PadFamily family, Func<string, string> buttonOf) =>
        Token().Replace(template, m => PlayerSettings.Actions.Contains(m.Groups[1].Value)
            ? PadNames.InText(family, buttonOf(m.Groups[1].Value))
            : m.Value);

    [GeneratedRegex(@"\{pad:([a-z]+)\}")]
    private static partial Regex Token();
}
