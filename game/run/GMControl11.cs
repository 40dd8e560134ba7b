using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Lays out a field of 8 columns (x from −5 to 9 by 2) and 14 rows (y from 20 to 85 by 5)
/// of enemies on its first frame (a scene may set other columns and rows); they then come down on their own.
/// </summary>
public sealed class GMControl11 : Script
{
    public ObjectTemplate EnemyGO2 = null!;

    /// <summary>The columns' x as [first, step, last], in world units.</summary>
    public Vec3 columns = new(-5f, 2f, 9f);

    /// <summary>The rows' y as [first, step, last], in world units.</summary>
    public Vec3 rows = new(20f, 5f, 85f);

    protected override void OnFirstFrame() => FormationRules.Place(this, EnemyGO2, new FormationSeries(columns.X, columns.Y, columns.Z), new FormationSeries(rows.X, rows.Y, rows.Z));
}
