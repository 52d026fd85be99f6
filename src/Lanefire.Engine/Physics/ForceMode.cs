namespace Lanefire.Engine;

public enum ForceMode
{
    /// <summary>A force applied over one physics step (mass and step time count).</summary>
    Force,
    /// <summary>An instant change of momentum (mass counts, time does not).</summary>
    Impulse,
}
