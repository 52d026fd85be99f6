using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>Gate designs and the display materials the gates tint: a frame with a header board over a glassy value board.</summary>
public static class MultiplierContent
{
    /// <summary>
    /// Half-width of a gate's slide, and the x of a standing gate (its twin at minus this). The
    /// gap between standing twins, 2 × this − <see cref="GateWidth"/>, is wider than the runner,
    /// so a runner touches one gate of a set at most.
    /// </summary>
    public const float GateBoundaryX = 2.6f;

    public const float GateWidth = 3.4f;
    public const float GateHeight = 3.4f;

    /// <summary>Depth of the gate's trigger: thin, like the board it stands for.</summary>
    public const float TriggerDepth = 0.3f;

    /// <summary>The display materials, once per level, into the game manager.</summary>
    public static void Build(Level level)
    {
        var header = Materials.Lit("Gate header", Color.White);
        header.SetFloat(Material.EmissionProperty, 0.15f);
        var value = Materials.Transparent("Gate value", new Color(1f, 1f, 1f, 0.62f), lit: true);
        value.SetFloat(Material.EmissionProperty, 0.25f);
        level.GameManager.mulHeaderMat = header;
        level.GameManager.mulMat = value;
    }

    /// <summary>A gate whose type and value are drawn at set-up, the value in [min, max].</summary>
    public static GameObject Gate(Level level) =>
        level.GateTemplate ??= MakeGate(level, "Gate", level.Tuning.GateMin, level.Tuning.GateMax, null, 0f);

    /// <summary>A gate that mostly starts below zero: it has to be shot up before it helps.</summary>
    public static GameObject ToughGate(Level level) =>
        level.ToughGateTemplate ??= MakeGate(level, "ToughGate", level.Tuning.ToughGateMin, level.Tuning.ToughGateMax, null, 0f);

    /// <summary>A standing gate that only raises (or lowers) the guns' level, authored with its value.</summary>
    public static GameObject GrowGate(Level level) =>
        level.GrowGateTemplate ??= MakeGate(level, "GrowGate", level.Tuning.GrowGateMin, level.Tuning.GrowGateMax, Multiplier.MulType.Grow,
            level.Tuning.GrowGateValue);

    private static GameObject MakeGate(Level level, string name, float minRate, float maxRate, Multiplier.MulType? authored, float authoredRate)
    {
        var world = level.World;
        var go = world.CreateTemplate(name);
        go.Layer = Layers.Obstacle;

        var frame = new MeshBuilder();
        float half = GateWidth * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (half + 0.05f);
            frame.Tinted(Palette.GateFrame).Cylinder(0.12f, GateHeight, 12, At(x, GateHeight * 0.5f, 0f));
            frame.Tinted(Palette.GateFrameDark).Cylinder(0.22f, 0.16f, 12, At(x, 0.08f, 0f));
            frame.Tinted(Palette.GateFrame).Sphere(0.16f, 6, 10, At(x, GateHeight + 0.05f, 0f));
        }
        Content.MeshNode(world, "Frame", go.Transform, frame.Build(name + " frame"), level.VertexLit);

        // Boards: white meshes with a softer rim, so the tint shows as a face with a darker edge.
        var headerMesh = new MeshBuilder()
            .Tinted(Palette.GateFrameDark).RoundedBox(new Vector3(GateWidth, 0.78f, 0.14f), Vector3.Zero, 0.2f)
            .Tinted(Color.White).RoundedBox(new Vector3(GateWidth - 0.16f, 0.64f, 0.18f), Vector3.Zero, 0.16f)
            .Build(name + " header");
        var headerBoard = Content.MeshNode(world, "HeaderBoard", go.Transform, headerMesh, level.GameManager.mulHeaderMat!,
            new Vector3(0f, GateHeight - 0.45f, 0f));

        var valueMesh = new MeshBuilder()
            .Tinted(Color.White).RoundedBox(new Vector3(GateWidth - 0.1f, 2.1f, 0.08f), Vector3.Zero, 0.25f)
            .Build(name + " value");
        var valueBoard = Content.MeshNode(world, "ValueBoard", go.Transform, valueMesh, level.GameManager.mulMat!,
            new Vector3(0f, 1.6f, 0f), castShadow: false);

        var headerText = Content.Node(world, "HeaderText", go.Transform, new Vector3(0f, GateHeight - 0.45f, -0.12f));
        var header = Ui.Label(headerText, "Rate", 0.56f, Color.White, outline: 0.07f);
        header.OutlineColor = new Color(0.05f, 0.08f, 0.2f, 0.9f);

        var valueText = Content.Node(world, "ValueText", go.Transform, new Vector3(0f, 1.6f, -0.1f));
        var value = Ui.Label(valueText, "+0", 1.25f, Color.White, outline: 0.06f);
        value.OutlineColor = new Color(0.05f, 0.08f, 0.2f, 0.95f);

        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, GateHeight * 0.5f, 0f);
        trigger.Size = new Vector3(GateWidth, GateHeight, TriggerDepth);

        var gate = go.AddComponent<Multiplier>();
        gate.mulCols = new[] { Palette.GateNegative, Palette.GatePositive };
        gate.boardTints = Multiplier.BoardTints(level.GameManager, gate.mulCols);
        gate.headerTxt = header;
        gate.mulTxt = value;
        gate.minRate = minRate;
        gate.maxRate = maxRate;
        gate.mulMesh = new[] { headerBoard.GetComponent<MeshRenderer>()!, valueBoard.GetComponent<MeshRenderer>()! };
        gate.boundaryX = GateBoundaryX;
        gate.moveSpeed = level.Tuning.GateSlideSpeed;
        gate.slideShare = level.Tuning.SlidingShare;
        gate.maxZMove = 6f;
        gate.moveSpeedZ = 2.5f;
        gate.dir = 1;
        if (authored is { } type)
        {
            gate.twinned = true;
            gate.mulType = type;
            gate.curRate = authoredRate;
        }

        go.AddComponent<AutoDestruct>();
        return go;
    }
}
