/*
 * Plays a seeded, self-steering run without a window and looks for HUD pieces drawn over gates the
 * player still has to read. On sampled steps it gathers the screen rectangles of the visible
 * canvas children, projects each nearby gate board through the main camera, and compares the two
 * sets as boxes in the same pixel space. Overlaps are collected instead of failing at once, so the
 * final message can give a total and the first few cases. The test reads the static instances of
 * the running level, so the session must exist first and no other level may run beside it.
 */
using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// Where the interface falls on screen against the gates the player must read: a whole scripted
/// run at each window shape, every few steps, every piece of the HUD that shows against the
/// boards of every gate up to 40 units ahead.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class HudLayoutTests
{
    /// <summary>A box in window pixels, y up.</summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Two boxes overlap when their ranges cross on both axes. The comparisons are strict, so
        /// boxes that only share an edge, such as one ending at x 10 and one starting there, do not
        /// count.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public override string ToString() => $"[{X0:F0},{Y0:F0}..{X1:F0},{Y1:F0}]";
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(300, 500)]
    public void No_hud_text_covers_a_gate_within_40_units_ahead(int width, int height)
    {
        using var session = new GameSession(new Options { Headless = true, Width = width, Height = height, Seed = 3, Autoplay = true }, _ => { });
        var world = session.World;
        var canvas = world.Find("Canvas")!.Transform;
        var manager = GameManager.instance;
        var ui = UIManager.instance;
        var runner = PlayerMovement.instance;
        var overlaps = new List<string>();
        int gatesSeen = 0, hudSeen = 0;
        // Stops when the run leaves the Playing state, with 9000 steps as the ceiling should it
        // never end.
        for (int step = 0; step < 9000 && manager.gameState == GameState.Playing; step++)
        {
            session.Step();
            // Two steps out of three are only simulated, which keeps the run cheap, and steps
            // spent crafting are not measured.
            if (step % 3 != 0 || runner.IsCrafting) continue;
            var cam = world.Rendering.MainCamera!;
            var hud = new List<(string Name, Box Box)>();
            // Only direct children of the canvas are measured, each by its own rectangle; anything
            // nested deeper is not looked at separately.
            foreach (var child in canvas.Children)
            {
                var go = child.GameObject;
                if (!go.ActiveInHierarchy || go == ui.successGroup.GameObject || go == ui.failGroup.GameObject) continue;
                // A piece faded below 5% opacity counts as hidden, and one without a UiRect has no
                // rectangle to compare.
                if (PanelGroup.EffectiveAlpha(go) < 0.05f || go.GetComponent<UiRect>() is not { } rect) continue;
                var (min, size) = rect.ScreenRect;
                hud.Add((go.Name, new Box(min.X, min.Y, min.X + size.X, min.Y + size.Y)));
            }
            hudSeen += hud.Count;
            foreach (var go in world.AllObjects())
            {
                if (!go.ActiveInHierarchy || go.GetComponent<Multiplier>() is not { } gate) continue;
                // Distance along z from the runner: negative means the gate has been passed, and
                // beyond 40 it need not be readable yet.
                float ahead = gate.Transform.Position.Z - runner.Transform.Position.Z;
                if (ahead < 0f || ahead > 40f) continue;
                gatesSeen++;
                foreach (var board in gate.mulMesh)
                {
                    // Each board gets its own box, so HUD in a gap between two boards is not
                    // reported.
                    var box = Project(cam, board.WorldBounds, height);
                    foreach (var (name, h) in hud)
                        if (h.Overlaps(box)) overlaps.Add($"step {step}: {name} {h} over a gate {ahead:F0} ahead {box}");
                }
            }
        }
        // Guards against an empty pass, since no gates or no HUD would also mean no overlaps.
        // These are sightings, not distinct gates: one gate seen on ten sampled steps adds ten.
        Assert.True(gatesSeen > 100, $"only {gatesSeen} gate sightings");
        Assert.True(hudSeen > 100);
        Assert.True(overlaps.Count == 0, $"{overlaps.Count} overlaps, first: {string.Join("; ", overlaps.Take(4))}");
    }

    /// <summary>
    /// Returns the smallest screen box around all eight projected corners. It can be larger than
    /// the board's visible outline, so the check errs towards reporting an overlap.
    /// </summary>
    private static Box Project(Camera cam, Bounds b, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            // The three bits of c choose min or max for x, y and z: c = 5 is binary 101, giving
            // Max.X, Min.Y, Max.Z.
            var p = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = cam.WorldToScreenPoint(p);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return new Box(x0, y0, x1, y1);
    }
}
