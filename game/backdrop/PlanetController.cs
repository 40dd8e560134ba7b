using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Sends one planet of its queue down across the screen every 20 seconds; planets that have stopped below world y 0
/// go back above the screen and to the end of the queue.
/// </summary>
public sealed class PlanetController : Script
{
    /// <summary>The planet objects, each with a <see cref="Planet"/>; at least three.</summary>
    public SceneObject[] Planets = [];
    public Queue<SceneObject> availablePlanets = new();

    protected override void OnCreate() =>
        // A copy of a template would otherwise share the template's queue.
        availablePlanets = new Queue<SceneObject>();

    protected override void OnFirstFrame()
    {
        if (Planets.Length < 3)
        {
            return;
        }
        availablePlanets.Enqueue(Planets[0]);
        availablePlanets.Enqueue(Planets[1]);
        availablePlanets.Enqueue(Planets[2]);
        InvokeRepeating("MovePlanetDown", 0f, 20f);
    }

    public void MovePlanetDown()
    {
        EnqueuePlanets();
        if (availablePlanets.Count > 0)
        {
            availablePlanets.Dequeue().GetComponent<Planet>()!.isMoving = true;
        }
    }

    public void EnqueuePlanets()
    {
        foreach (SceneObject p in Planets)
        {
            Planet planet = p.GetComponent<Planet>()!;
            if (p.Position.Y < 0 && !planet.isMoving)
            {
                planet.ResetPosition();
                availablePlanets.Enqueue(p);
            }
        }
    }
}
