using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Shows a hidden panel and hides a shown one, one switch per call.</summary>
public sealed class PanelOpener : Script
{
    public SceneObject? Panel;

    public void OpenPanel()
    {
        if (Panel is not null)
        {
            Panel.SetActive(!Panel.ActiveSelf);
        }
    }
}
