using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Scenes;

/// <summary>
/// Every label the scenes show fits its box at the size it asks for, in every language the game speaks, so no text is
/// shrunk or cut in the window. The scenes run their first frame, so the labels their scripts write are measured too.
/// </summary>
public sealed class LabelFitTests
{
    public static TheoryData<int, string> ScenesAndLanguages()
    {
        var data = new TheoryData<int, string>();
        Engine e = GameHarness.NewEngine();
        for (int i = 0; i < e.Scenes.Count; i++)
        {
            foreach (string language in e.Strings.Languages)
            {
                data.Add(i, language);
            }
        }
        return data;
    }

    private static (Engine Engine, BitmapFont Font) Load(int scene, string language)
    {
        Engine e = GameHarness.NewEngine();
        e.PlayerSettings.Set(PlayerSettings.LanguageKey, language);
        e.Scenes.LoadNow(scene);
        e.Step(GameHarness.Dt);
        Assert.Equal(language, e.Strings.Language);
        return (e, BitmapFont.Load(Path.Combine(GameHarness.ContentDir, "art", "font.txt")));
    }

    /// <summary>Every label of the scene with text in it, and its box.</summary>
    private static IEnumerable<(SceneObject Object, Text Text, ScreenRect Box)> Labels(Engine e)
    {
        foreach (SceneObject o in e.Objects)
        {
            if (o.GetComponent<Text>() is { text.Length: > 0 } t && o.GetComponent<UiRect>() is { } r)
            {
                yield return (o, t, r.Rect);
            }
        }
    }

    [Theory]
    [MemberData(nameof(ScenesAndLanguages))]
    public void Every_label_fits_its_box_at_its_size(int scene, string language)
    {
        (Engine e, BitmapFont font) = Load(scene, language);
        var misfits = new List<string>();
        foreach ((SceneObject o, Text t, ScreenRect box) in Labels(e))
        {
            int wanted = Math.Max(1, (int)MathF.Round(t.fontSize / font.Baseline));
            int pixel = font.PixelScale(t.text, t.fontSize, box.Width);
            float height = font.BlockHeight(t.text, pixel);
            if (pixel < wanted || height > box.Height)
            {
                misfits.Add($"'{o.Name}' (\"{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}\"): {font.Measure(t.text, wanted).Width:0}×{font.BlockHeight(t.text, wanted):0} px at size {t.fontSize} in a {box.Width:0}×{box.Height:0} box");
            }
        }
        Assert.True(misfits.Count == 0, $"{e.Scenes.ActiveName} ({language}): {string.Join("; ", misfits)}");
    }

    [Theory]
    [MemberData(nameof(ScenesAndLanguages))]
    public void In_large_text_every_label_grows_where_its_box_allows_and_still_fits(int scene, string language)
    {
        (Engine e, BitmapFont font) = Load(scene, language);
        int labels = 0, grown = 0;
        var misfits = new List<string>();
        foreach ((SceneObject o, Text t, ScreenRect box) in Labels(e))
        {
            int normal = font.PixelScale(t.text, t.fontSize, box.Width);
            int large = font.LargePixelScale(t.text, t.fontSize, box.Width, box.Height);
            labels++;
            grown += large > normal ? 1 : 0;
            if (large < normal || (large > normal && (font.Measure(t.text, large).Width > box.Width || font.BlockHeight(t.text, large) > box.Height)))
            {
                misfits.Add($"'{o.Name}': {large} against {normal} in a {box.Width:0}×{box.Height:0} box");
            }
        }
        Assert.True(misfits.Count == 0, $"{e.Scenes.ActiveName}: {string.Join("; ", misfits)}");
        // The HUD and the menu have room to grow: most of their labels do.
        Assert.True(labels == 0 || grown * 2 >= labels, $"{e.Scenes.ActiveName}: only {grown} of {labels} labels grow in large text");
    }
}
