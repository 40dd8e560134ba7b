using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The choice between a level's two ships, shared by the twin switch scripts.</summary>
public static class ShipSwitch
{
    /// <summary>Every loading of the scene starts with ship 1.</summary>
    public static void ShowFirst(SceneObject avatar1, SceneObject avatar2)
    {
        avatar1.SetActive(true);
        avatar2.SetActive(false);
    }

    /// <summary>
    /// Swaps ships 1 and 2. The first switch to ship 2 also hides the two choice buttons and lets a held level run.
    /// Any value of <paramref name="whichAvatarIsOn"/> other than 1 or 2 changes nothing.
    /// </summary>
    public static void Switch(Engine engine, ref int whichAvatarIsOn, SceneObject avatar1, SceneObject avatar2,
        SceneObject button, SceneObject button2, SceneObject shootButton, SceneObject shootButton2)
    {
        if (whichAvatarIsOn == 1)
        {
            whichAvatarIsOn = 2;
            avatar1.SetActive(false);
            avatar2.SetActive(true);
            button.SetActive(false);
            button2.SetActive(false);
            engine.TimeScale = 1f;
        }
        else if (whichAvatarIsOn == 2)
        {
            whichAvatarIsOn = 1;
            avatar1.SetActive(true);
            avatar2.SetActive(false);
        }
        else
        {
            return;
        }
        shootButton.SetActive(true);
        shootButton2.SetActive(false);
    }

    /// <summary>
    /// A new run after a game over brings back the ship that was chosen: the restart button resets the first ship,
    /// so with ship 2 chosen this puts ship 2 back in its place (full lives, at the origin) with its fire button.
    /// </summary>
    public static void Restart(int whichAvatarIsOn, SceneObject avatar1, SceneObject avatar2, SceneObject shootButton,
        SceneObject shootButton2)
    {
        if (whichAvatarIsOn != 2)
        {
            return;
        }
        avatar1.SetActive(false);
        avatar2.GetComponent<PlayerControll>()?.Init();
        avatar2.SetActive(true);
        shootButton.SetActive(true);
        shootButton2.SetActive(false);
    }
}
