/*
 * Pins down how a scene picks and changes its quality level, from built-in defaults or from
 * ProjectSettings. The level is an index into Levels; setting it updates the values read through
 * scene.Quality, raises Changed and may leave an MSAA value pending.
 */
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.Graphics;

public class QualityTests
{
    [Fact]
    public void Without_levels_in_content_there_are_six_defaults_and_the_default_level_applies()
    {
        var scene = new Scene();
        Assert.Equal(6, scene.Quality.Levels.Count);
        Assert.Equal(4, scene.Quality.Level);
        // each step up never lowers what it shows
        for (int i = 1; i < 6; i++)
        {
            // Neighbouring levels are compared pairwise, which is enough to show that the whole
            // list never falls.
            var lo = scene.Quality.Levels[i - 1]; var hi = scene.Quality.Levels[i];
            Assert.True(hi.TextureScale >= lo.TextureScale && hi.EffectParticles >= lo.EffectParticles && hi.Msaa >= lo.Msaa);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    public void Levels_from_the_settings_are_used_and_out_of_range_levels_clamp(int set, int expected)
    {
        // Three levels give the indexes 0 to 2, so 7 ends at 2 and -3 at 0. The default of 1 must
        // already apply before anything is set.
        var settings = new ProjectSettings { DefaultQualityLevel = 1 };
        settings.QualityLevels.Add(new QualityLevel { Name = "Low", TextureScale = 0.5f, Outlines = false, Shadows = false, EffectParticles = 0.3f });
        settings.QualityLevels.Add(new QualityLevel { Name = "Mid", Msaa = 4 });
        settings.QualityLevels.Add(new QualityLevel { Name = "High", Msaa = 8, TextureScale = 2 });
        var scene = new Scene(settings);
        Assert.Equal("Mid", scene.Quality.Current.Name);
        scene.Quality.Level = set;
        Assert.Equal(expected, scene.Quality.Level);
        Assert.Equal(settings.QualityLevels[expected].Name, scene.Quality.Current.Name);
    }

    [Fact]
    public void Setting_a_level_at_run_time_applies_at_once_and_records_msaa_for_the_next_window()
    {
        var scene = new Scene();
        var q = scene.Quality;
        int changes = 0;
        q.Changed += _ => changes++;
        Assert.Null(q.PendingMsaa);
        q.Level = 0;
        Assert.Equal(1, changes);
        Assert.False(q.Outlines);
        Assert.False(q.Shadows);
        Assert.Equal(0.5f, q.TextureScale);
        // Twelve particles shrink to 3 at the lowest level, but a single one stays 1, so a small
        // effect does not vanish.
        Assert.Equal(3, q.ScaleParticles(12));
        Assert.Equal(1, q.ScaleParticles(1));
        Assert.Equal(0, q.PendingMsaa);
        q.Level = 0;
        // Setting the level it already has must not raise Changed again.
        Assert.Equal(1, changes);
        q.Level = 4;
        // Back at the starting level no MSAA change is left to wait for, so the pending value
        // returns to null.
        Assert.Null(q.PendingMsaa);
        Assert.Equal(12, q.ScaleParticles(12));
    }
}
