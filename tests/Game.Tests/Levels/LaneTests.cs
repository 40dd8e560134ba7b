using Starlane.App;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Game.Tests.Levels;

/// <summary>
/// Every level, flown by the autopilot: what a level places or drops comes where the player can see it. Formation
/// ships (laid in the first frame) each come into view at some time of their life; every enemy, heart and pickup
/// dropped later appears wholly inside the lane, clear of the side girders.
/// </summary>
public sealed class LaneTests
{
    private const float Dt = 1f / 30f;
    private static readonly string[] s_dropTags = ["Weapon", "Rocket", "Rocket2", "Rocket3", "missile"];

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int k = 1; k <= 20; k++)
        {
            data.Add(k);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Formation_ships_come_into_view_and_drops_appear_wholly_inside_the_lane(int level)
    {
        string data = Path.Combine(Path.GetTempPath(), "starlane-lane-" + Guid.NewGuid().ToString("N"));
        try
        {
            HostOptions options = HostOptions.Parse(["--headless", "--scene", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--data-dir", data]);
            GameSession session = GameSession.Create(options, [typeof(GameManager).Assembly]);
            session.InputDriver = new Autopilot();
            Engine e = session.Engine;
            Camera cam = e.MainCamera!;
            float halfView = cam.HalfWidth;
            float top = cam.ViewportToWorldPoint(new Vec3(1, 1, 0)).Y;
            float bottom = cam.ViewportToWorldPoint(new Vec3(0, 0, 0)).Y;
            float lane = halfView - LaneRules.SideWall;

            session.BeforeFrame(Dt);
            e.Step(Dt);
            // The field: every enemy there after the first frame; each must be seen on screen before it goes.
            var unseen = e.Objects.Where(o => o.CompareTag("EnemyShipTag")).ToHashSet();
            var known = e.Objects.Select(o => o.Id).ToHashSet();
            var outside = new List<string>();
            int drops = 0;
            // The fields come in the second half of their levels; the last row of level 17's is in view by 185 s.
            for (double t = 0; t < 200 && e.Scenes.ActiveIndex == level; t += Dt)
            {
                session.BeforeFrame(Dt);
                e.Step(Dt);
                // A ship brought down straight above the screen was on its way in (a missile meets them there).
                unseen.RemoveWhere(o => o.IsDestroyed
                    ? MathF.Abs(o.Position.X) < halfView && o.Position.Y >= top || Gone(o, outside)
                    : InView(o, halfView, top, bottom));
                foreach (SceneObject o in e.Objects)
                {
                    if (!known.Add(o.Id) || o.Parent is not null || !IsDrop(o))
                    {
                        continue;
                    }
                    drops++;
                    // Seen at the end of the frame it was dropped in: it has moved down, not sideways.
                    float half = o.GetComponent<SpriteRenderer>()!.bounds.Extents.X;
                    if (MathF.Abs(o.Position.X) + half > lane + 0.001f)
                    {
                        outside.Add($"{o.Name} dropped at x = {o.Position.X:0.00} (half width {half:0.00}, lane ±{lane:0.00})");
                    }
                }
                if (t > 60 && unseen.Count == 0)
                {
                    break;
                }
            }
            outside.AddRange(unseen.Select(o => $"{o.Name} laid at x = {o.Position.X:0.00} still out of view at y = {o.Position.Y:0.0}"));
            Assert.True(outside.Count == 0, $"level {level}: {outside.Count} things outside the lane or the view, first: {string.Join("; ", outside.Take(5))}");
            Assert.True(drops > 0, $"level {level}: nothing was dropped in the run");
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static bool IsDrop(SceneObject o) =>
        o.GetComponent<SpriteRenderer>() is not null && (o.CompareTag("EnemyShipTag") || s_dropTags.Any(o.CompareTag));

    /// <summary>Whether any of what the object draws is on screen.</summary>
    private static bool InView(SceneObject o, float halfView, float top, float bottom)
    {
        Bounds b = o.GetComponent<SpriteRenderer>()!.bounds;
        return b.Min.X < halfView && b.Max.X > -halfView && b.Min.Y < top && b.Max.Y > bottom;
    }

    private static bool Gone(SceneObject o, List<string> outside)
    {
        outside.Add($"{o.Name} of the field was gone at x = {o.Position.X:0.00}, y = {o.Position.Y:0.0} without coming into view");
        return true;
    }
}
