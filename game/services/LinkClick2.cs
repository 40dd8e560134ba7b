using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Opens the store page of another game of the publisher.</summary>
public sealed class LinkClick2 : Script
{
    public const string Link = "https://play.google.com/store/apps/details?id=dev.starlane.orbitrun";

    public void linkFunc() => Device.OpenUrl(Link);
}
