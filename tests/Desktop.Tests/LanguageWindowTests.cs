using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>The language kept in settings.json in the real window: the menu's texts change with it, nothing else does.</summary>
public sealed class LanguageWindowTests
{
    private static PngImage Menu(string language)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir(), shot = Path.Combine(dir, language + ".png");
        Directory.CreateDirectory(dir);
        string settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, $$"""{ "window.language": "{{language}}" }""");
        RunResult r = AppRun.Run(display, ["--data-dir", dir, "--screenshot", shot, "--at", "0.3", "--exit-after", "0.3"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        Assert.Contains("\"window.language\": \"" + language + "\"", File.ReadAllText(settings), StringComparison.Ordinal);
        return PngImage.Load(shot);
    }

    /// <summary>How many pixels differ between two pictures inside a band of rows.</summary>
    private static int Differ(PngImage a, PngImage b, int top, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                n += a.At(x, y) != b.At(x, y) ? 1 : 0;
            }
        }
        return n;
    }

    [WindowFact]
    public void The_menu_speaks_the_language_the_settings_keep()
    {
        PngImage en = Menu("en"), de = Menu("de"), es = Menu("es");
        // The title is a name and the level buttons are numbers: the same in every language.
        Assert.Equal(0, Differ(en, de, 30, 100));
        Assert.Equal(0, Differ(en, es, 220, 540));
        // "Choose a level", "Wähle ein Level", "Elige un nivel"; and the help text under the buttons.
        foreach ((PngImage other, string name) in new[] { (de, "de"), (es, "es") })
        {
            Assert.True(Differ(en, other, 105, 145) > 200, $"{name}: the subtitle looks as in English");
            Assert.True(Differ(en, other, 640, 780) > 1000, $"{name}: the help text looks as in English");
        }
    }
}
