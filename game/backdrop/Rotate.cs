using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Spins its object about z; any other tilt is dropped.</summary>
public sealed class Rotate : Script
{
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float degreesPerSec = 360f;

    protected override void EachFrame() =>
        SceneObject.LocalRotation = Rotation.Euler(SceneObject.LocalRotation.Z + (degreesPerSec * FrameTime));
}
