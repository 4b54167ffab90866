/*
 * Holds the strings by which code refers to things that content defines: tags, animation states,
 * layers, object paths and resources. The classes carry no behaviour; callers pass or compare the
 * values as they stand. The compiler cannot check them against content, so a value changed here
 * must change there too, including its letter case and odd spelling.
 */
namespace PinQuest.Game;

/// <summary>Tags that level content carries and the code tests by exact comparison.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Key = "Key";
    public const string Lava = "Lava";
    public const string Water = "Water";
    /// <summary>
    /// A tag of its own: under exact comparison it matches neither Lava nor Water.
    /// </summary>
    public const string MixLavaandWater = "MixLavaandWater";
    public const string Ball = "Ball";
    public const string TargetPoint = "TargetPoint";
    public const string WoodBomb = "woodBomb";
    public const string Peat = "Peat";
    public const string TeaserBox = "TeaserBox";
    public const string Queen = "Queen";
    public const string Wappen = "Wappen";
    public const string BrekWall = "BrekWall";
    public const string KillGround = "KillGround";
    public const string Triangle = "Triangle";
    public const string Weight = "Weight";
    public const string BigRock = "BigRock";
    /// <summary>
    /// Lower case, unlike BigRock; "Rock" would not match.
    /// </summary>
    public const string Rock = "rock";
    public const string Finish = "Finish";
    public const string Door = "Door";
    public const string Ground = "Ground";
    public const string Link = "link";
    public const string Joinrope = "joinrope";
    public const string DynamicParticle = "DynamicParticle";

    /// <summary>
    /// Listed by hand, so a new tag constant must be added here as well. Readonly fixes the
    /// reference only; the elements can still be overwritten.
    /// </summary>
    public static readonly string[] All =
    {
        Player, Enemy, Key, Lava, Water, MixLavaandWater, Ball, TargetPoint, WoodBomb, Peat, TeaserBox, Queen, Wappen,
        BrekWall, KillGround, Triangle, Weight, BigRock, Rock, Finish, Door, Ground, Link, Joinrope, DynamicParticle,
    };
}

/// <summary>Animation states played by name.</summary>
public static class AnimStates
{
    public const string Idle = "Idle";
    public const string Idle1 = "Idle1";
    public const string Run = "Run";
    public const string Run1 = "Run1";
    public const string Die = "Die";
    public const string Die1 = "Die1";
    public const string Attack = "Attack";
    /// <summary>
    /// The value has a space before the 0, which the identifier cannot show.
    /// </summary>
    public const string Attack0 = "Attack 0";
    public const string IceWasTrigger = "IceWasTrigger";
}

/// <summary>Layers set by name at run time, scene paths and resource paths the code looks up.</summary>
public static class SceneNames
{
    public const string GasLayer = "Gas";
    public const string DefaultLayer = "Default";
    /// <summary>
    /// Slash-separated, so renaming or moving an object along the path breaks the lookup.
    /// </summary>
    public const string CoinCounterPath = "Canvas/GameWInPanel/BG/Upper/Coin/CoinImage";
    public const string Knife = "knife";
    public const string ParticleTemplate = "LiquidPhysics/DynamicParticle";
}
