using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Lays out a field of 5 columns (x from −5 to 7 by 3) and 6 rows (y from 30 to 80 by 10)
/// of enemies on its first frame; they then come down on their own.
/// </summary>
public sealed class GMControl17 : Script
{
    public ObjectTemplate EnemyGO2 = null!;

    private static readonly FormationSeries Columns = new(-5f, 3f, 7f);
    private static readonly FormationSeries Rows = new(30f, 10f, 80f);

    protected override void OnFirstFrame() => FormationRules.Place(this, EnemyGO2, Columns, Rows);
}
