/*
 * Turns three parameterless button calls into AdsMob.ShowRewarded with the matching reward name;
 * it pays nothing itself, and without a living AdsMob on this thread a press only logs a warning.
 */
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The reward buttons: each shows a rewarded advertisement for its reward.</summary>
[ContentComponent]
public class AdsShow : Component
{
    [Callable] public void SkipLevel() => Show(AdsMob.RewardSkipLevel);
    [Callable] public void Get2xCoin() => Show(AdsMob.RewardGet2xCoin);
    [Callable] public void GetHeart() => Show(AdsMob.RewardGetHeart);

    private void Show(string reward)
    {
        if (AdsMob._Admob is { IsAlive: true } ads) ads.ShowRewarded(reward);
        else Log.Warning($"ads: no ads component for the {reward} reward");
    }
}
