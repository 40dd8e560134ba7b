using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The quit button; also quits when "escape" is held as its object comes to life.</summary>
public sealed class Exit : Script
{
    protected override void OnFirstFrame()
    {
        if (Input.GetKey("escape"))
        {
            Device.Quit();
        }
    }

    public void Quit() => Device.Quit();
}
