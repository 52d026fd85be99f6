using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The screen interface: the level number, the cash counter, the progress bar, the hints and tips, and the two result panels.</summary>
public static class InterfaceContent
{
    public static void Build(Level level)
    {
        var world = level.World;
        var go = world.CreateObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540, 960);
        canvas.MatchWidthOrHeight = 0.5f;
        level.Canvas = canvas;

        level.GameManager.cashTxt = CashCounter(world, go.Transform);
        PauseKey(world, go.Transform, level.GameManager);
        LevelBadge(world, go.Transform, level.Setup.Level);
        ProgressBar(world, go.Transform);

        var manager = go.AddComponent<UIManager>();
        var steer = SteerHint(world, go.Transform);
        Tip(world, go.Transform, "GateTip", "Shoot gates to raise them", FirstGateZ - 25f, FirstGateZ + 2f, steer);
        Tip(world, go.Transform, "WallTip", "Pick a column", WallFrontZ - 32f, WallFrontZ - 6f, steer);
        // what this level brings that the one before did not, unless a run of it told already
        foreach (var (key, text) in Tuning.News(level.Setup.Level))
        {
            if (level.Career?.HasSeenTip(key) == true) continue;
            Tip(world, go.Transform, "LevelTip", text, 0f, FirstGateZ - 4f, null, high: true);
            break; // one at a time: the rest come on a later run of the level
        }
        manager.successGroup = ResultPanelContent.Success(world, go.Transform, manager);
        manager.failGroup = ResultPanelContent.Failure(world, go.Transform, manager);
        level.Interface = manager;
        CaptureNote(level, go.Transform);
    }

    /// <summary>World z of the first gate set, where the gate tip matters.</summary>
    public static float FirstGateZ => TrackContent.EncounterStartZ;

    /// <summary>World z of the rock wall's front face: the progress bar is full here.</summary>
    public static float WallFrontZ => EndAreaContent.StartZ - EndAreaContent.RockSize.Z * 0.5f;

    /// <summary>Width of the progress bar's track, reference pixels.</summary>
    public const float BarWidth = 186f;

    /// <summary>
    /// How far down from the top the HUD reaches, reference pixels: the cash counter and the
    /// progress bar share one row there, above where the gates ahead are drawn.
    /// </summary>
    public const float TopBand = 64f;

    /// <summary>
    /// Between the level badge and the cash counter, in the top row: the way from the start to the wall, a mark at the
    /// crafting table and a little rock at the end.
    /// </summary>
    private static void ProgressBar(World world, Transform canvas)
    {
        var root = Ui.Rect(world, "LevelProgress", canvas, Ui.TopLeft, new Vector2(BadgeLeft + BadgeWidth + 6, -21), new Vector2(BarWidth + 44, 30), Ui.TopLeft);
        var progress = root.AddComponent<LevelProgress>();
        progress.group = root.AddComponent<PanelGroup>();
        progress.startZ = 0f;
        progress.tableZ = CraftingContent.ZoneZ;
        progress.wallZ = WallFrontZ - 1f; // full once the runner meets the first layer
        Ui.Image(root, Palette.UiPill, 15f); // the counter's dark pill, so the bar reads over a bright track

        var track = Ui.Rect(world, "Track", root.Transform, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(BarWidth, 12), new Vector2(0f, 0.5f));
        Ui.Image(track, Palette.BarTrack, 6f);
        var fill = Ui.Rect(world, "Fill", track.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(BarWidth, 12), new Vector2(0f, 0.5f));
        progress.fill = Ui.Image(fill, Palette.BarFill, 6f);
        progress.fill.FillAmount = 0f;

        var mark = Ui.Rect(world, "TableMark", track.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(6, 24), Ui.Center);
        Ui.Image(mark, Palette.Gold, 3f);
        progress.tableMark = mark.GetComponent<UiRect>();
        var rock = Ui.Rect(world, "WallMark", track.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(22, 22), Ui.Center);
        Ui.Image(rock, Palette.Rock, 5f);
    }

    /// <summary>
    /// A one-time tip in the start hint's pill, low on the screen below the runner, where the
    /// track already passed is drawn and no gate ahead ever is, on a tall or a wide window alike.
    /// It waits while the start hint is up.
    /// </summary>
    private static void Tip(World world, Transform canvas, string name, string text, float showZ, float hideZ, GameObject? waitWhile,
        bool high = false)
    {
        // a level's tip sits just above the gate tip, below the start hint, as the two may show together
        var root = Ui.Rect(world, name, canvas, Ui.Bottom, new Vector2(0, high ? 112 : 36), new Vector2(high ? 460 : 420, 64), Ui.Bottom);
        var tip = root.AddComponent<OneTimeTip>();
        tip.waitWhile = waitWhile;
        tip.group = root.AddComponent<PanelGroup>();
        tip.group.Alpha = 0f;
        tip.showZ = showZ;
        tip.hideZ = hideZ;
        Ui.Image(root, Palette.UiPill, 32f);
        Ui.Label(Ui.Fill(world, "Text", root.Transform), text, 32f, Color.White, outline: 0.1f);
    }

    /// <summary>Side of the pause key in the top left corner, reference pixels.</summary>
    public const float PauseKeySize = 48f;

    /// <summary>The pause key in the top left corner: two bars on a dark round key, like the cash counter's pill.</summary>
    private static void PauseKey(World world, Transform canvas, GameManager manager)
    {
        var holder = Ui.Rect(world, "PauseKey", canvas, Ui.TopLeft, new Vector2(12, -12), new Vector2(PauseKeySize, PauseKeySize));
        var key = holder.AddComponent<PauseButton>();
        var face = Ui.Fill(world, "Face", holder.Transform);
        Ui.Image(face, Palette.UiPill, PauseKeySize * 0.5f, raycastTarget: true);
        var button = face.AddComponent<UiButton>();
        button.OnClick = manager.AskPause;
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Ui.Rect(world, side < 0 ? "BarL" : "BarR", face.Transform, Ui.Center, new Vector2(side * 7f, 0f), new Vector2(8f, 22f), Ui.Center);
            Ui.Image(bar, Color.White, 2f);
        }
        key.face = face;
    }

    /// <summary>A short line under the top row telling where the screenshot key saved its picture.</summary>
    private static void CaptureNote(Level level, Transform canvas)
    {
        var world = level.World;
        var note = Ui.Rect(world, "CaptureNote", canvas, Ui.Top, new Vector2(0, -TopBand - 16f), new Vector2(520, 30), Ui.Top); // under the top row (and the table's title)
        var label = Ui.Label(note, "", 20f, Color.White, outline: 0.14f);
        label.OutlineColor = new Color(0.05f, 0.08f, 0.15f, 0.95f);
        note.SetActive(false);
        level.GameManager.GetComponent<CapScreenShot>()!.noticeTxt = label;
    }

    /// <summary>"Drag to steer" at the bottom, under the runner, with a finger dot swaying along a rail: clear of the gates ahead and of the pause menu.</summary>
    private static GameObject SteerHint(World world, Transform canvas)
    {
        var root = Ui.Rect(world, "SteerHint", canvas, Ui.Bottom, new Vector2(0, 8), new Vector2(360, 120), Ui.Bottom);
        var hint = root.AddComponent<SteerHint>();
        hint.group = root.AddComponent<PanelGroup>();

        var pill = Ui.Rect(world, "Pill", root.Transform, Ui.Top, Vector2.Zero, new Vector2(300, 64), Ui.Top);
        Ui.Image(pill, Palette.UiPill, 32f);
        var text = Ui.Fill(world, "Text", pill.Transform);
        Ui.Label(text, "Drag to steer", 34f, Color.White, outline: 0.1f);

        var rail = Ui.Rect(world, "Rail", root.Transform, Ui.Bottom, new Vector2(0, 28), new Vector2(200, 10), Ui.Center);
        Ui.Image(rail, Palette.UiShade, 5f);
        var finger = Ui.Rect(world, "Finger", root.Transform, Ui.Bottom, new Vector2(0, 28), new Vector2(44, 44), Ui.Center);
        Ui.Image(finger, Color.White, 22f);
        var core = Ui.Rect(world, "Core", finger.Transform, Ui.Center, Vector2.Zero, new Vector2(24, 24), Ui.Center);
        Ui.Image(core, Palette.Gold, 12f);
        hint.swayer = finger.GetComponent<UiRect>();
        return root;
    }

    /// <summary>Where the level badge starts in the top row, after the pause key, and its width; the progress bar follows it.</summary>
    public const float BadgeLeft = 12f + PauseKeySize + 6f;
    public const float BadgeWidth = 56f;

    /// <summary>"LEVEL" over the level's number in a small dark pill, after the pause key in the top row.</summary>
    private static void LevelBadge(World world, Transform canvas, int number)
    {
        var pill = Ui.Rect(world, "LevelBadge", canvas, Ui.TopLeft, new Vector2(BadgeLeft, -12), new Vector2(BadgeWidth, 48));
        var badge = pill.AddComponent<LevelBadge>();
        badge.group = pill.AddComponent<PanelGroup>();
        Ui.Image(pill, Palette.UiPill, 14f);
        var caption = Ui.Rect(world, "Caption", pill.Transform, Ui.Top, new Vector2(0, -3), new Vector2(BadgeWidth, 16), Ui.Top);
        Ui.Label(caption, "LEVEL", 13f, Palette.Gold, outline: 0f);
        var value = Ui.Rect(world, "Number", pill.Transform, Ui.Bottom, new Vector2(0, 2), new Vector2(BadgeWidth, 30), Ui.Bottom);
        Ui.Label(value, number.ToString(System.Globalization.CultureInfo.InvariantCulture), 28f, Color.White, outline: 0.1f);
    }

    /// <summary>A dark pill at the top right with a coin and the cash total.</summary>
    private static TextLabel CashCounter(World world, Transform canvas)
    {
        var pill = Ui.Rect(world, "CashCounter", canvas, Ui.TopRight, new Vector2(-14, -12), new Vector2(160, 48));
        Ui.Image(pill, Palette.UiPill, 24f);
        var coin = Ui.Rect(world, "Coin", pill.Transform, new Vector2(0f, 0.5f), new Vector2(7, 0), new Vector2(36, 36), new Vector2(0f, 0.5f));
        Ui.Image(coin, Palette.Gold, 18f);
        var mark = Ui.Fill(world, "Mark", coin.Transform);
        Ui.Label(mark, "$", 26f, Color.FromHex(0x9A6A00), outline: 0f);
        var value = Ui.Rect(world, "Value", pill.Transform, new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(106, 44), new Vector2(1f, 0.5f));
        return Ui.Label(value, "0", 32f, Color.White, TextAlign.Right, outline: 0.1f);
    }
}
