using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Hands a placed track object back to its recycle pool once the runner has left it far enough
/// behind; an object without a pool is destroyed instead.
/// </summary>
public sealed class AutoDestruct : Component
{
    /// <summary>The pool this object returns to; set by the spawner that made it.</summary>
    public List<Transform>? poolList;

    /// <summary>How far behind the runner, along z, the object may fall; 0 means 20.</summary>
    public float destructionDis;

    private Transform player = null!;

    protected override void OnFirstFrame()
    {
        player = PlayerMovement.instance.Transform;
        if (destructionDis == 0f) destructionDis = 20f;
    }

    protected override void OnFrame()
    {
        if (Transform.Position.Z - player.Position.Z < -destructionDis && GameManager.instance.gameState == GameState.Playing)
            Deactivate();
    }

    public void Deactivate()
    {
        // Already in its pool: nothing. Asked first, so an object returned twice is never
        // destroyed while the pool still holds it for the spawner to hand out.
        if (poolList != null && poolList.Contains(Transform)) return;
        if (poolList == null || IsSpent())
        {
            Destroy(GameObject);
            return;
        }
        poolList.Add(Transform);
        GameObject.SetActive(false);
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRecyclable recyclable) recyclable.Recycled();
    }

    /// <summary>
    /// True when play has used the object up, so it cannot be placed again as new: a collider it
    /// switched off on contact (a gate passed, a wall or hazard touched, an enemy killed), or a
    /// component that says so. Such an object is destroyed and the spawner copies a fresh one.
    /// </summary>
    internal bool IsSpent()
    {
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Enabled: false }) return true;
            if (components[i] is ISpendable { Spent: true }) return true;
        }
        return false;
    }
}

/// <summary>A track object that sets itself up again when it is taken from its pool.</summary>
public interface IRecyclable
{
    /// <summary>Called once the object is back in its pool, inactive.</summary>
    void Recycled();
}

/// <summary>A track object that play can use up in ways its trigger does not show.</summary>
public interface ISpendable
{
    bool Spent { get; }
}
