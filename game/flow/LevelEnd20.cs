using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Brings on level 20's boss at 40000 points: shows the boss, its bullet pool and the warning, stops the music, and leaves the win to the
/// portal the dying boss opens.
/// </summary>
public sealed class LevelEnd20 : Script
{
    public const int Threshold = 40000;

    public SceneObject? scoreUITextGO;
    public SceneObject? BosWarning;
    public SceneObject? Boss;
    public SceneObject? BossPool;
    public AudioSource? musicSound;

    protected override void EachFrame() =>
        BossSummon.EachFrame(Threshold, scoreUITextGO, Boss, BossPool, musicSound, BosWarning);
}
