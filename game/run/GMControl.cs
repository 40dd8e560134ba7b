using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Lays out a field of 8 columns (x from −5 to 9 by 2) and 12 rows (y from 35 to 79 by 4)
/// of enemies on its first frame (a scene may set other columns and rows); they then come down on their own.
/// </summary>
public sealed class GMControl : Script
{
    public ObjectTemplate EnemyGO2 = null!;

    /// <summary>The columns' x as [first, step, last], in world units.</summary>
    public Vec3 columns = new(-5f, 2f, 9f);

    /// <summary>The rows' y as [first, step, last], in world units.</summary>
    public Vec3 rows = new(35f, 4f, 79f);

    protected override void OnFirstFrame() => FormationRules.Place(this, EnemyGO2, new FormationSeries(columns.X, columns.Y, columns.Z), new FormationSeries(rows.X, rows.Y, rows.Z));
}
