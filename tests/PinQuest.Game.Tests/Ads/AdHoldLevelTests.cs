using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Ads;

/// <summary>The level stands still while a full-screen ad covers it.</summary>
public class AdHoldLevelTests
{
    /// <summary>Stands for whatever would end the level a second from now (the hero walking into lava).</summary>
    private sealed class Doom : Component
    {
        protected override void Start() => Invoke("die", 1f, () => GameManager._instance!.GameOver());
    }

    [Fact]
    public void The_hero_cannot_die_under_a_skip_ad_and_the_skip_is_paid_with_every_heart_kept()
    {
        using var f = new AdsFixture(settings: s => s.Values[AdSettings.RewardSeconds] = "3");
        f.Flow.Start(0, 2);
        f.Flow.Game.CurrentOpenLevelMode!.GetChild(2).AddComponent<Doom>();
        f.Scene.Run(0.5f, AdsFixture.Dt);

        f.Press(AdsMob.RewardSkipLevel);
        f.WatchToTheEnd();
        f.Scene.Run(3f, AdsFixture.Dt);

        Assert.Equal((3, 3, 0), f.State); // every heart, and the next level
        Assert.False(f.Flow.Game.gameover);
        Assert.False(f.Flow.Shown("GameOverPanel"));
    }
}
