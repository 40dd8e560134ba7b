using Starlane.Desktop.Tests.Support;

namespace Starlane.Desktop.Tests;

/// <summary>The show hitbox option in the real window: the ship's trigger drawn over it, and nothing when it is off.</summary>
public sealed class HitboxWindowTests
{
    private static PngImage Level1(bool hitbox)
    {
        string display = VirtualDisplay.Display ?? throw new InvalidOperationException(VirtualDisplay.Reason);
        string dir = AppRun.TempDir(), shot = Path.Combine(dir, "level1.png");
        RunResult r = AppRun.Run(display, ["--scene", "1", "--seed", "1", "--data-dir", dir, "--set", $"play.showHitbox={(hitbox ? "true" : "false")}",
            "--screenshot", shot, "--at", "3", "--exit-after", "3"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        return PngImage.Load(shot);
    }

    [WindowFact]
    public void The_ship_s_hitbox_shows_as_a_small_frame_over_the_ship_only_when_asked()
    {
        (int, int, int) edge = (255, 64, 200);
        // The ship starts at the foot of the screen, in the middle: 0.36 x 0.42 units are about 35 x 40 pixels.
        int onShip = Scenery.Count(Level1(hitbox: true), 170, 700, 200, 200, edge);
        Assert.InRange(onShip, 100, 400);
        Assert.Equal(0, Scenery.Count(Level1(hitbox: false), 0, 0, Scenery.ScreenW, Scenery.ScreenH, edge));
    }
}
