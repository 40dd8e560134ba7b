using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A help text that names the pad's buttons as they are printed on the pad in use and as they are bound in the
/// options: "{pad:shoot}" in the template becomes "A", "Cross" or "B" for the button of the action "shoot". Written
/// again when another pad is taken up or a binding changes.
/// </summary>
public sealed class PadHelp : Script
{
    /// <summary>
    /// The text, with {pad:ACTION} where an action's pad button goes (left, right, up, down, shoot, missiles, pause);
    /// when the label has a string key, the key's text in the language in use is the template instead.
    /// </summary>
    public string template = "";

    private PadFamily _family;
    private int _settingsRevision = -1;
    private int _language = -1;

    protected override void OnFirstFrame() => Write();

    protected override void EachFrame()
    {
        if (Engine.Input.PadFamily != _family || Engine.PlayerSettings.Revision != _settingsRevision || Strings.Revision != _language)
        {
            Write();
        }
    }

    private void Write()
    {
        _family = Engine.Input.PadFamily;
        _settingsRevision = Engine.PlayerSettings.Revision;
        _language = Strings.Revision;
        if (GetComponent<Text>() is { } text)
        {
            text.text = Fill(text.key.Length > 0 ? Strings.Get(text.key) : template, _family, action => Engine.PlayerSettings.Pad(action));
        }
    }

    /// <summary>The template with each {pad:ACTION} replaced by the label of the action's button on a pad of the family.</summary>
    public static string Fill(string template, PadFamily family, Func<string, string> buttonOf)
    {
        // Read by hand: the menu writes its help in its first frame, and a regular expression's first use costs 3 ms.
        const string Open = "{pad:";
        int at = template.IndexOf(Open, StringComparison.Ordinal);
        if (at < 0)
        {
            return template;
        }
        var text = new System.Text.StringBuilder(template.Length + 16);
        int from = 0;
        while (at >= 0)
        {
            int name = at + Open.Length;
            int close = template.IndexOf('}', name);
            if (close < 0)
            {
                break;
            }
            string action = template[name..close];
            if (action.Length > 0 && action.All(char.IsAsciiLetterLower) && PlayerSettings.Actions.Contains(action))
            {
                text.Append(template, from, at - from).Append(PadNames.InText(family, buttonOf(action)));
                from = close + 1;
                at = template.IndexOf(Open, from, StringComparison.Ordinal);
            }
            else
            {
                // Not a token: left as written, and the search goes on inside it.
                at = template.IndexOf(Open, at + 1, StringComparison.Ordinal);
            }
        }
        return text.Append(template, from, template.Length - from).ToString();
    }
}
