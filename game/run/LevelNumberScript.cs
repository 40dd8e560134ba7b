using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Sits on the level-number label. It keeps its label and the running scene's index at hand and leaves the text as
/// the scene wrote it.
/// </summary>
public sealed class LevelNumberScript : Script
{
    private Text? text;
    private int sceneIndex;

    /// <summary>The scene index stored on the first frame, for dumps and tests.</summary>
    public int SceneIndex => sceneIndex;

    /// <summary>The label stored on the first frame.</summary>
    public Text? Label => text;

    protected override void OnFirstFrame()
    {
        text = GetComponent<Text>();
        sceneIndex = Scenes.ActiveIndex;
    }
}
