using PinQuest.Tools;

namespace PinQuest.App.Tests;

public class StoreSoakTests
{
    /// <summary>A short soak: the long one runs from the README with as many kills as one likes.</summary>
    [Fact]
    public void A_kill_while_playing_setting_resetting_or_starting_for_the_first_time_loses_no_committed_key()
    {
        var report = StoreSoak.Run(runs: 12, seed: 2026);
        Assert.True(report.Lost.Count == 0, report.Summary + "\n" + string.Join("\n", report.Lost));
    }
}
