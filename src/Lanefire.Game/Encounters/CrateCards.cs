using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Cards made at level load for crates to break into: a few of each kind, inactive, their stars
/// already in place. A breaking crate takes one of the kind it drew instead of copying the card in
/// that frame; once a kind has run out, the crate copies one as before.
/// </summary>
public sealed class CrateCards : Component
{
    /// <summary>Cards made of each kind: a run breaks two to four crates, of seven kinds.</summary>
    public const int PerKind = 2;

    private readonly List<(CardObject Content, CardController Card)> ready = new();

    /// <summary>Cards ready, of any kind.</summary>
    internal int Ready => ready.Count;

    /// <summary>Makes <paramref name="perKind"/> cards of <paramref name="design"/> with each of <paramref name="contents"/>, inactive, at no parent.</summary>
    public void Stock(CardController design, IReadOnlyList<CardObject> contents, int perKind = PerKind)
    {
        for (int n = 0; n < perKind; n++)
            for (int i = 0; i < contents.Count; i++)
            {
                var card = World.Instantiate(design);
                card.GameObject.SetActive(false);
                card.SpawnCard(contents[i]);
                card.card.PrepareStars();
                ready.Add((contents[i], card));
            }
    }

    /// <summary>
    /// A ready card holding <paramref name="content"/>, placed and activated as a fresh copy of its
    /// design would be at that pose; null when none of that kind is left.
    /// </summary>
    public CardController? Take(CardObject content, Vector3 position, Quaternion rotation)
    {
        for (int i = 0; i < ready.Count; i++)
        {
            var (kind, card) = ready[i];
            if (kind != content) continue;
            ready.RemoveAt(i);
            if (!card.Exists()) return null;
            var t = card.Transform;
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            card.GameObject.SetActive(true);
            return card;
        }
        return null;
    }
}
