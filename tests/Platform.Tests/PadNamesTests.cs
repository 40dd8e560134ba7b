/*
 * Checks how PadNames turns a pad's reported name into a family, and a button's SDL name into the
 * text a player reads. The first two tests are tables of expected results; the third takes each
 * PadFamily value with each name in PlayerSettings.PadButtonNames, so a new family or button is
 * covered without a new row here.
 */
namespace Starlane.Platform.Tests;

/// <summary>Pad families from the names SDL gives its pad types, and what each family calls a button.</summary>
public sealed class PadNamesTests
{
    /// <summary>
    /// Names with no known family, an empty name and null must give Generic rather than throw. A
    /// family can be found without its short form: the DualSense row has no "PS" in it.
    /// </summary>
    [Theory]
    [InlineData("Xbox 360 Controller", PadFamily.Xbox)]
    [InlineData("Xbox One Controller", PadFamily.Xbox)]
    [InlineData("Xbox Series X Controller", PadFamily.Xbox)]
    [InlineData("XInput Controller", PadFamily.Xbox)]
    [InlineData("PS3 Controller", PadFamily.PlayStation)]
    [InlineData("PS4 Controller", PadFamily.PlayStation)]
    [InlineData("PS5 Controller", PadFamily.PlayStation)]
    [InlineData("Sony DualSense Wireless Controller", PadFamily.PlayStation)]
    [InlineData("Nintendo Switch Pro Controller", PadFamily.Nintendo)]
    [InlineData("Nintendo Switch Joy-Con (L)", PadFamily.Nintendo)]
    [InlineData("Nintendo GameCube Controller", PadFamily.Nintendo)]
    [InlineData("Steam Controller", PadFamily.Generic)]
    [InlineData("8BitDo SN30 Pro", PadFamily.Generic)]
    [InlineData("", PadFamily.Generic)]
    [InlineData(null, PadFamily.Generic)]
    public void A_pad_s_family_comes_from_its_name(string? name, PadFamily family) => Assert.Equal(family, PadNames.Family(name));

    /// <summary>
    /// Columns are family, SDL button name, label and the wording for running text. The two texts
    /// may differ by more than case: DPadLeft is "D LEFT" as a label but "d-pad left" in a
    /// sentence. An unbound button, the empty name, reads "-" in both.
    /// </summary>
    [Theory]
    [InlineData(PadFamily.Generic, "A", "A", "A")]
    [InlineData(PadFamily.Generic, "Start", "START", "Start")]
    [InlineData(PadFamily.Generic, "DPadLeft", "D LEFT", "d-pad left")]
    [InlineData(PadFamily.Generic, "", "-", "-")]
    [InlineData(PadFamily.Xbox, "Start", "MENU", "Menu")]
    [InlineData(PadFamily.Xbox, "Y", "Y", "Y")]
    [InlineData(PadFamily.PlayStation, "A", "CROSS", "Cross")]
    [InlineData(PadFamily.PlayStation, "B", "CIRCLE", "Circle")]
    [InlineData(PadFamily.PlayStation, "Start", "OPTIONS", "Options")]
    [InlineData(PadFamily.PlayStation, "LeftShoulder", "L1", "L1")]
    // SDL names buttons by place: the bottom button is "A", printed B on a Nintendo pad.
    [InlineData(PadFamily.Nintendo, "A", "B", "B")]
    [InlineData(PadFamily.Nintendo, "B", "A", "A")]
    [InlineData(PadFamily.Nintendo, "Start", "+", "+")]
    [InlineData(PadFamily.Nintendo, "RightTrigger", "ZR", "ZR")]
    public void A_button_is_called_what_its_family_prints_on_it(PadFamily family, string button, string label, string inText)
    {
        Assert.Equal(label, PadNames.Label(family, button));
        Assert.Equal(inText, PadNames.InText(family, button));
    }

    [Fact]
    public void Every_bindable_button_has_a_label_in_every_family()
    {
        foreach (PadFamily family in Enum.GetValues<PadFamily>())
        {
            foreach (string button in PlayerSettings.PadButtonNames)
            {
                string label = PadNames.Label(family, button);
                Assert.False(string.IsNullOrWhiteSpace(label), $"{family} {button}");
                // Eight characters is the limit: "D LEFT" takes six and "OPTIONS" seven.
                Assert.True(label.Length <= 8, $"{family} {button}: '{label}' does not fit the options' pad column");
            }
        }
    }
}
