/*
 * Checks how project.json becomes settings and how component names become types. The settings
 * tests write only a project file and call LoadSettings, first with every key filled in and then
 * with one fault at a time, comparing the exact error line. The registry tests look names up in
 * registries made from this test assembly and show that these stay apart from the platform's own
 * registry.
 */
using System.Numerics;
using PinQuest.Platform.Content;

namespace PinQuest.Platform.Tests.Content;

public class ProjectSettingsLoadTests
{
    [Fact]
    public void Every_project_setting_is_read()
    {
        using var folder = new ContentFolder(withProject: false);
        // The scene named here is never written, because reading the settings does not open it.
        folder.Write("project.json", """
            {
              "scene": "scene.json",
              "layers": { "0": "Default", "2": "Ignore Raycast", "5": "UI", "8": "Gas", "9": "Liquid" },
              "noCollide": [ ["Gas", "Liquid"], ["Gas", "Gas"] ],   // every other pair collides
              "tags": [ "Player", "Enemy", "Key" ],
              "gravity": [0, -9.81],
              "fixedStep": 0.02,
              "maxStepsPerFrame": 3,
              "maxFrameDelta": 0.25,
              "referenceResolution": [1080, 1920],
              "quality": [
                { "name": "Low", "msaa": 0, "textureScale": 0.5, "outlines": false, "shadows": false, "effectParticles": 0.3 },
                { "name": "High", "msaa": 4 },
              ],
              "defaultQuality": 1,
              "settings": { "ads.fillRate": "1.0", "delay": 2.5, "on": true },
            }
            """);

        var s = ContentLoader.LoadSettings(folder.Dir);

        Assert.Equal((8, 9, 5), (s.LayerIndex("Gas"), s.LayerIndex("Liquid"), s.LayerIndex("UI")));
        // A listed pair counts in both directions, so 8 with 9 and 9 with 8 are both off. Gas is
        // also paired with itself, but Liquid is not, so 9 with 9 still collides.
        Assert.False(s.LayersCollide(8, 9));
        Assert.False(s.LayersCollide(9, 8));
        Assert.False(s.LayersCollide(8, 8));
        Assert.True(s.LayersCollide(9, 9));
        Assert.True(s.LayersCollide(0, 8));
        // The four names must be among the tags, which may hold more. "Untagged" has to be there
        // although the file does not list it.
        Assert.Subset(s.Tags, new HashSet<string> { "Player", "Enemy", "Key", "Untagged" });
        Assert.Equal(new Vector2(0, -9.81f), s.Gravity);
        Assert.Equal((0.02f, 3, 0.25f), (s.FixedStep, s.MaxStepsPerFrame, s.MaxFrameDelta));
        Assert.Equal(new Vector2(1080, 1920), s.ReferenceResolution);
        Assert.Equal(new[] { "Low", "High" }, s.QualityLevels.Select(q => q.Name));
        var low = s.QualityLevels[0];
        Assert.Equal((0, 0.5f, false, false, 0.3f), (low.Msaa, low.TextureScale, low.Outlines, low.Shadows, low.EffectParticles));
        // The High level gives only its name and msaa, so its outlines come from the default,
        // which is on.
        Assert.Equal((4, true), (s.QualityLevels[1].Msaa, s.QualityLevels[1].Outlines));
        // The number is an index into the quality list, so 1 means High.
        Assert.Equal(1, s.DefaultQualityLevel);
        // Free settings are kept as text whatever their JSON type: 2.5 becomes "2.5" and true
        // becomes "true", while the text "1.0" keeps its zero.
        Assert.Equal(("1.0", "2.5", "true"), (s.Get("ads.fillRate", ""), s.Get("delay", ""), s.Get("on", "")));

        // a scene built with these settings takes its step from them
        var scene = new Scene(s);
        Assert.Equal((0.02f, 3), (scene.Time.FixedDeltaTime, scene.Time.MaxStepsPerFrame));
    }

    /// <summary>
    /// Each row pairs a project text with its full error line. Several sit just past a limit: layer
    /// 32 where 31 is the last, 0 steps where 1 is the least. Quality level 4 is refused because
    /// one level leaves only index 0.
    /// </summary>
    public static TheoryData<string, string> BadProjects => new()
    {
        { """{ "layers": { "32": "Far" } }""", "project.json: $.layers[\"32\"]: layer index must be 0..31" },
        { """{ "maxStepsPerFrame": 0 }""", "project.json: $.maxStepsPerFrame: must be at least 1" },
        { """{ "fixedStep": -1 }""", "project.json: $.fixedStep: must be positive" },
        { """{ "quality": [ { "name": "Low", "msa": 2 } ], "defaultQuality": 0 }""", "project.json: $.quality[0].msa: unknown key 'msa'" },
        { """{ "quality": [ { "name": "Low" } ], "defaultQuality": 4 }""", "project.json: $.defaultQuality: no quality level 4 (there are 1)" },
        { """{ "noCollide": [ ["Default"] ] }""", "project.json: $.noCollide[0]: expected a pair of layer names, got a list" },
        { """{ "tags": [ "Player", 3 ] }""", "project.json: $.tags[1]: expected a text, got 3" },
        { """{ "settings": { "x": [1] } }""", "project.json: $.settings.x: expected a text, number or true/false, got a list" },
        { "[ 1, 2 ]", "project.json: $: expected an object, got a list" },
    };

    [Theory]
    [MemberData(nameof(BadProjects))]
    public void A_bad_project_file_gives_its_error_line(string project, string expected)
    {
        using var folder = new ContentFolder(withProject: false);
        folder.Write("project.json", project);
        var ex = Assert.Throws<ContentLoadException>(() => ContentLoader.LoadSettings(folder.Dir));
        // Exactly one error is expected, so a fault must not set off further lines.
        Assert.Equal(expected, Assert.Single(ex.Errors).ToString());
    }
}

public class ComponentRegistryTests
{
    [Fact]
    public void Components_go_by_their_content_name_and_the_platform_ones_are_always_there()
    {
        var registry = new ComponentRegistry(typeof(ComponentRegistryTests).Assembly, typeof(ComponentRegistryTests).Assembly); // twice is harmless
        // The name given in the attribute replaces the class name, so the lookup by "CtProbe"
        // below finds nothing.
        Assert.Equal(typeof(CtProbe), registry.Find("CtProbeNamed"));
        Assert.Null(registry.Find("CtProbe"));
        // Camera is found although only the test assembly was passed in.
        Assert.Equal(typeof(Camera), registry.Find("Camera"));
        Assert.Null(registry.Find("Recorder")); // not marked for content
    }

    [Fact]
    public void Each_registry_knows_only_the_assemblies_it_was_made_with()
    {
        var probes = new ComponentRegistry(typeof(ComponentRegistryTests).Assembly);
        Assert.Equal(typeof(CtProbe), probes.Find("CtProbeNamed"));
        // Making a registry with the probes must not add them to the shared platform one.
        Assert.Null(ComponentRegistry.Platform.Find("CtProbeNamed"));
        // A scene made without options does not know the probes either; they have to be handed
        // over through the options, as in the next line.
        Assert.Null(new Scene().Components.Find("CtProbeNamed"));
        Assert.Same(probes, new Scene(new SceneOptions { Components = probes }).Components);
    }
}
