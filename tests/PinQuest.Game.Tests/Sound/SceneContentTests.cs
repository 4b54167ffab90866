/*
 * Proves that the ad and sound components can be wired from JSON alone. The constructor writes a
 * small project to a temporary folder, the test checks and builds a scene from it, and Dispose
 * deletes the folder. The test body is one sequence in which each step leans on what the last one
 * left: the static manager fields, the list of played clips and the ad being shown. Its second
 * half repeats the main checks after a reload.
 */
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.Game.Tests.Sound;

/// <summary>The sound and ads managers written as the scene file writes them, loaded by the content loader.</summary>
public sealed class SceneContentTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so Dispose can delete it whole without
    /// touching another run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pq-soundads-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Bindings without a target name a component on the button's own object. The commas after the
    /// last array entries are deliberate input here: the loader has to accept them.
    /// </summary>
    private const string SceneJson = """
    { "roots": [
      { "name": "AdsMob", "keepOnReload": true, "components": { "AdsMob": { "BannerlId": "scene-banner" } } },
      { "name": "SoundManager", "components": { "SoundManager": { "Sounds": "@Sounds", "BgMusic": "@BgMusic" } },
        "children": [
          { "name": "Sounds", "components": { "AudioSource": {} } },
          { "name": "BgMusic", "components": { "AudioSource": { "Clip": "music.theme", "Loop": true, "PlayOnEnable": true } } },
        ] },
      { "name": "Buttons", "children": [
          { "name": "Heart", "components": { "AdsShow": {}, "Button": { "OnClick": [
              { "target": "@SoundManager", "call": "SoundManager.ButtonClick" },
              { "call": "AdsShow.GetHeart" } ] } } },
          { "name": "Skip", "components": { "AdsShow": {}, "Button": { "OnClick": [ { "call": "AdsShow.SkipLevel" } ] } } },
          { "name": "Coins", "components": { "AdsShow": {}, "Button": { "OnClick": [ { "call": "AdsShow.Get2xCoin" } ] } } },
        ] },
      { "name": "Lava", "components": { "AudioSource": { "Clip": "sfx.mixhiss" } } },
    ] }
    """;

    public SceneContentTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "project.json"), """{ "scene": "scene.json", "settings": { "ads.loadDelay": "0" } }""");
        File.WriteAllText(Path.Combine(_dir, "scene.json"), SceneJson);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_scene_file_can_name_every_field_and_binding_and_it_all_works_again_after_a_reload()
    {
        Assert.Empty(ContentLoader.Check(_dir, components: GameComponents.Registry));
        using var scene = ContentLoader.CreateScene(_dir, null, new MemoryPreferenceStore(), new Log(), GameComponents.Registry);
        scene.Frame(1f / 60);

        // Held from before the reload so that the same instance can be looked for afterwards.
        var ads = AdsMob._Admob!;
        Assert.Equal("scene-banner", Assert.Single(scene.Ads.Banners).UnitId);
        Assert.True(scene.Find("SoundManager/BgMusic")!.GetComponent<AudioSource>()!.IsPlaying);

        scene.Find("Buttons/Heart")!.GetComponent<Button>()!.Click();
        // One click runs both of Heart's bindings, so the click sound and the rewarded ad are both
        // expected.
        Assert.Equal(GameSounds.Click, scene.Audio.Played[^1].Clip);
        Assert.IsType<RewardedAd>(scene.Ads.Showing);
        Assert.True(ads.GetHeart1);
        scene.Ads.CloseAd();

        scene.Reload();
        scene.Run(0.2f, 1f / 60);
        // AdsMob is marked keepOnReload and is also in the scene file, so a reload must end with
        // the first instance alone and one banner, not two.
        Assert.Same(ads, AdsMob._Admob);
        Assert.Single(scene.FindComponents<AdsMob>(), a => a.IsAlive);
        Assert.Single(scene.Ads.Banners);
        // Read from the static field again, because this object is not kept on reload and an older
        // reference would be to the previous manager.
        var sound = SoundManager._soundManager!;
        Assert.True(sound.IsAlive);
        sound.Boomb();
        Assert.Equal(GameSounds.Explosion, scene.Audio.Played[^1].Clip);
        Assert.True(scene.Find("SoundManager/BgMusic")!.GetComponent<AudioSource>()!.IsPlaying);

        var lava = scene.Find("Lava")!.GetComponent<AudioSource>()!;
        lava.Play();
        Assert.True(lava.IsPlaying);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
