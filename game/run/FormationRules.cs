using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// One evenly spaced list of world coordinates: from <see cref="First"/> by <see cref="Step"/> up to and including
/// <see cref="Last"/>. Values are computed as first + i × step, so no rounding error builds up along the list.
/// </summary>
public readonly record struct FormationSeries(float First, float Step, float Last)
{
    /// <summary>How many values the list holds (none if the last lies before the first).</summary>
    public int Count => Last < First ? 0 : (int)MathF.Floor(((Last - First) / Step) + 0.0001f) + 1;

    public float this[int i] => First + (i * Step);
}

/// <summary>The grid-laying shared by the formation placers: one copy of the template per column and row.</summary>
public static class FormationRules
{
    /// <summary>The most copies one formation lays: the shipped fields hold a few dozen, a typo can ask for millions.</summary>
    public const int MaxCopies = 400;

    /// <summary>
    /// Spawns a copy of <paramref name="template"/> at every (x, y, 0) of the grid, column by column from the left and,
    /// within a column, from the lowest row up, each with the template's own rotation. A scene that left the template
    /// field empty is told so in the log, naming the scene, the object and the field, and nothing is laid.
    /// </summary>
    public static void Place(Script placer, ObjectTemplate template, FormationSeries columns, FormationSeries rows)
    {
        if (template is null)
        {
            ReportMissing(placer, "EnemyGO2", "no formation is laid");
            return;
        }
        int nx = columns.Count;
        int ny = rows.Count;
        long copies = (long)nx * ny;
        if (copies > MaxCopies)
        {
            Engine engine = placer.Engine;
            engine.Log.Error($"scene '{engine.Scenes.ActiveName}': object '{placer.SceneObject.Name}', {placer.GetType().Name}: " +
                             $"a formation of {nx} × {ny} = {copies} copies of '{template.Name}' is more than the {MaxCopies} one formation may lay; nothing is laid.");
            return;
        }
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < ny; j++)
            {
                placer.Spawn(template, new Vec3(columns[i], rows[j], 0), template.Rotation);
            }
        }
    }

    /// <summary>One error line for a template field that the scene left empty.</summary>
    public static void ReportMissing(Script script, string field, string consequence)
    {
        Engine engine = script.Engine;
        engine.Log.Error($"scene '{engine.Scenes.ActiveName}': object '{script.SceneObject.Name}', {script.GetType().Name}: " +
                         $"field '{field}' has no template; {consequence}.");
    }
}
