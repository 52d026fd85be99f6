using System.Globalization;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A gate: a header board with the gate's type and a value board with its signed value. Bullets
/// raise the value; the runner passing through applies it once to every gun and, for rate and
/// range gates, to the shared fire values. At set-up a gate either slides from side to side
/// (maybe creeping forward once shot) or stands at one edge with a copied twin at the other.
/// </summary>
public sealed class Multiplier : Component, IRecyclable
{
    public enum MulType
    {
        Rate = 0,
        Range = 1,
        Grow = 2,
    }

    /// <summary>Entry 0 tints a negative value, entry 1 a value of 0 or more.</summary>
    public Color[] mulCols = Array.Empty<Color>();

    /// <summary>The boards' materials by sign (see <see cref="BoardTints"/>); made at first use when not authored.</summary>
    public Material[][] boardTints = Array.Empty<Material[]>();

    public TextLabel headerTxt = null!;
    public TextLabel mulTxt = null!;
    public float minRate;

    /// <summary>Upper bound of the starting value, and the most a gate applies to the runner.</summary>
    public float maxRate;

    public MulType mulType;

    /// <summary>Entry 0: header board; entry 1: value board.</summary>
    public MeshRenderer[] mulMesh = Array.Empty<MeshRenderer>();

    /// <summary>Half-width of the slide; also the x of a standing gate (its twin at minus this).</summary>
    public float boundaryX;

    /// <summary>Share of free gates that slide rather than stand as a twinned pair.</summary>
    public float slideShare = 0.5f;

    public float moveSpeed;

    /// <summary>A standing gate with a twin, or the twin; authored true skips the random set-up.</summary>
    public bool twinned;

    /// <summary>A sliding gate that also creeps forward once shot.</summary>
    public bool isMoveZ;

    /// <summary>How far forward a creeping gate may go from where it was first hit.</summary>
    public float maxZMove;

    public float moveSpeedZ;

    private Vector3 orgMulScale;
    private float incRate;

    /// <summary>The gate's value, kept rounded to one decimal.</summary>
    public float curRate;

    public bool isMoveable;
    private Vector3 pos;

    /// <summary>Sideways direction, +1 or −1.</summary>
    public int dir;

    private float lastRate;
    private bool shooted;
    private float startMoveZ;

    // The other gate of a standing set; passing either uses up both.
    private Multiplier? pairGate;

    // A gate's twin, put away with it when it went back to its pool, to stand again at its next standing set-up.
    private Multiplier? keptTwin;

    // The authored set-up, so that a gate taken again from its pool is set up as a fresh one.
    private AuthoredSetUp authored;
    private bool setUpPending;

    // the value board's swell, started again by every hit and by the pass; the gate's own at the pass
    private readonly ScaleSwell valueSwell;
    private readonly ScaleSwell passSwell;

    public Multiplier()
    {
        valueSwell = new ScaleSwell(this);
        passSwell = new ScaleSwell(this);
    }

    internal bool Shot => shooted;

    /// <summary>The other gate of this gate's standing set, while it exists.</summary>
    internal Multiplier? Pair => pairGate != null && pairGate.GameObject.Exists() ? pairGate : null;

    protected override void OnCreate()
    {
        authored = new AuthoredSetUp(twinned, mulType, curRate, isMoveable, isMoveZ, dir);
    }

    protected override void OnFirstFrame()
    {
        orgMulScale = mulTxt.Transform.LocalScale;
        SetUp();
    }

    /// <summary>
    /// Back in its pool: the twin (it has no pool of its own) is put away with it, and the gate
    /// will be set up afresh wherever the spawner lays it next, instead of standing alone with
    /// its old draw.
    /// </summary>
    void IRecyclable.Recycled()
    {
        if (Pair is { } twin)
        {
            twin.GameObject.SetActive(false);
            keptTwin = twin;
        }
        pairGate = null;
        (twinned, mulType, curRate, isMoveable, isMoveZ, dir) = authored;
        shooted = false;
        startMoveZ = 0f;
        // a bullet's swell cut short by the deactivation must not stay on the label
        mulTxt.Transform.LocalScale = orgMulScale;
        setUpPending = true;
    }

    private void EnsureSetUp()
    {
        if (!setUpPending) return;
        setUpPending = false;
        SetUp();
    }

    private void SetUp()
    {
        var gm = GameManager.instance;
        var random = World.Random;
        pos = Transform.Position;

        if (twinned)
        {
            if (isMoveable)
            {
                PickDirection();
                pos.X *= 0.2f;
            }
        }
        else
        {
            isMoveable = random.Value < slideShare;
            if (isMoveable)
            {
                isMoveZ = random.Value < 0.5f;
                PickDirection();
                pos.X *= 0.2f;
            }
            else
            {
                pos.X = boundaryX;
                twinned = true;
                var twin = keptTwin.Exists() ? StandAgain(keptTwin!, new Vector3(-pos.X, pos.Y, pos.Z)) : NewTwin(new Vector3(-pos.X, pos.Y, pos.Z));
                keptTwin = null;
                twin.pairGate = this;
                pairGate = twin;
                twin.mulType = DrawType();
                twin.curRate = random.Range(minRate, maxRate);
            }
            mulType = DrawType();
            curRate = random.Range(minRate, maxRate);
        }

        Transform.Position = pos;
        incRate = 0.2f;
        SetMulData();
    }

    // The twin: a copy of this gate, mirrored, beside it under the same parent.
    private Multiplier NewTwin(Vector3 at)
    {
        var copy = Instantiate(GameObject, at, Transform.Rotation);
        var twin = copy.GetComponent<Multiplier>()!;
        twin.twinned = true;
        copy.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        // The twin belongs to this gate: it has no pool, and goes when the gate goes (or is put away with it).
        if (copy.GetComponent<AutoDestruct>() is { } recycle) recycle.poolList = null;
        return twin;
    }

    // The twin put away with this gate, standing again as a new copy would: at the mirrored
    // place, fresh, set up at its next step (its types and values are drawn by this gate).
    private Multiplier StandAgain(Multiplier twin, Vector3 at)
    {
        var t = twin.Transform;
        if (t.Parent != Transform.Parent) t.SetParent(Transform.Parent, keepWorldPose: true);
        t.SetPositionAndRotation(at, Transform.Rotation);
        twin.twinned = true;
        twin.isMoveable = false;
        twin.isMoveZ = isMoveZ;
        twin.dir = dir;
        twin.shooted = false;
        twin.startMoveZ = 0f;
        twin.mulTxt.Transform.LocalScale = twin.orgMulScale;
        twin.setUpPending = true;
        twin.GameObject.SetActive(true);
        return twin;
    }

    private void PickDirection()
    {
        float d = World.Random.Range(-2f, 2.5f);
        dir = d >= 0f ? 1 : -1;
    }

    private MulType DrawType() => World.Random.Value >= 0.8f ? MulType.Range : MulType.Rate;

    private void SetMulData()
    {
        headerTxt.Text = TypeNames[(int)mulType];
        curRate = RoundTenths(curRate);
        // the boards in the colour of the value's sign, from lists made with the gate: no copy of a
        // material and no new list at a set-up or a hit
        if (boardTints.Length < 4) boardTints = BoardTints(GameManager.instance, mulCols);
        int sign = curRate < 0f ? 0 : 1;
        mulMesh[0].SharedMaterials = boardTints[sign];
        mulMesh[1].SharedMaterials = boardTints[2 + sign];
        mulTxt.Text = ValueText(curRate);
        // the rounded value is the one shown: texts are made again only when it changes
        lastRate = curRate;
    }

    /// <summary>
    /// The boards' materials in the two sign colours (each keeping its own alpha): header below
    /// zero, header from zero, value below zero, value from zero. Gates of a level share the tints.
    /// </summary>
    public static Material[][] BoardTints(GameManager gm, Color[] signColours)
    {
        Material[] Tint(Material authored, Color c) => new[] { authored.Tinted(new Color(c.R, c.G, c.B, authored.Color.A)) };
        return new[]
        {
            Tint(gm.mulHeaderMat!, signColours[0]), Tint(gm.mulHeaderMat!, signColours[1]),
            Tint(gm.mulMat!, signColours[0]), Tint(gm.mulMat!, signColours[1]),
        };
    }

    private static readonly string[] TypeNames = Enum.GetNames<MulType>();

    // The value boards' texts, made once: every hit shows a new value, and a new string each time
    // would be garbage in every frame of fire.
    private const int CachedValues = 1000;
    private static readonly string[] ValueTexts = MakeValueTexts();

    private static string[] MakeValueTexts()
    {
        var texts = new string[2 * CachedValues + 1];
        for (int n = -CachedValues; n <= CachedValues; n++)
            texts[n + CachedValues] = (n >= 0 ? "+" : "") + n.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>What the value board shows for a value: ten times it, signed ("+12", "-3", "+0").</summary>
    internal static string ValueText(float rate)
    {
        int n = MathUtil.RoundToInt(rate * 10f);
        bool plus = rate >= 0f;
        if (plus == n >= 0 && n >= -CachedValues && n <= CachedValues) return ValueTexts[n + CachedValues];
        return (plus ? "+" : "") + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Rounded to one decimal in single precision, halves to the even tenth.</summary>
    internal static float RoundTenths(float value) => MathF.Round(value * 10f, MidpointRounding.ToEven) / 10f;

    private void IncreasePower()
    {
        curRate += incRate;
        SetMulData();
        // each hit rings a semitone higher than the last: the value climbs by a fifth of a point
        World.Audio.Play(Sfx.Gate, 1f, Sfx.Semitones(Math.Clamp(MathF.Round(curRate * 5f), -6f, 14f)));
    }

    protected override void OnFrame()
    {
        EnsureSetUp();
        if (curRate != lastRate) SetMulData();
        if (!isMoveable) return;

        // A gate taken again from a recycle pool was put at a new z by its spawner; follow it
        // there instead of sliding back to where it stood before.
        pos.Z = Transform.Position.Z;

        float dt = World.Clock.FrameTime;
        Sweep.Step(ref pos, ref dir, dt, moveSpeed, boundaryX, isMoveZ && shooted && pos.Z - startMoveZ < maxZMove, moveSpeedZ);
        Transform.Position = new Vector3(pos.X, Transform.Position.Y, pos.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        EnsureSetUp();
        if (other.GameObject.CompareTag("Bullet"))
        {
            StartRoutine(valueSwell.Set(mulTxt.Transform, orgMulScale, 0.3f, 4f));
            other.GameObject.GetComponent<Bullet>()!.Deactivate(false);
            IncreasePower();
            if (!shooted)
            {
                startMoveZ = Transform.Position.Z;
                shooted = true;
            }
        }
        else if (other.GameObject.CompareTag("Player"))
        {
            StartRoutine(passSwell.Set(Transform, Transform.LocalScale, 0.3f, 4f));
            GetComponent<Collider>()!.Enabled = false;
            // A runner passes one gate of a set: the other is used up with it, even when a
            // sideways dash swept the runner across both in one frame.
            if (Pair is { } twin) twin.GetComponent<Collider>()!.Enabled = false;
            GameManager.instance.Stats.gatesPassed++;
            float r = MathF.Min(curRate, maxRate);
            var runner = PlayerMovement.instance;
            runner.UpgradeWeapon(r >= 0f ? 1 : -1);
            switch (mulType)
            {
                case MulType.Rate:
                    runner.SetSpeed(r);
                    break;
                case MulType.Range:
                    runner.SetRange(4f * r);
                    break;
            }
            StartRoutine(valueSwell.Set(mulTxt.Transform, orgMulScale, 0.3f, 4f));
            ShowPass(r >= 0f);
        }
    }

    /// <summary>What the pass did, floating up from the gate ("Rate +27", as the gate read), with a rising or falling chime.</summary>
    private void ShowPass(bool gain)
    {
        World.Audio.Play(Sfx.Pass, 1f, Sfx.Semitones(gain ? 0f : -7f));
        var floaters = GameManager.instance.floaters;
        if (floaters == null || !floaters.Exists() || floaters.World != World) return;
        string text = mulType == MulType.Grow ? (gain ? "Grow" : "Shrink") : headerTxt.Text + " " + mulTxt.Text;
        var color = gain ? Color.FromHex(0xBFF3FF) : Color.FromHex(0xFFC2C8);
        // it leaves the gate with the runner, a little ahead and above, so it stays in view as the gate falls behind
        var runner = PlayerMovement.instance.Transform;
        // kept inside the track, so a gate at the edge never pushes its words off the screen
        var at = new Vector3(Math.Clamp(mulTxt.Transform.Position.X, -2f, 2f) - runner.Position.X, 2.3f, 2.2f);
        floaters.Show(text, at, color, 0.9f, life: 1.2f, rise: 1.6f, follow: runner);
    }

    /// <summary>A twin put away with this gate goes with it.</summary>
    protected override void OnDestroyed()
    {
        if (keptTwin.Exists()) Destroy(keptTwin!.GameObject);
    }

    private readonly record struct AuthoredSetUp(bool Twinned, MulType Type, float Rate, bool Moveable, bool MoveZ, int Dir);
}
