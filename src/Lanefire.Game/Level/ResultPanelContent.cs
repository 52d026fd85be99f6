using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The two result panels: a card with the level number and the outcome, the run's summary (a
/// failed run leads with how many wall layers fell) with the bank counting up, NEXT (and RETRY
/// after a loss), and the level's seed in small print. Sized to fit a landscape window as well as
/// the phone shape.
/// </summary>
public static class ResultPanelContent
{
    private static readonly Vector2 CardSize = new(460, 514);
    private const float BandHeight = 100f;
    private const float RowHeight = 34f;

    public static PanelGroup Success(World world, Transform canvas, UIManager manager) =>
        Build(world, canvas, manager, "SuccessPanel", "GREAT RUN!", Palette.Success, failed: false);

    public static PanelGroup Failure(World world, Transform canvas, UIManager manager) =>
        Build(world, canvas, manager, "FailPanel", "CRASHED!", Palette.Failure, failed: true);

    private static PanelGroup Build(World world, Transform canvas, UIManager manager, string name, string title, Color accent, bool failed)
    {
        var root = Ui.Fill(world, name, canvas);
        var group = root.AddComponent<PanelGroup>();
        group.Alpha = 0f;
        Ui.Image(root, Palette.UiShade, raycastTarget: true); // blocks touches to the game behind
        var summary = root.AddComponent<RunSummary>();

        var card = Ui.Rect(world, "Card", root.Transform, Ui.Center, Vector2.Zero, CardSize);
        Ui.Image(card, Palette.UiPanel, 36f);
        var band = Ui.Rect(world, "Band", card.Transform, Ui.Top, Vector2.Zero, new Vector2(CardSize.X, BandHeight), Ui.Top);
        Ui.Image(band, accent, 36f);
        var levelLine = Ui.Rect(world, "Level", band.Transform, Ui.Top, new Vector2(0, -8), new Vector2(CardSize.X - 40, 28), Ui.Top);
        summary.levelTxt = Ui.Label(levelLine, "LEVEL 1", 24f, new Color(1f, 1f, 1f, 0.85f), outline: 0f);
        var titleLine = Ui.Rect(world, "Title", band.Transform, Ui.Bottom, new Vector2(0, 6), new Vector2(CardSize.X - 20, 64), Ui.Bottom);
        Ui.Label(titleLine, title, 50f, Color.White, outline: 0.12f);

        float y = -BandHeight - 6f;
        if (failed)
        {
            // how close the run came, first and largest
            var lead = Ui.Rect(world, "Layers", card.Transform, Ui.Top, new Vector2(0, y), new Vector2(CardSize.X - 40, 62), Ui.Top);
            summary.layersTxt = Ui.Label(lead, "0 of 0", 58f, accent, outline: 0f);
            var under = Ui.Rect(world, "LayersCaption", card.Transform, Ui.Top, new Vector2(0, y - 60), new Vector2(CardSize.X - 40, 28), Ui.Top);
            Ui.Label(under, "wall layers broken", 24f, Palette.UiTextSoft, outline: 0f);
            y -= 98f;
        }
        else
        {
            var line = Ui.Rect(world, "Line", card.Transform, Ui.Top, new Vector2(0, y), new Vector2(CardSize.X - 40, 44), Ui.Top);
            Ui.Label(line, "The wall is down.", 30f, Palette.UiText, outline: 0f);
            y -= 50f;
            summary.layersTxt = Row(world, card.Transform, "WallLayers", "Wall layers", ref y);
        }
        summary.cashTxt = Row(world, card.Transform, "Cash", "Cash earned", ref y);
        summary.rocksTxt = Row(world, card.Transform, "Rocks", "Rocks broken", ref y);
        summary.gatesTxt = Row(world, card.Transform, "Gates", "Gates passed", ref y);
        summary.bankTxt = Row(world, card.Transform, "Bank", "Bank", ref y);
        summary.bankTxt.Color = Palette.Cash;
        var guns = Ui.Rect(world, "Guns", card.Transform, Ui.Top, new Vector2(0, y - 4), new Vector2(CardSize.X - 48, 32), Ui.Top);
        summary.gunsTxt = Ui.Label(guns, "", 24f, Palette.UiText, outline: 0f);

        // a win has moved on to the next level: there is no same layout to retry
        if (failed)
            Ui.Button(world, "RetryButton", card.Transform, Ui.Bottom, new Vector2(-108, 78), new Vector2(196, 74), "RETRY", Palette.ButtonRetry, manager.Retry);
        var next = Ui.Button(world, "NextButton", card.Transform, Ui.Bottom, new Vector2(failed ? 108 : 0, 78), new Vector2(failed ? 196 : 260, 74),
            "NEXT", Palette.Button, manager.Next);
        next.IsDefault = true; // a gamepad's A presses it
        var seed = Ui.Rect(world, "Seed", card.Transform, Ui.Bottom, new Vector2(0, 12), new Vector2(CardSize.X - 60, 22), Ui.Bottom);
        summary.seedTxt = Ui.Label(seed, "", 17f, Palette.UiTextSoft, outline: 0f);

        root.SetActive(false);
        return group;
    }

    /// <summary>One line of the summary: its name on the left, the figure on the right; returns the figure's label.</summary>
    private static TextLabel Row(World world, Transform card, string name, string caption, ref float y)
    {
        var row = Ui.Rect(world, name, card, Ui.Top, new Vector2(0, y), new Vector2(CardSize.X - 48, RowHeight - 4), Ui.Top);
        Ui.Image(row, Palette.UiRowShade, 10f);
        var left = Ui.Rect(world, "Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(220, RowHeight - 4), new Vector2(0f, 0.5f));
        Ui.Label(left, caption, 22f, Palette.UiTextSoft, TextAlign.Left, outline: 0f);
        var right = Ui.Rect(world, "Value", row.Transform, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(180, RowHeight - 4), new Vector2(1f, 0.5f));
        var value = Ui.Label(right, "", 24f, Palette.UiText, TextAlign.Right, outline: 0f);
        y -= RowHeight;
        return value;
    }
}
