using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

/// <summary>The help's pad tokens: each known {pad:ACTION} becomes its button's name, anything else stays as written.</summary>
public sealed class PadHelpTests
{
    [Theory]
    [InlineData("press {pad:shoot} to fire", "press <shoot> to fire")]
    [InlineData("{pad:shoot}/{pad:pause}", "<shoot>/<pause>")]
    [InlineData("{pad:left}{pad:right}", "<left><right>")]
    [InlineData("no tokens here", "no tokens here")]
    [InlineData("{pad:jump} is not an action", "{pad:jump} is not an action")]
    [InlineData("{pad:Shoot} is not lower case", "{pad:Shoot} is not lower case")]
    [InlineData("{pad:} is empty", "{pad:} is empty")]
    [InlineData("{pad:shoot", "{pad:shoot")]
    [InlineData("{pad:{pad:shoot}", "{pad:<shoot>")]
    [InlineData("{pad:sh oot} {pad:missiles}", "{pad:sh oot} <missiles>")]
    public void Tokens_are_replaced_and_the_rest_is_kept(string template, string expected)
    {
        // Each action's button is named after the action, so the expectation shows which token went where.
        string filled = PadHelp.Fill(template, PadFamily.Generic, action => action);

        string want = expected;
        foreach (string action in PlayerSettings.Actions)
        {
            want = want.Replace("<" + action + ">", PadNames.InText(PadFamily.Generic, action), StringComparison.Ordinal);
        }
        Assert.Equal(want, filled);
    }
}
