namespace Lanefire.Engine;

public enum CurveWrap
{
    /// <summary>Hold the first or last key's value.</summary>
    Clamp,
    /// <summary>Repeat the keyed span.</summary>
    Loop,
    /// <summary>Run the keyed span forward, then backward, and so on.</summary>
    PingPong,
}
