using System.Collections;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// Drops waves of a hazard along a horizontal line: after a start delay, <see cref="hazardCount"/> copies at random x,
/// one every <see cref="spawnWait"/> seconds, then a pause of <see cref="waveWait"/>, for as long as it exists.
/// </summary>
public sealed class GameControllerTest : Script
{
    public ObjectTemplate hazard = null!;

    /// <summary>x: half the width of the drop line, centred on x = 0; y and z: the line's height and depth.</summary>
    public Vec3 spawnValues;

    public int hazardCount;
    public float spawnWait;
    public float startWait;
    public float waveWait;

    protected override void OnFirstFrame()
    {
        if (hazard is null)
        {
            FormationRules.ReportMissing(this, nameof(hazard), "no waves are dropped");
            return;
        }
        StartSequence(SpawnWaves());
    }

    /// <summary>The endless wave loop. Every field is read at the step that uses it, so changes apply at once.</summary>
    public IEnumerator SpawnWaves()
    {
        yield return new WaitSeconds(startWait);
        while (true)
        {
            for (int i = 0; i < hazardCount; i++)
            {
                var position = new Vec3(Random.Range(-spawnValues.X, spawnValues.X), spawnValues.Y, spawnValues.Z);
                Spawn(hazard, position, Rotation.Identity);
                yield return new WaitSeconds(spawnWait);
            }
            yield return new WaitSeconds(waveWait);
        }
    }
}
