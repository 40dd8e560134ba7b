using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Lays out a field of 15 columns (x from −5 to 9 by 1) and 8 rows (y from 30 to 86 by 8)
/// of enemies on its first frame; they then come down on their own.
/// </summary>
public sealed class GMControl15 : Script
{
    public ObjectTemplate EnemyGO2 = null!;

    private static readonly FormationSeries Columns = new(-5f, 1f, 9f);
    private static readonly FormationSeries Rows = new(30f, 8f, 86f);

    protected override void OnFirstFrame() => FormationRules.Place(this, EnemyGO2, Columns, Rows);
}
