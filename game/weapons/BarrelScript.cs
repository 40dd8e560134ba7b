using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// A cannon on the space key: each press launches a copy of <see cref="bullet"/> from <see cref="barrel"/>, pushed
/// once along the barrel's facing; physics flies it from there (its speed depends on the body's mass and drag).
/// </summary>
public sealed class BarrelScript : Script
{
    public SceneObject barrel = null!;
    public ObjectTemplate bullet = null!;
    public float fireSpeed = 500f;

    protected override void EachFrame()
    {
        if (!Input.GetKeyDown("space"))
        {
            return;
        }
        SceneObject shot = Spawn(bullet, barrel.Position, barrel.Rotation);
        shot.GetComponent<Body2D>()!.AddForce(barrel.Up * fireSpeed);
    }
}
