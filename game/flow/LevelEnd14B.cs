using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Brings on level 14's boss at 30000 points: shows the boss, its bullet pool and the warning, and leaves the win to the
/// portal the dying boss opens.
/// </summary>
public sealed class LevelEnd14B : Script
{
    public const int Threshold = 30000;

    public SceneObject? scoreUITextGO;
    public SceneObject? Boss;
    public SceneObject? BossPool;
    public SceneObject? BosWarning;

    protected override void EachFrame() =>
        BossSummon.EachFrame(Threshold, scoreUITextGO, Boss, BossPool, null, BosWarning);
}
