namespace Lanefire.Game;

/// <summary>
/// The advertising and analytics kit's set-up point. This build ships without such a kit: the
/// call stays so the manager's start-up order is the one a kit would need, but nothing is sent
/// anywhere and nothing is kept.
/// </summary>
internal static class PublisherKit
{
    public static void Initialize()
    {
    }
}
