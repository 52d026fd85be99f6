using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The screen interface: the cash counter and the two result panels.</summary>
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

        var manager = go.AddComponent<UIManager>();
        manager.successGroup = ResultPanel(world, go.Transform, "SuccessPanel", "GREAT RUN!", "The wall is down.", Palette.Success, manager);
        manager.failGroup = ResultPanel(world, go.Transform, "FailPanel", "CRASHED!", "The rocks stopped you.", Palette.Failure, manager);
        level.Interface = manager;
        SteerHint(world, go.Transform);
        CaptureNote(level, go.Transform);
    }

    /// <summary>A short line under the top row telling where the screenshot key saved its picture.</summary>
    private static void CaptureNote(Level level, Transform canvas)
    {
        var world = level.World;
        var note = Ui.Rect(world, "CaptureNote", canvas, Ui.Top, new Vector2(0, -96), new Vector2(520, 30), Ui.Top);
        var label = Ui.Label(note, "", 20f, Color.White, outline: 0.14f);
        label.OutlineColor = new Color(0.05f, 0.08f, 0.15f, 0.95f);
        note.SetActive(false);
        level.GameManager.GetComponent<CapScreenShot>()!.noticeTxt = label;
    }

    /// <summary>"Drag to steer" low on the screen, with a finger dot swaying along a rail.</summary>
    private static void SteerHint(World world, Transform canvas)
    {
        var root = Ui.Rect(world, "SteerHint", canvas, Ui.Bottom, new Vector2(0, 250), new Vector2(360, 150), Ui.Bottom);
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
    }

    /// <summary>A dark pill at the top right with a coin and the cash total.</summary>
    private static TextLabel CashCounter(World world, Transform canvas)
    {
        var pill = Ui.Rect(world, "CashCounter", canvas, Ui.TopRight, new Vector2(-18, -22), new Vector2(170, 56));
        Ui.Image(pill, Palette.UiPill, 28f);
        var coin = Ui.Rect(world, "Coin", pill.Transform, new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(42, 42), new Vector2(0f, 0.5f));
        Ui.Image(coin, Palette.Gold, 21f);
        var mark = Ui.Fill(world, "Mark", coin.Transform);
        Ui.Label(mark, "$", 30f, Color.FromHex(0x9A6A00), outline: 0f);
        var value = Ui.Rect(world, "Value", pill.Transform, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(110, 50), new Vector2(1f, 0.5f));
        return Ui.Label(value, "0", 36f, Color.White, TextAlign.Right, outline: 0.1f);
    }

    /// <summary>A full-screen shade with a card, a title, a line and the next button; inactive until the run ends.</summary>
    private static PanelGroup ResultPanel(World world, Transform canvas, string name, string title, string line, Color accent, UIManager manager)
    {
        var root = Ui.Fill(world, name, canvas);
        var group = root.AddComponent<PanelGroup>();
        group.Alpha = 0f;
        Ui.Image(root, Palette.UiShade, raycastTarget: true); // blocks touches to the game behind

        var card = Ui.Rect(world, "Card", root.Transform, Ui.Center, new Vector2(0, 40), new Vector2(440, 420));
        Ui.Image(card, Palette.UiPanel, 36f);
        var band = Ui.Rect(world, "Band", card.Transform, Ui.Top, new Vector2(0, 0), new Vector2(440, 130), Ui.Top);
        Ui.Image(band, accent, 36f);
        var titleLabel = Ui.Fill(world, "Title", band.Transform);
        Ui.Label(titleLabel, title, 58f, Color.White, outline: 0.12f);
        var lineRect = Ui.Rect(world, "Line", card.Transform, Ui.Center, new Vector2(0, 10), new Vector2(400, 60));
        Ui.Label(lineRect, line, 30f, Palette.UiText, outline: 0f);

        Ui.Button(world, "NextButton", card.Transform, Ui.Bottom, new Vector2(0, 80), new Vector2(260, 84), "NEXT", Palette.Button, manager.Next);

        root.SetActive(false);
        return group;
    }
}
