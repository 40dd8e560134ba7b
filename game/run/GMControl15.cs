using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Lays out a field of 15 columns (x from −5 to 9 by 1) and 8 rows (y from 30 to 86 by 8)
/// of enemies on its first frame (a scene may set other columns and rows); they then come down on their own.
/// </summary>
public sealed class GMControl15 : Script
{
    public ObjectTemplate EnemyGO2 = null!;

    /// <summary>The columns' x as [first, step, last], in world units.</summary>
    public Vec3 columns = new(-5f, 1f, 9f);

    /// <summary>The rows' y as [first, step, last], in world units.</summary>
    public Vec3 rows = new(30f, 8f, 86f);

    protected override void OnFirstFrame() => FormationRules.Place(this, EnemyGO2, new FormationSeries(columns.X, columns.Y, columns.Z), new FormationSeries(rows.X, rows.Y, rows.Z));
}
