using System.Collections;

namespace Lanefire.Engine;

public static class ExistenceExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool Exists(this GameObject? go) => go is { IsDestroyed: false };

    /// <summary>False for null and for destroyed components or components of destroyed objects.</summary>
    public static bool Exists(this Component? c) => c is not null && c.Alive;
}
