using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A gun of the lineup: a holder under the runner that shows the model of its level and carries
/// its fitted accessories (they hang on the holder, so they stay when the model changes).
/// </summary>
public sealed class GenericGun : Component
{
    public GunData gunData = null!;
    public Vector3 magPos;
    public Vector3 scopePos;
    public Vector3 magScale = Vector3.One;
    public Vector3 scopeScale = Vector3.One;
    public BulletAttribute bulletAttribute = new();

    internal GunController curGun = null!;
    private PlayerMovement playerMove = null!;
    private int gunLevel;
    internal List<AccessoryData> accessoryDatas = new();
    private List<Accessory> curAccessories = new();

    private Vector3 restScale = Vector3.One;

    /// <summary>The swell of a level change, started again by each (the runner hosts it).</summary>
    internal readonly ScaleSwell levelSwell = new();

    /// <summary>The holder's authored scale, where a level-change swell starts and ends.</summary>
    internal Vector3 RestScale => restScale;

    /// <summary>Index of the model in use.</summary>
    public int GunLevel => gunLevel;

    /// <summary>The accessory objects in use, one per fitted type.</summary>
    public IReadOnlyList<Accessory> CurrentAccessories => curAccessories;

    protected override void OnCreate()
    {
        curAccessories = new List<Accessory>();
        accessoryDatas = new List<AccessoryData>();
        playerMove = PlayerMovement.instance;
        restScale = Transform.LocalScale;
    }

    /// <summary>Show the model of <paramref name="gunLvl"/>; the caller removes any model already shown.</summary>
    public void InitGun(int gunLvl)
    {
        curGun = Instantiate(gunData.allGunItems[gunLvl], Transform);
        gunLevel = gunLvl;
    }

    /// <summary>Fit an accessory; false when one of this type is already fitted.</summary>
    public bool AddAccessory(AccessoryData accessoryData, int curLvl)
    {
        if (accessoryDatas.Contains(accessoryData)) return false;
        SpawnAccessory(accessoryData, curLvl);
        accessoryDatas.Add(accessoryData);
        return true;
    }

    private void SpawnAccessory(AccessoryData accessoryData, int curLvl)
    {
        var acc = Instantiate(accessoryData.allAccessoryItems[curLvl], Transform);
        curAccessories.Add(acc);
        var t = acc.Transform;
        switch (accessoryData.cardType)
        {
            case CardType.Scope:
                t.LocalPosition = scopePos;
                t.LocalScale = scopeScale;
                break;
            case CardType.Mag:
                t.LocalPosition = magPos;
                t.LocalScale = magScale;
                break;
        }
        // a swell to 1.4 times and back, with a glow, in half a second
        StartRoutine(ExtensionMethod.BlewUpScale(t, t.LocalScale, 0.4f, 2f));
        StartRoutine(ExtensionMethod.BlinkEmission(t, 0.5f, 2f));
    }

    // the fitted accessory of a type, found without a closure (every level change asks)
    private Accessory Fitted(CardType type)
    {
        for (int i = 0; i < curAccessories.Count; i++)
            if (curAccessories[i].cardType == type) return curAccessories[i];
        throw new InvalidOperationException($"No {type} fitted.");
    }

    /// <summary>
    /// Move the gun and its accessories by <paramref name="incInd"/> levels, clamped to what the
    /// data assets hold; true when the gun's own level changed. Accessories move even when the
    /// gun is already at its top or bottom.
    /// </summary>
    public bool UpgradeGun(int incInd)
    {
        for (int i = 0; i < accessoryDatas.Count; i++)
        {
            var data = accessoryDatas[i];
            var acc = Fitted(data.cardType);
            int n = Math.Clamp(acc.lvlInd + incInd, 0, data.allAccessoryItems.Length - 1);
            if (n == acc.lvlInd) continue;
            // The old item stays, inactive, under the holder.
            acc.GameObject.SetActive(false);
            curAccessories.Remove(acc);
            SpawnAccessory(data, n);
        }

        int g = Math.Clamp(gunLevel + incInd, 0, gunData.allGunItems.Length - 1);
        if (g == gunLevel) return false;
        Destroy(curGun.GameObject);
        InitGun(g);
        return true;
    }

    /// <summary>Release one bullet from the muzzle of the model in use.</summary>
    public void Shoot()
    {
        var muzzle = curGun.Transform.TransformPoint(curGun.releasePos);
        playerMove.ReleaseBullet(muzzle, bulletAttribute);
    }
}
