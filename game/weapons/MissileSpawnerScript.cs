using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Launches a missile where the screen is clicked or touched, heading left (turned 90 degrees).</summary>
public sealed class MissileSpawnerScript : Script
{
    public ObjectTemplate missile = null!;

    protected override void EachFrame()
    {
        if (Input.GetMouseButtonDown(0))
        {
            Vec3 w = MainCamera!.ScreenToWorldPoint(Input.MousePosition);
            Spawn(missile, new Vec3(w.X, w.Y, 0), new Rotation(90f));
        }
    }
}
