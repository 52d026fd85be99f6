using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A card's visual: its data, a row of stars (one per level) that fill as bullets land, the
/// icon of the current level and the caption. Copied from a card template under a
/// <see cref="CardController"/>.
/// </summary>
public sealed class CardObject : Component
{
    public CardData cardData = new();

    /// <summary>The first star; its first child carries the star's fill image. More stars are copied beside it.</summary>
    public GameObject starObj = null!;

    public SpriteRenderer itemIcon = null!;
    public TextLabel weaponTxt = null!;

    /// <summary>True once the stars exist; a template authored with it set keeps <see cref="starImg"/> as it is.</summary>
    public bool inited;

    /// <summary>One fill image per level.</summary>
    public UiImage[] starImg = Array.Empty<UiImage>();

    /// <summary>Set when the last level becomes full.</summary>
    internal bool isFilled;

    /// <summary>Progress of the current level, within [0, 1].</summary>
    private float fillVal;

    /// <summary>The icon's own scale, the base of its level-up swell.</summary>
    private System.Numerics.Vector3 iconScale = System.Numerics.Vector3.One;

    private readonly ScaleSwell iconSwell;

    public CardObject() => iconSwell = new ScaleSwell(this);

    internal float FillValue => fillVal;

    protected override void OnFirstFrame()
    {
        iconScale = itemIcon.Transform.LocalScale;
        if (!inited) InitStar();
        weaponTxt.Text = cardData.cardType.Name();
        itemIcon.Sprite = cardData.cardSpr[0];
    }

    /// <summary>Makes the stars now rather than at the first frame: for a card made ahead of its use.</summary>
    internal void PrepareStars()
    {
        if (!inited) InitStar();
    }

    private void InitStar()
    {
        inited = true;
        starImg = new UiImage[cardData.maxCardLvl];
        var row = starObj.Transform.Parent;
        for (int j = 0; j < cardData.maxCardLvl; j++)
        {
            var star = j == 0 ? starObj : Instantiate(starObj, row!);
            var img = star.Transform.GetChild(0).GameObject.GetComponent<UiImage>()!;
            img.FillAmount = 0f;
            starImg[j] = img;
        }
    }

    /// <summary>Adds progress to the current level; true exactly when the last level is full.</summary>
    public bool Fill(float fillInc)
    {
        fillVal = MathUtil.Clamp01(fillVal + fillInc);
        int lvl = cardData.curCardLvl;
        // the pop rises as the level fills, and each level starts a little higher
        World.Audio.Play(Sfx.CardPop, 1f, Sfx.Semitones(fillVal * 7f + lvl * 2f));
        for (int i = 0; i <= lvl; i++)
            starImg[i].FillAmount = i < lvl ? 1f : fillVal;
        if (fillVal < 1f) return false;

        if (lvl >= cardData.maxCardLvl - 1)
        {
            isFilled = true;
            return true;
        }

        fillVal %= 1f;
        cardData.curCardLvl = lvl + 1;
        itemIcon.Sprite = cardData.cardSpr[cardData.curCardLvl];
        // The new icon swells in so the level-up reads at a glance.
        StartRoutine(iconSwell.Set(itemIcon.Transform, iconScale, 0.35f, 3f));
        return false;
    }
}
