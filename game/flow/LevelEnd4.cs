using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Brings on level 4's boss at 25000 points: shows the boss, its bullet pool and the warning, stops the music, and leaves the win to the
/// portal the dying boss opens.
/// </summary>
public sealed class LevelEnd4 : Script
{
    public const int Threshold = 25000;

    public SceneObject? scoreUITextGO;
    public SceneObject? Boss;
    public SceneObject? BossPool;
    public AudioSource? musicSound;
    public SceneObject? BosWarning;

    protected override void EachFrame() =>
        BossSummon.EachFrame(Threshold, scoreUITextGO, Boss, BossPool, musicSound, BosWarning);
}
