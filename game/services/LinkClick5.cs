using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Opens the publisher's web site.</summary>
public sealed class LinkClick5 : Script
{
    public const string Link = "https://starlane.example/";

    public void linkFunc() => Device.OpenUrl(Link);
}
