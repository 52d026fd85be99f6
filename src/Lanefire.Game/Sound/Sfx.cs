namespace Lanefire.Game;

/// <summary>The names of the game's sounds, as registered with the world's audio.</summary>
public static class Sfx
{
    public const string Shot = "shot";
    public const string Hit = "hit";
    public const string Gate = "gate";

    /// <summary>Passing a gate: a rising chime for a gain, played lower for a loss.</summary>
    public const string Pass = "pass";
    public const string Bricks = "bricks";
    public const string Crate = "crate";
    public const string CardPop = "cardPop";
    public const string Whoosh = "whoosh";
    public const string Click = "click";
    public const string Snap = "snap";
    public const string Finish = "finish";
    public const string RockCrack = "rockCrack";
    public const string RockBreak = "rockBreak";
    public const string Cash = "cash";
    public const string Crash = "crash";
    public const string Fanfare = "fanfare";

    /// <summary>The quiet beat under the whole run.</summary>
    public const string Loop = "loop";

    /// <summary>Every sound effect (the loop aside).</summary>
    public static readonly string[] Effects =
        [Shot, Hit, Gate, Pass, Bricks, Crate, CardPop, Whoosh, Click, Snap, Finish, RockCrack, RockBreak, Cash, Crash, Fanfare];

    /// <summary>A pitch <paramref name="steps"/> semitones up (or down) from the clip's own.</summary>
    public static float Semitones(float steps) => MathF.Pow(2f, steps / 12f);
}
