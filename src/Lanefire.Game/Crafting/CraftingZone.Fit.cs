using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// How a gun lies on its slot, and which gun a gear card dropped on the table is meant for.
/// With a gun room set, a gun lies within its own slot, past its level tag at the slot's near
/// end and short of the next slot, made smaller than the table's enlargement when it is too
/// long for that; a gear card let go anywhere over a gun or its slot goes to that gun.
/// </summary>
public sealed partial class CraftingZone
{
    /// <summary>
    /// Along z from a slot's position: where a lying gun may start and must end (near, far).
    /// Zero (the default) lays every gun at <see cref="tableGunScale"/> from its slot's position on.
    /// </summary>
    public Vector2 gunRoom;

    /// <summary>Half the width of a slot across the table, for gear dropped beside a thin gun.</summary>
    public float slotHalfWidth = 0.7f;

    private bool Fits => gunRoom.Y > gunRoom.X;

    /// <summary>The scale gun <paramref name="gun"/> lies at on the table.</summary>
    internal Vector3 TableScale(GenericGun gun)
    {
        float s = tableGunScale;
        if (Fits)
        {
            float length = ModelSpan(gun).Length * gun.RestScale.Z;
            float room = gunRoom.Y - gunRoom.X;
            if (length * s > room) s = room / length;
        }
        return gun.RestScale * s;
    }

    /// <summary>Along z from its slot's position to where the gun lying there stands.</summary>
    internal float TableOffset(GenericGun gun)
    {
        if (!Fits) return gunOffset;
        float scale = TableScale(gun).Z;
        return 0.5f * (gunRoom.X + gunRoom.Y) - ModelSpan(gun).Centre * scale;
    }

    /// <summary>The model's length along the barrel and its middle, at a holder scale of 1.</summary>
    private static (float Length, float Centre) ModelSpan(GenericGun gun)
    {
        var model = gun.curGun.Transform;
        float k = model.LocalScale.Z;
        if (gun.curGun.GetComponent<BoxCollider>() is { } box)
            return (box.Size.Z * k, model.LocalPosition.Z + box.Center.Z * k);
        return (0f, model.LocalPosition.Z);
    }

    /// <summary>The gun a gear card drawn over this place of the table would go to, if any.</summary>
    private GenericGun? GunUnderCard(CardController card)
    {
        if (CardRay(card, gunLayer, out var model) && model.Transform.Parent?.GameObject.GetComponent<GenericGun>() is { } hit)
            return hit;
        if (!Fits || !CardRay(card, floorLayer, out var floor)) return null;
        var p = floor.Point;
        var guns = playerMove.genericGuns;
        for (int i = 0; i < guns.Count && i < totalSlots; i++)
        {
            var gun = guns[i];
            var slot = gun.Transform.Position - new Vector3(0f, 0f, TableOffset(gun));
            if (MathF.Abs(p.X - slot.X) <= slotHalfWidth && p.Z >= slot.Z + Math.Min(0f, gunRoom.X) - 0.2f && p.Z <= slot.Z + gunRoom.Y + 0.2f)
                return gun;
        }
        return null;
    }
}
