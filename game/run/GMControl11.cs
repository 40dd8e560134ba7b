using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Lays out a field of 8 columns (x from −5 to 9 by 2) and 14 rows (y from 20 to 85 by 5)
/// of enemies on its first frame; they then come down on their own.
/// </summary>
public sealed class GMControl11 : Script
{
    public ObjectTemplate EnemyGO2 = null!;

    private static readonly FormationSeries Columns = new(-5f, 2f, 9f);
    private static readonly FormationSeries Rows = new(20f, 5f, 85f);

    protected override void OnFirstFrame() => FormationRules.Place(this, EnemyGO2, Columns, Rows);
}
