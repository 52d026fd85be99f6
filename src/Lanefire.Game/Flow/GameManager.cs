using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Holds the run state and the cash, and the shared level content other components read
/// (easing curve, gate materials, the runner's camera, skip zones, card templates).
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager instance = null!;

    public Curve popCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public GameState gameState = GameState.Playing;
    public bool skipZ;
    public float[] skipStartZ = Array.Empty<float>();
    public float[] skipEndZ = Array.Empty<float>();
    public Material? mulMat;
    public Material? mulHeaderMat;
    public int minBulletCount;
    public int maxBulletCount;
    public GameObject playerCam = null!;
    public TextLabel cashTxt = null!;

    private bool pauseAsked;

    /// <summary>The on-screen pause key was clicked; the host pauses and clears it. Nothing in the game reads it.</summary>
    public void AskPause() => pauseAsked = true;

    /// <summary>True once after the pause key was clicked.</summary>
    public bool TakePauseAsk()
    {
        bool asked = pauseAsked;
        pauseAsked = false;
        return asked;
    }

    /// <summary>The short world texts that say what a pass or a hit did (level content).</summary>
    public Floaters? floaters;

    /// <summary>The run's level number and the upgrade levels it is played with.</summary>
    public int levelNumber = 1;
    public UpgradeLevels upgrades;

    /// <summary>Where the run's cash is banked when it ends; none in a level built on its own.</summary>
    public Career? career;

    /// <summary>Card visual templates handed out in turn; callers copy them, never change them.</summary>
    public CardObject[] cardObjects = Array.Empty<CardObject>();

    private double cashVal;
    private int curBarrelConInd;
    private int cardInd;

    /// <summary>The cash total.</summary>
    public double CashValue => cashVal;

    /// <summary>The bank before this run's cash went in, once the run has ended; null while it goes on.</summary>
    public double? BankBefore { get; private set; }

    /// <summary>Counts of this run's events; not level content, so never copied.</summary>
    public RunStats Stats { get; } = new();

    internal int BulletCountCalls => curBarrelConInd;

    protected override void OnCreate()
    {
        instance = this;
        curBarrelConInd = 0;
        UpdateCash(0);
        PublisherKit.Initialize();
        World.Clock.TargetFrameRate = 30;
        World.Audio.PlayMusic(Sfx.Loop);
    }

    public void UpdateCash(double cash)
    {
        cashVal += cash;
        cashTxt.Text = NumToCash.DisplayFourDigitText(cashVal, 2);
    }

    /// <summary>Ends the run now; the result panel opens <paramref name="delay"/> seconds of game time later.</summary>
    public void GameCompleted(bool success, float delay)
    {
        // the first ending counts: the run's cash is banked once
        if (gameState == GameState.Playing)
        {
            BankBefore = career?.Bank ?? 0;
            career?.EndRun(levelNumber, success, cashVal);
        }
        gameState = success ? GameState.Completed : GameState.Failed;
        // the loop gives way to the crash or the fanfare
        World.Audio.StopMusic();
        StartRoutine(UIManager.instance.ShowCompleted(success, delay));
    }

    /// <summary>The next card template of <see cref="cardObjects"/>, starting again at the first after the last.</summary>
    internal CardObject GetCardObject()
    {
        var card = cardObjects[cardInd];
        cardInd = (cardInd + 1) % cardObjects.Length;
        return card;
    }

    internal int GetTotalBullets(Vector3 position)
    {
        curBarrelConInd++;
        return position.Z > instance.skipStartZ[0] ? maxBulletCount : minBulletCount;
    }

    /// <summary>
    /// Moves and turns <paramref name="obj"/> toward the pose of <paramref name="final"/>, read at
    /// every step so a moving target is followed; in world space the path arcs up to 5 units.
    /// </summary>
    public static IEnumerator MoveObject(Transform obj, Transform final, Quaternion finalRot, float speed, bool isActive,
        Curve moveCurve, bool destroy, bool isLocalPos, bool isLocalRot)
    {
        var clock = obj.World.Clock;
        float p = 0f;
        Vector3 initial = isLocalPos ? obj.LocalPosition : obj.Position;
        Quaternion initRot = obj.LocalRotation;
        while (true)
        {
            p += clock.FrameTime * speed;
            float k = MathUtil.Clamp01(moveCurve.Evaluate(p));
            if (isLocalPos)
            {
                var target = final.LocalPosition;
                obj.LocalPosition = initial + (target - initial) * k;
            }
            else
            {
                float s = MathF.Sin(p * MathF.PI);
                var target = final.Position + Vector3.UnitY * 5f * s;
                obj.Position = initial + (target - initial) * k;
            }
            var rot = Rotation.Slerp(initRot, finalRot, p);
            if (isLocalRot) obj.LocalRotation = rot;
            else obj.Rotation = rot;
            yield return Wait.EndOfFrame;
            if (p >= 1f) break;
        }

        if (isLocalPos) obj.LocalPosition = final.LocalPosition;
        else obj.Position = final.Position;
        if (isLocalRot) obj.LocalRotation = finalRot;
        else obj.Rotation = finalRot;
        obj.GameObject.SetActive(isActive);
        if (destroy) obj.World.Destroy(obj.GameObject);
    }
}
