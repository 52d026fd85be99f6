using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>What the runner shows of what just happened to it: level changes over the lineup, and a count of knock-backs the camera shakes for.</summary>
public sealed partial class PlayerMovement
{
    /// <summary>Height over the runner's origin where "+1 LV" shows, over the lineup's guns.</summary>
    public float levelPopHeight = 1.3f;

    private int knockBacks;

    /// <summary>Knock-back hops begun so far; each one shakes the camera once.</summary>
    public int KnockBacks => knockBacks;

    /// <summary>"+1 LV" or "−1 LV" over the lineup; "MAX LV" when a raise found every gun at its top.</summary>
    private void ShowLevelChange(int ind, bool changed)
    {
        if (ind == 0 || genericGuns.Count == 0) return;
        var floaters = GameManager.instance?.floaters;
        if (floaters == null || !floaters.Exists() || floaters.World != World) return;
        string text = changed ? LevelText(ind) : ind > 0 ? "MAX LV" : "";
        if (text.Length == 0) return;
        var color = ind > 0 ? Palette.GatePositive : Palette.GateNegative;
        // over the middle of the lineup, a little ahead of it so the figure never hides it
        float middle = 0f;
        for (int i = 0; i < genericGuns.Count; i++) middle += genericGuns[i].Transform.LocalPosition.X;
        middle /= genericGuns.Count;
        floaters.Show(text, new Vector3(middle, levelPopHeight, 0.4f), Light(color), 0.75f, life: 1.1f, rise: 1.2f, follow: Transform, owner: this);
    }

    // a change of one level, up or down, as almost every change is, written once
    private static string LevelText(int ind) => ind switch
    {
        1 => "+1 LV",
        -1 => "\u22121 LV",
        _ => (ind > 0 ? "+" : "\u2212") + Math.Abs(ind).ToString(System.Globalization.CultureInfo.InvariantCulture) + " LV",
    };

    private static Color Light(Color c) => new(0.55f + 0.45f * c.R, 0.55f + 0.45f * c.G, 0.55f + 0.45f * c.B, 1f);
}
