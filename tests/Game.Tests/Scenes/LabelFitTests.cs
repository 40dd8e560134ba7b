/*
 * Runs one case per scene: loads it into a fresh engine, asks the bitmap font which pixel scale it
 * would use for each label, and compares that with the scale the font size calls for and with the
 * box height. Misfits are collected, so one failure lists them all.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Scenes;

/// <summary>Every label the scenes show fits its box at the size it asks for, so no text is shrunk or cut in the window.</summary>
public sealed class LabelFitTests
{
    public static TheoryData<int> SceneIndexes()
    {
        var data = new TheoryData<int>();
        // This engine only supplies the scene count; each case builds its own.
        Engine e = GameHarness.NewEngine();
        for (int i = 0; i < e.Scenes.Count; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneIndexes))]
    public void Every_label_fits_its_box_at_its_size(int scene)
    {
        BitmapFont font = BitmapFont.Load(Path.Combine(GameHarness.ContentDir, "art", "font.txt"));
        Engine e = GameHarness.NewEngine();
        e.Scenes.LoadNow(scene);
        var misfits = new List<string>();
        foreach (SceneObject o in e.Objects)
        {
            if (o.GetComponent<Text>() is not { } t || o.GetComponent<UiRect>() is not { } r || t.text.Length == 0)
            {
                continue;
            }
            ScreenRect box = r.Rect;
            // Whole pixel scales, at least 1: with a baseline of 10, size 24 gives 2 and size 4
            // gives 1.
            int wanted = Math.Max(1, (int)MathF.Round(t.fontSize / font.Baseline));
            int pixel = font.PixelScale(t.text, t.fontSize, box.Width);
            float height = font.BlockHeight(t.text, pixel);
            // A smaller scale means the width forced the text to shrink; too great a height means
            // it would be cut.
            if (pixel < wanted || height > box.Height)
            {
                misfits.Add($"'{o.Name}' (\"{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}\"): {font.Measure(t.text, wanted).Width:0}×{font.BlockHeight(t.text, wanted):0} px at size {t.fontSize} in a {box.Width:0}×{box.Height:0} box");
            }
        }
        Assert.True(misfits.Count == 0, $"{e.Scenes.ActiveName}: {string.Join("; ", misfits)}");
    }
}
