using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A target with health that only objects tagged "Bullet" damage; it gives no score.</summary>
public sealed class ClownScript : Script
{
    public int curHealth = 100;

    protected override void EachFrame()
    {
        if (curHealth <= 0)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag == "Bullet")
        {
            curHealth -= 10;
            Destroy(other.SceneObject);
        }
    }
}
