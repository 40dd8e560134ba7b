using Starlane.Platform;

namespace Starlane.Game;

/// <summary>What the sliding touch schemes share: the moving first finger and a move in the object's own axes.</summary>
public static class TouchRules
{
    /// <summary>The first finger's motion in pixels this frame, or null when no finger moved.</summary>
    public static Vec2? MovingFingerDelta(IInput input)
    {
        if (input.TouchCount == 0)
        {
            return null;
        }
        Touch t = input.GetTouch(0);
        return t.Phase == TouchPhase.Moved ? t.DeltaPosition : null;
    }

    /// <summary>Moves the object by an offset given in its own axes (turned by its rotation).</summary>
    public static void TranslateLocal(SceneObject o, Vec2 offset) => o.Position += o.Rotation.Rotate(offset);
}
