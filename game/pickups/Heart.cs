using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>A heart pickup: when the ship flies in, its own counter gains three, shows on its label, and it goes.</summary>
[DumpStatics]
public sealed class Heart : Script
{
    public const int MaxLives = 6;

    public static Heart? instance;

    public Text? LivesUIText;
    public int lives;

    protected override void OnCreate() => instance = this;

    protected override void OnTriggerEntry(Collider2D other)
    {
        if (other.SceneObject.Tag != "PlayerShipTag")
        {
            return;
        }
        lives += 3;
        Destroy(SceneObject);
        if (LivesUIText is not null)
        {
            LivesUIText.text = lives.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Init()
    {
        lives = MaxLives;
        if (LivesUIText is not null)
        {
            LivesUIText.text = lives.ToString(CultureInfo.InvariantCulture);
        }
        SceneObject.Position = Vec3.Zero;
        SceneObject.SetActive(true);
    }
}
