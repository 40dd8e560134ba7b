using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Slides the ship sideways by the first finger's horizontal motion.</summary>
public sealed class TouchControl1 : Script
{
    public float MovementSpeed;

    protected override void EachFrame()
    {
        if (TouchRules.MovingFingerDelta(Input) is Vec2 d)
        {
            TouchRules.TranslateLocal(SceneObject, new Vec2(d.X * MovementSpeed * FrameTime, 0));
        }
    }
}
