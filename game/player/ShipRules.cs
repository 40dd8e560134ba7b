using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// What every ship controller shares: steering inside the screen, the lives label, the hit that costs a life and
/// the end of the run. The ordinary ship and the upgradeable ones call it; none of them inherits from another.
/// </summary>
public static class ShipRules
{
    /// <summary>How far the ship keeps from the screen's sides, in world units.</summary>
    public const float SideMargin = 0.225f;

    /// <summary>How far the ship keeps from the screen's bottom and top, in world units.</summary>
    public const float EdgeMargin = 0.285f;

    /// <summary>The raw movement axes as one direction of unit length (or zero), so a diagonal is no faster.</summary>
    public static Vec2 ReadDirection(IInput input) =>
        new Vec2(input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical")).Normalized;

    /// <summary>
    /// Moves the ship one frame's way along <paramref name="direction"/> and keeps it inside the screen less the
    /// margins. The screen edges are taken afresh each call, so the bounds follow a moving camera; z is written as 0.
    /// </summary>
    public static void Move(SceneObject ship, Camera camera, Vec2 direction, float speed, float frameTime)
    {
        Vec3 min = camera.ViewportToWorldPoint(new Vec3(0, 0, 0));
        Vec3 max = camera.ViewportToWorldPoint(new Vec3(1, 1, 0));
        Vec3 p = ship.Position;
        Vec2 target = new Vec2(p.X, p.Y) + (direction * speed * frameTime);
        float x = Clamp(target.X, min.X + SideMargin, max.X - SideMargin);
        float y = Clamp(target.Y, min.Y + EdgeMargin, max.Y - EdgeMargin);
        ship.Position = new Vec3(x, y, 0);
    }

    /// <summary>Lower bound first: below it gives the lower bound, otherwise above the upper gives the upper.</summary>
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>Writes the lives as a plain decimal number.</summary>
    public static void ShowLives(Text label, int lives) => label.text = lives.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first steps of every hit: one life less, the crash sound, a vibration and the label.</summary>
    public static int LoseLife(Script ship, int lives, AudioSource crashSound, Text label)
    {
        lives--;
        crashSound.Play();
        ship.Engine.Device.Vibrate();
        ShowLives(label, lives);
        ship.Engine.FindObjectOfType<GameManager>()?.NoteHit();
        return lives;
    }

    /// <summary>With no lives left, puts the level's game manager into game over and takes the ship out.</summary>
    public static void EndRunIfOut(Script ship, int lives, SceneObject gameManager)
    {
        if (lives == 0)
        {
            gameManager.GetComponent<GameManager>()!.SetGameManagerState(GameManagerState.GameOver);
            ship.SceneObject.SetActive(false);
        }
    }

    /// <summary>Starts a ship for a new run: the given lives on the label, at the origin, shown again.</summary>
    public static int Restart(SceneObject ship, int lives, Text label)
    {
        ShowLives(label, lives);
        ship.Position = Vec3.Zero;
        ship.SetActive(true);
        return lives;
    }

    public static bool IsHit(string tag) => tag is "EnemyShipTag" or "EnemyBulletTag";
}
