using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>One obstacle group of a spawner: its templates, the parent of its objects and its recycle pool.</summary>
[CopiedByValue]
public sealed class ObstaclesList
{
    public List<GameObject> obsList = new();

    /// <summary>Authored with the group; the choice of the next group does not read it.</summary>
    public float obsWeightage;

    public Transform obsParents = null!;
    public List<Transform> obsPooledList = new();
}
