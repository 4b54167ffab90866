/*
 * Fixes the spelling under which progress, hearts and the refill countdown are saved; changing a
 * value makes existing saves read as absent.
 */
namespace PinQuest.Game;

/// <summary>Every preference key the game reads or writes. Composite keys are the prefix followed directly by the number.</summary>
public static class Keys
{
    public const string CurrentSelectedMode = "CurrentSelectedMode";
    /// <summary>
    /// Composite by mode index; mode and stored level both count from 0.
    /// </summary>
    public const string CurrentOpenLevel = "CurrentOpenLevel";
    public const string NumberOfLevelOpenInMode = "NumberOfLevelOpenInMode";
    public const string AvailableLevlsInMode = "AvailableLevlsInMode";
    public const string IslevelModeOpen = "islevelModeOpen";
    public const string ForlevelIndicater = "forlevelIndicater";
    public const string PlayerHelth = "PlayerHelth";
    /// <summary>
    /// 1 while a refill countdown runs; written in one batch with the hearts so the two agree.
    /// </summary>
    public const string TimerStarted = "timerStarted";
    public const string UnbiasedTimer = "unbiasedTimer";
    public const string Coins = "Coins";
    public const string ShowInterstial = "ShowInterstial";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Vibration = "Vibration";
    public const string LowGraphic = "LowGraphic";
    public const string CurrentSelectedAvater = "CurrentSelectedAvater";
    public const string Avatar = "Avatar";

    /// <summary>
    /// Invariant formatting keeps keys independent of device language: prefix "Coins" with 2 gives
    /// "Coins2".
    /// </summary>
    public static string Of(string prefix, int number) => prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
