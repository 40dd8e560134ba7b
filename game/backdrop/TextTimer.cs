using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Removes its own object <see cref="time"/> seconds of game time after its first frame.</summary>
public sealed class TextTimer : Script
{
    public float time = 5f;

    protected override void OnFirstFrame() => StartSequence(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return new WaitSeconds(time);
        Destroy(SceneObject);
    }
}
