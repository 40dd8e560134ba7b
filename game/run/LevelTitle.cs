using System.Collections;
using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The level's title at its start, "WORLD 2 · LEVEL 7", for <see cref="seconds"/> of game time, then the label hides.
/// The world follows from the scene index: levels 1 to 5 are world 1, 6 to 10 world 2, and so on.
/// </summary>
public sealed class LevelTitle : Script
{
    public int levelsPerWorld = 5;
    public float seconds = 3.5f;
    /// <summary>The string key of the title; {0} is the world, {1} the level.</summary>
    public string key = "hud.levelTitle";

    /// <summary>The world of a level (scene index); 0 for the menu.</summary>
    public static int WorldOf(int level, int levelsPerWorld) =>
        level <= 0 || levelsPerWorld <= 0 ? 0 : ((level - 1) / levelsPerWorld) + 1;

    protected override void OnFirstFrame()
    {
        int level = Scenes.ActiveIndex;
        if (GetComponent<Text>() is { } label)
        {
            label.text = Strings.Format(key, WorldOf(level, levelsPerWorld), level);
        }
        StartSequence(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
