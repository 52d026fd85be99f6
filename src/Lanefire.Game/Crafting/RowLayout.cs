using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Lays the active children out in a row along local x, centred on the object, whenever
/// their number changes (a card's stars are copied at run time).
/// </summary>
public sealed class RowLayout : Component
{
    /// <summary>Distance between neighbouring children's centres, local units.</summary>
    public float spacing = 1f;

    private int laidOut = -1;

    protected override void OnFirstFrame() => Arrange();

    protected override void OnFrame()
    {
        if (ActiveChildCount() != laidOut) Arrange();
    }

    public void Arrange()
    {
        int n = ActiveChildCount();
        float x = -spacing * (n - 1) * 0.5f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var p = child.LocalPosition;
            child.LocalPosition = new Vector3(x, p.Y, p.Z);
            x += spacing;
        }
        laidOut = n;
    }

    private int ActiveChildCount()
    {
        int n = 0;
        // by index: this runs every frame, and an interface enumerator would be garbage each time
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }
}
