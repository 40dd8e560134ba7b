using Starlane.Platform;

namespace Starlane.Game;

/// <summary>An inert video button, reachable through <see cref="instance"/>.</summary>
[DumpStatics]
public sealed class VideoBtn : Script
{
    public static VideoBtn? instance;

    protected override void OnCreate() => instance = this;

    public void videoBtn()
    {
    }
}
