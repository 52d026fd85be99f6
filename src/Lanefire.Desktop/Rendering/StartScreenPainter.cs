/*
 * Paints the start screen from scratch on each call and keeps no animation state of its own. Draw
 * takes the layout and one scale factor from the screen, then turns the caller's clock and the
 * screen's OpenedAt and BoughtAt times into elapsed seconds, from which each slide, pulse and
 * burst is computed. The helpers then paint back to front: shading, title, bank, prompt, then one
 * card per button. That order matters, because later shapes cover earlier ones. Nothing here
 * changes the career or the screen; purchases are only read and shown.
 */
using System.Globalization;
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;
using Lanefire.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// Draws the start screen over the waiting level: the level number large at the top with the
/// bank under it, "Drag to start" with a finger swaying along a rail, and the upgrade buttons
/// along the bottom (each with its icon, name, level and price; greyed when the bank cannot pay,
/// flashing with a burst of coins when bought).
/// </summary>
public sealed class StartScreenPainter(TextRenderer text)
{
    /// <summary>
    /// Shade and Clear share the same red, green and blue, so the gradients between them change
    /// only in opacity and not in hue.
    /// </summary>
    private static readonly Color Shade = new(10, 16, 40, 190);
    private static readonly Color Clear = new(10, 16, 40, 0);
    private static readonly Color Pill = new(16, 22, 48, 200);
    private static readonly Color Gold = new(255, 200, 61, 255);
    private static readonly Color GoldDark = new(154, 106, 0, 255);
    private static readonly Color Ink = new(34, 40, 78, 255);
    private static readonly Color InkSoft = new(98, 106, 140, 255);
    private static readonly Color Card = new(255, 251, 242, 255);
    private static readonly Color CardBase = new(40, 48, 92, 255);
    private static readonly Color Grey = new(150, 156, 172, 255);
    private static readonly Color GreyDark = new(96, 102, 122, 255);
    /// <summary>
    /// Picked by button position, wrapping round at the end, so reordering the upgrades also
    /// changes which colour each one gets.
    /// </summary>
    private static readonly Color[] Accents = [new(232, 69, 60, 255), new(255, 122, 61, 255), new(124, 92, 255, 255), new(54, 201, 95, 255)];

    public void Draw(StartScreen screen, Career career, int level, int width, int height, double now)
    {
        var layout = screen.LayoutFor(width, height);
        float k = layout.Scale;
        // Subtracted as doubles and only then narrowed, so a large clock value does not make the
        // animation jerky.
        float t = (float)(now - screen.OpenedAt);
        float enter = Ease(Math.Clamp(t / 0.35f, 0f, 1f));

        // the level stays in view: only the top and the bottom darken, under the lettering and the buttons
        Raylib.DrawRectangleGradientV(0, 0, width, (int)(height * 0.42f), Shade, Clear);
        // The height is what remains after the truncated top, so an odd window leaves no bare row:
        // at 1081 the band starts at 540 and is 541 tall.
        Raylib.DrawRectangleGradientV(0, (int)(height * 0.5f), width, height - (int)(height * 0.5f), Clear, Shade);

        // The title drops into place from 40 scaled units higher; halfway through its 0.35 seconds
        // enter is 0.875, leaving 5 units to go.
        var title = layout.Title - new Vector2(0f, (1f - enter) * 40f * k);
        text.DrawScreen(RunSummary.Level(level), title, 92f * k,
            new TextStyle(Color.White, TextEffect.Outline, new Color(20, 24, 60, 230), 0.09f), new Vector2(0.5f, 0.5f));
        DrawBank(career.Bank, layout.Bank, k);
        DrawPrompt(layout.Prompt, k, t);
        for (int i = 0; i < layout.Buttons.Length; i++)
        {
            // Button i waits 0.08 * i seconds, then takes 0.35 to arrive, so the fourth moves from
            // 0.24 to 0.59 seconds. Until its turn the clamp holds it 60 scaled units low.
            var b = layout.Buttons[i];
            // the buttons rise in one after another
            float rise = (1f - Ease(Math.Clamp((t - 0.08f * i) / 0.35f, 0f, 1f))) * 60f * k;
            DrawButton(screen, career, i, new PauseMenu.Rect(b.X, b.Y + rise, b.Width, b.Height), k, now);
        }
        // Flushes raylib's queued shapes now, so that any direct graphics call made afterwards
        // lands on top of them.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Cubic ease-out: fast at first, then settling, with 0.5 giving 0.875. Callers clamp x to
    /// 0..1, since a larger x would overshoot 1.
    /// </summary>
    private static float Ease(float x) => 1f - (1f - x) * (1f - x) * (1f - x);

    private void DrawBank(double bank, Vector2 centre, float k)
    {
        // Rounded down first, so a bank of 99.7 is formatted as 99 and not as money the player
        // does not have.
        string amount = NumToCash.DisplayFourDigitText(Math.Floor(bank), 2);
        float size = 40f * k;
        var extent = text.Measure(amount, size);
        float coin = 46f * k, pad = 14f * k;
        // Three pads: before the coin, between coin and amount, and after the amount. At scale 1
        // an amount 100 wide gives 46 + 42 + 100 = 188.
        float w = coin + pad * 3f + extent.X, h = 62f * k;
        var box = new Rectangle(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
        Raylib.DrawRectangleRounded(box, 1f, 16, Pill);
        var c = new Vector2(box.X + pad + coin * 0.5f, centre.Y);
        DrawCoin(c, coin * 0.5f, k);
        text.DrawScreen(amount, new Vector2(c.X + coin * 0.5f + pad, centre.Y), size,
            new TextStyle(Color.White, TextEffect.Outline, new Color(0, 0, 0, 160), 0.08f), new Vector2(0f, 0.5f));
    }

    private void DrawCoin(Vector2 centre, float radius, float k)
    {
        Raylib.DrawCircleV(centre, radius, Gold);
        Raylib.DrawCircleLinesV(centre, radius * 0.78f, GoldDark);
        text.DrawScreen("$", centre, radius * 1.3f, new TextStyle(GoldDark, TextEffect.None), new Vector2(0.5f, 0.5f));
    }

    /// <summary>"Drag to start" in a pill, a finger dot swaying along a rail under it.</summary>
    private void DrawPrompt(Vector2 centre, float k, float t)
    {
        // Swings between 0.96 and 1.04 about every 1.6 seconds. Pill and lettering share it, so
        // the words keep their fit.
        float pulse = 1f + 0.04f * MathF.Sin(t * 4f);
        float w = 330f * k * pulse, h = 70f * k * pulse;
        Raylib.DrawRectangleRounded(new Rectangle(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h), 1f, 16, Pill);
        text.DrawScreen(StartScreen.Prompt, centre, 38f * k * pulse,
            new TextStyle(Color.White, TextEffect.Outline, new Color(0, 0, 0, 160), 0.08f), new Vector2(0.5f, 0.5f));
        // Placed without the pulse, so the rail stays still while the pill above it breathes.
        float railY = centre.Y + 66f * k, half = 100f * k;
        Raylib.DrawRectangleRounded(new Rectangle(centre.X - half, railY - 5f * k, half * 2f, 10f * k), 1f, 8, new Color(255, 255, 255, 90));
        var finger = new Vector2(centre.X + half * 0.8f * MathF.Sin(t * 2.4f), railY);
        Raylib.DrawCircleV(finger, 22f * k, Color.White);
        Raylib.DrawCircleV(finger, 12f * k, Gold);
    }

    /// <summary>
    /// The index i selects the layout button, the entry in UpgradeLevels.All and the screen's
    /// pressed, hovered and bought states alike, so these must keep the same order.
    /// </summary>
    private void DrawButton(StartScreen screen, Career career, int i, PauseMenu.Rect b, float k, double now)
    {
        var upgrade = UpgradeLevels.All[i];
        bool maxed = career.Upgrades.IsMaxed(upgrade);
        bool affordable = career.CanBuy(upgrade);
        // Both must match, so sliding off a held button lets it spring back up.
        bool pressed = screen.Pressed == i && screen.Hovered == i;
        // Infinity for a button that was not the last one bought makes both time tests below fail
        // without a separate flag.
        float sinceBought = screen.LastBought == i ? (float)(now - screen.BoughtAt) : float.PositiveInfinity;
        // Half a sine wave: the card swells by up to 8% of its width at 0.175 seconds and is back
        // to size at 0.35.
        float pop = sinceBought < 0.35f ? MathF.Sin(sinceBought / 0.35f * MathF.PI) * 0.08f : 0f;
        float lift = pressed ? 2f * k : screen.Hovered == i && affordable ? 9f * k : 6f * k;

        var accent = affordable || maxed ? Accents[i % Accents.Length] : GreyDark;
        var face = affordable || maxed ? Card : Grey;
        // The same amount is added to width and height, and half is taken off the position, so the
        // card grows about its centre: 200 wide at full pop gains 16, 8 on each side.
        float grow = b.Width * pop;
        var top = new Rectangle(b.X - grow * 0.5f, b.Y + 6f * k - lift - grow * 0.5f, b.Width + grow, b.Height + grow);
        // The base ignores lift and pop and goes down first, so its visible lower edge reads as
        // thickness. The face rests 6 scaled units above it, 2 when pressed and 9 when hovered and
        // affordable.
        Raylib.DrawRectangleRounded(new Rectangle(b.X, b.Y + 6f * k, b.Width, b.Height), 0.22f, 12, CardBase);
        Raylib.DrawRectangleRounded(top, 0.22f, 12, face);
        // the coloured band with the upgrade's icon
        var band = new Rectangle(top.X, top.Y, top.Width, top.Height * 0.42f);
        Raylib.DrawRectangleRounded(band, 0.4f, 12, accent);
        // Squares off the band's lower corners, leaving only the upper ones rounded to match the
        // card.
        Raylib.DrawRectangle((int)band.X, (int)(band.Y + band.Height * 0.6f), (int)band.Width, (int)(band.Height * 0.4f), accent);
        var iconCentre = new Vector2(band.X + band.Width * 0.5f, band.Y + band.Height * 0.52f);
        DrawIcon(upgrade, iconCentre, band.Height * 0.34f, affordable || maxed);

        var ink = affordable || maxed ? Ink : new Color(70, 74, 92, 255);
        float cx = top.X + top.Width * 0.5f;
        text.DrawScreen(UpgradeLevels.Title(upgrade), new Vector2(cx, band.Y + band.Height + 20f * k), 21f * k,
            new TextStyle(ink, TextEffect.None), new Vector2(0.5f, 0.5f));
        // Stored levels count from zero, so an upgrade never bought shows LV 1.
        string lv = "LV " + (career.Upgrades[upgrade] + 1).ToString(CultureInfo.InvariantCulture);
        text.DrawScreen(lv, new Vector2(cx, band.Y + band.Height + 46f * k), 20f * k,
            new TextStyle(affordable || maxed ? InkSoft : ink, TextEffect.None), new Vector2(0.5f, 0.5f));

        // the price in a pill at the foot: gold when the bank can pay it
        float pw = top.Width - 22f * k, ph = 38f * k;
        var price = new Rectangle(cx - pw * 0.5f, top.Y + top.Height - ph - 10f * k, pw, ph);
        Raylib.DrawRectangleRounded(price, 1f, 12, maxed ? InkSoft : affordable ? Gold : GreyDark);
        // Maxed is tested first, so no price is asked for an upgrade that has no next level.
        string caption = maxed ? "MAX" : "$" + NumToCash.DisplayFourDigitText(career.Price(upgrade), 2);
        text.DrawScreen(caption, new Vector2(cx, price.Y + ph * 0.5f), 24f * k,
            new TextStyle(maxed || !affordable ? new Color(230, 232, 240, 255) : GoldDark, TextEffect.None), new Vector2(0.5f, 0.5f));

        // Drawn last to lie over the card; the 0.8 seconds match the fade in DrawPurchase, so the
        // coins are transparent when it stops.
        if (sinceBought < 0.8f) DrawPurchase(top, sinceBought, k);
    }

    /// <summary>A white flash over the card, coins bursting out of it and "+1" rising.</summary>
    private void DrawPurchase(Rectangle card, float t, float k)
    {
        // Falls from 200 to 0 in 0.3 seconds; the floor at zero keeps a negative value out of the
        // byte cast.
        byte flash = (byte)(200f * MathF.Max(0f, 1f - t / 0.3f));
        if (flash > 0) Raylib.DrawRectangleRounded(card, 0.22f, 12, new Color((byte)255, (byte)255, (byte)255, flash));
        var centre = new Vector2(card.X + card.Width * 0.5f, card.Y + card.Height * 0.4f);
        float fade = MathF.Max(0f, 1f - t / 0.8f);
        for (int n = 0; n < 14; n++)
        {
            float a = n / 14f * MathF.Tau + 0.3f;
            // Three speeds in turn, 180, 250 and 320, so the coins spread unevenly instead of
            // forming one ring.
            float speed = (180f + 70f * (n % 3)) * k;
            // Position comes straight from t, with no particles stored. Screen y points down, so
            // the negated absolute sine sends each coin upward, and the t squared term pulls it
            // back: at scale 1, one launched straight up at 180 has risen 202 and fallen 333 by
            // 0.8 seconds.
            var p = centre + new Vector2(MathF.Cos(a), -MathF.Abs(MathF.Sin(a)) - 0.4f) * speed * t + new Vector2(0f, 520f * k * t * t);
            Raylib.DrawCircleV(p, 9f * k * (0.6f + 0.4f * fade), new Color(Gold.R, Gold.G, Gold.B, (byte)(255 * fade)));
        }
        text.DrawScreen("+1", centre - new Vector2(0f, 70f * k * t + 20f * k), 44f * k,
            new TextStyle(new Color((byte)255, (byte)255, (byte)255, (byte)(255 * fade)), TextEffect.Outline, new Color((byte)20, (byte)24, (byte)60, (byte)(220 * fade)), 0.1f),
            new Vector2(0.5f, 0.5f));
    }

    private void DrawIcon(Upgrade upgrade, Vector2 c, float r, bool lit)
    {
        var ink = lit ? Color.White : new Color(220, 222, 230, 255);
        switch (upgrade)
        {
            case Upgrade.Power:
                // a lightning bolt: two slanted wedges meeting at the middle
                Raylib.DrawTriangle(new Vector2(c.X + r * 0.35f, c.Y - r), new Vector2(c.X - r * 0.55f, c.Y + r * 0.15f), new Vector2(c.X + r * 0.15f, c.Y + r * 0.15f), ink);
                // The first wedge turned half a turn about c. Keep the corners counter-clockwise,
                // as raylib does not draw triangles wound the other way.
                Raylib.DrawTriangle(new Vector2(c.X - r * 0.15f, c.Y - r * 0.15f), new Vector2(c.X - r * 0.35f, c.Y + r), new Vector2(c.X + r * 0.55f, c.Y - r * 0.15f), ink);
                break;
            case Upgrade.FireRate:
                // three bullets side by side
                for (int n = -1; n <= 1; n++)
                {
                    float x = c.X + n * r * 0.7f;
                    Raylib.DrawRectangleRounded(new Rectangle(x - r * 0.22f, c.Y - r * 0.35f, r * 0.44f, r * 1.2f), 0.4f, 6, ink);
                    // The radius is half the body's width, which gives the bullet a round nose.
                    Raylib.DrawCircleV(new Vector2(x, c.Y - r * 0.35f), r * 0.22f, ink);
                }
                break;
            case Upgrade.StartGun:
                // an arrow up: a level more
                Raylib.DrawTriangle(new Vector2(c.X, c.Y - r), new Vector2(c.X - r * 0.9f, c.Y), new Vector2(c.X + r * 0.9f, c.Y), ink);
                // Starts a pixel higher so that rounding to whole pixels leaves no gap under the
                // arrowhead.
                Raylib.DrawRectangle((int)(c.X - r * 0.38f), (int)c.Y - 1, (int)(r * 0.76f), (int)(r * 0.9f), ink);
                break;
            // Any upgrade without its own case gets a coin, so a newly added one still shows an
            // icon.
            default:
                Raylib.DrawCircleV(c, r, lit ? Gold : ink);
                Raylib.DrawCircleLinesV(c, r * 0.78f, GoldDark);
                text.DrawScreen("$", c, r * 1.3f, new TextStyle(GoldDark, TextEffect.None), new Vector2(0.5f, 0.5f));
                break;
        }
    }
}
