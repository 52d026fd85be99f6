/*
 * Loads the level that the level builder makes and checks it as a player would meet it: forward
 * run and firing, camera, drag steering, content of weapons, accessories and effects, collision
 * layers, and the way from death to a fresh level. Tests go through Load, then step the headless
 * host and read the singletons, which are replaced when the scene loads again. The tests that step
 * for a long time also assert that the error list collected by Load has stayed empty.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>The real level from the level builder, played headless.</summary>
[Collection(SceneCollection.Name)]
public class LevelTests
{
    /// <summary>
    /// The error list is hooked up before the scene is registered and loaded, so that it also
    /// covers the build. Callers that ignore it discard it in the tuple.
    /// </summary>
    private static (World World, HeadlessHost Host, List<string> Errors) Load(bool realisticBullets = false)
    {
        var world = new World(seed: 11);
        var errors = new List<string>();
        TestLog.FailOnErrors(world, errors);
        LevelBuilder.Register(world, realisticBullets);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        return (world, host, errors);
    }

    /// <summary>
    /// Gives the point to press for a UI object, in the same screen coordinates that FeedPointer
    /// takes. The object needs a UiRect.
    /// </summary>
    private static Vector2 ScreenCentre(GameObject uiObject)
    {
        var (min, size) = uiObject.GetComponent<UiRect>()!.ScreenRect;
        return min + size * 0.5f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_level_runs_the_runner_forward_firing_with_cash_zero(bool realisticBullets)
    {
        var (world, host, errors) = Load(realisticBullets);
        Assert.Equal("0", GameManager.instance.cashTxt.Text);
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);
        Assert.False(UIManager.instance.successGroup.GameObject.ActiveSelf);
        Assert.False(UIManager.instance.failGroup.GameObject.ActiveSelf);

        var runner = PlayerMovement.instance;
        var start = runner.Transform.Position;
        // Sixty frames are two seconds, hence the 2 * verSpeed expected below.
        host.Step(60);
        var p = runner.Transform.Position;
        Assert.Equal(start.Z + 2f * runner.verSpeed, p.Z, 2);
        Assert.Equal(start.Y, p.Y);

        // Spent bullets stay in the container switched off, so only the active children count as
        // flying.
        var flying = runner.bulletContainer.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, b =>
        {
            Assert.True(b.Position.Z > p.Z);
            Assert.NotNull(b.GameObject.GetComponent<TrailRenderer>());
            Assert.Equal("Bullet", b.GameObject.Tag);
            var look = b.GameObject.GetComponent<Bullet>()!.bulletAttribute;
            var material = b.GameObject.GetComponent<MeshRenderer>()!.Material;
            // Plain bullets are tinted with their own colour. Realistic ones keep a white material
            // and take the mesh of their look instead.
            Assert.Equal(realisticBullets ? Color.White : look.bulletCol, material.Color);
            if (realisticBullets) Assert.Same(look.bulletMesh, b.GameObject.GetComponent<MeshFilter>()!.Mesh);
        });
        Assert.Empty(errors);
    }

    [Fact]
    public void The_runner_camera_follows_from_behind_and_above()
    {
        var (world, host, _) = Load();
        var cam = GameManager.instance.playerCam;
        Assert.Same(cam.GetComponent<Camera>(), world.Rendering.MainCamera);
        // Looks once a second, so a camera that starts well but falls behind is caught too.
        for (int second = 0; second < 3; second++)
        {
            host.Step(30);
            var r = PlayerMovement.instance.Transform.Position;
            var c = cam.Transform.Position;
            Assert.InRange(r.Z - c.Z, 5f, 12f);
            Assert.InRange(c.Y - r.Y, 5f, 12f);
            // the runner is in view, in the lower half of the screen
            var screen = cam.GetComponent<Camera>()!.WorldToScreenPoint(r);
            Assert.InRange(screen.X, 0f, world.Screen.Width);
            // Screen Y is counted from the bottom, so a small value is low in the picture; 0.55
            // leaves a little slack over the half.
            Assert.InRange(screen.Y, 0f, world.Screen.Height * 0.55f);
        }
    }

    [Fact]
    public void A_mouse_drag_steers_the_runner()
    {
        var (world, host, _) = Load();
        host.Step(5);
        float x = 200f;
        host.Script = (input, _) =>
        {
            // The pointer stays pressed and moves 12 to the right with each call, so twenty calls
            // take it from 200 to 440.
            x += 12f;
            input.FeedPointer(new Vector2(x, 300f), true);
        };
        host.Step(20);
        Assert.True(PlayerMovement.instance.Transform.Position.X > 1f);
        // However far the drag goes, the runner must stop at the boundary.
        Assert.InRange(PlayerMovement.instance.Transform.Position.X, 0f, PlayerMovement.instance.boundaryX);
    }

    [Fact]
    public void Every_weapon_has_levels_that_grow_and_a_muzzle_in_front()
    {
        Load();
        var runner = PlayerMovement.instance;
        // The types up to Launcher are the weapons, and those after it are accessories. Both sides
        // are sorted, so the order of the guns is free, but a missing or doubled type fails.
        Assert.Equal(Enum.GetValues<CardType>().Where(t => t <= CardType.Launcher).OrderBy(t => t),
            runner.availableGuns.Select(g => g.gunData.cardType).OrderBy(t => t));
        foreach (var gun in runner.availableGuns)
        {
            var items = gun.gunData.allGunItems;
            Assert.True(items.Length >= 3, $"{gun.gunData.cardType} has {items.Length} levels");
            for (int lvl = 0; lvl < items.Length; lvl++)
            {
                var model = items[lvl];
                var mesh = model.GetComponent<MeshFilter>()!.Mesh!;
                Assert.NotNull(model.GetComponent<MeshRenderer>());
                Assert.Equal(Layers.Gun, model.GameObject.Layer);
                Assert.NotNull(model.GetComponent<BoxCollider>());
                // The muzzle point must lie near the front of the mesh, from 0.15 behind its tip
                // to 0.1 ahead, or bullets would seem to start inside the gun or in the air.
                Assert.InRange(model.releasePos.Z, mesh.Bounds.Max.Z - 0.15f, mesh.Bounds.Max.Z + 0.1f);
                if (lvl > 0)
                {
                    var lower = items[lvl - 1].GetComponent<MeshFilter>()!.Mesh!;
                    // Each level must have strictly more vertices than the one below it, and the
                    // next check wants a larger scale as well.
                    Assert.True(mesh.VertexCount > lower.VertexCount, $"{gun.gunData.cardType} level {lvl + 1} adds parts");
                    Assert.True(model.Transform.LocalScale.X > items[lvl - 1].Transform.LocalScale.X);
                }
            }
        }
    }

    [Fact]
    public void Accessory_items_match_their_assets()
    {
        Load();
        var assets = PlayerMovement.instance.availableAccessories;
        // Order counts here: magazines come first, then scopes.
        Assert.Equal(new[] { CardType.Mag, CardType.Scope }, assets.Select(a => a.cardType));
        Assert.All(assets, a =>
        {
            Assert.True(a.allAccessoryItems.Length >= 3);
            for (int i = 0; i < a.allAccessoryItems.Length; i++)
            {
                Assert.Equal(a.cardType, a.allAccessoryItems[i].cardType);
                // An item's level index must equal its place in the array.
                Assert.Equal(i, a.allAccessoryItems[i].lvlInd);
            }
        });
    }

    [Fact]
    public void Every_effect_type_plays_and_comes_back_by_itself()
    {
        var (world, host, errors) = Load();
        host.Step();
        var spawner = ParticleSpawner.instance;
        var types = Enum.GetValues<ParticleTypes>();
        // One pool per effect type, in the order of the enum values.
        Assert.Equal(types, spawner.parContainer.Select(r => r.parType));
        foreach (var t in types) spawner.SpawnFX(t, new Vector3(0f, 1f, 20f));
        host.Step(2);
        Assert.All(spawner.parContainer, r =>
        {
            // Looks only at the first instance under each parent, which is the one a single spawn
            // is expected to use.
            var ps = r.particleParent.GetChild(0).GetComponent<ParticleSystem>()!;
            Assert.True(ps.IsPlaying, $"{r.parType} plays");
            Assert.True(ps.AliveCount > 0, $"{r.parType} shows particles");
        });
        // every instance is back in its pool, the ones made ahead at load among them
        Assert.True(host.StepUntil(() => spawner.parContainer.All(r => r.collectionFX.Count == r.particleParent.ChildCount), 90));
        // The child count is still what was made at load, so one spawn per type reused a waiting
        // instance and did not grow the pool.
        Assert.All(spawner.parContainer, r => Assert.Equal(EffectsContent.ReadyAtStart(r.parType), r.particleParent.ChildCount));
        Assert.Empty(errors);
    }

    [Fact]
    public void Bullets_skip_the_runner_guns_and_each_other()
    {
        var (world, _, _) = Load();
        Assert.False(world.Physics.LayersCollide(Layers.Bullet, Layers.Bullet));
        Assert.False(world.Physics.LayersCollide(Layers.Bullet, Layers.Player));
        Assert.False(world.Physics.LayersCollide(Layers.Bullet, Layers.Gun));
        Assert.True(world.Physics.LayersCollide(Layers.Bullet, Layers.Obstacle));
        Assert.True(world.Physics.LayersCollide(Layers.Player, Layers.Obstacle));
    }

    [Fact]
    public void Die_opens_the_failure_panel_three_seconds_later_and_next_gives_a_fresh_level()
    {
        var (world, host, errors) = Load();
        host.Step(45);
        // Puts some cash in, so that the zero after the reload shows a real reset.
        GameManager.instance.UpdateCash(120);
        Assert.Equal("120", GameManager.instance.cashTxt.Text);
        PlayerMovement.instance.Die();
        Assert.Equal(GameState.Failed, GameManager.instance.gameState);

        var fail = UIManager.instance.failGroup;
        // The panel must still be shut at 2.9 seconds and open within six more frames, which puts
        // the opening between about 2.9 and 3.1 seconds after death.
        host.StepSeconds(3f - 0.1f);
        Assert.False(fail.GameObject.ActiveSelf);
        Assert.True(host.StepUntil(() => fail.GameObject.ActiveSelf, 6));
        // Gives the panel time to fade in fully before its button is pressed.
        host.StepSeconds(0.6f);
        Assert.Equal(1f, fail.Alpha, 3);

        // press and release on the panel's next button
        var button = fail.GameObject.GetComponentInChildren<UiButton>()!;
        var at = ScreenCentre(button.GameObject);
        int loads = world.SceneLoads;
        // A click needs the press and the release in separate frames, so the host steps after
        // each. The level is loaded again by the end of the second step.
        world.Input.FeedPointer(at, true);
        host.Step();
        world.Input.FeedPointer(at, false);
        host.Step();
        Assert.Equal(loads + 1, world.SceneLoads);

        // The singletons are read afresh from here on, because the reload has put new objects in
        // their place.
        Assert.Equal("0", GameManager.instance.cashTxt.Text);
        Assert.Equal(0d, GameManager.instance.CashValue);
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);
        Assert.False(UIManager.instance.failGroup.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, RunnerContent.GunHeight, 0f), PlayerMovement.instance.Transform.Position);
        // One more second shows that the fresh level really runs and is not just built.
        host.Step(30);
        Assert.True(PlayerMovement.instance.Transform.Position.Z > 1f);
        Assert.Empty(errors);
    }
}
