/*
 * Covers what happens around a load: building the scene again, making a scene in one call and
 * choosing which scene file is read. The constructor writes a small scene whose Manager refers to
 * a Keeper marked to survive reloads. The reload test changes live objects and a template,
 * reloads, and compares identities and log lines to tell kept objects from rebuilt ones. Other
 * tests replace or spoil files between steps to show which step reads them.
 */
using System.Numerics;
using PinQuest.Platform.Content;

namespace PinQuest.Platform.Tests.Content;

public class ContentReloadTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public ContentReloadTests()
    {
        _folder.Write("templates/t.json", """{ "templates": { "pin": { "components": { "CtMover": { "Speed": 2 } } } } }""");
        // Both roots carry a probe, so the log tells how often each one was created.
        _folder.Write("scene.json", """
            { "roots": [
                { "name": "Keeper", "keepOnReload": true, "components": { "CtProbeNamed": {}, "CtTarget": {} } },
                { "name": "Manager", "components": {
                    "CtProbeNamed": { "Other": "@Keeper" },
                    "CtLinks": { "Other": "@Keeper", "Spawns": ["$pin"], "OnClick": { "target": "@Keeper", "call": "CtTarget.Hit", "arg": 1 } } } },
            ] }
            """);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Reload_builds_the_scene_again_and_keeps_what_survives_reloads_once()
    {
        var scene = _folder.Load();
        // These handles are kept so that the objects found after the reload can be compared with
        // them by identity.
        var keeper = scene.Find("Keeper")!;
        var manager = scene.Find("Manager")!;
        var pin = scene.LoadTemplate("pin")!;
        // game code changes live state and a template; a reload must not keep either change
        manager.GetComponent<CtLinks>()!.Spawns.Clear();
        pin.GetComponent<CtMover>()!.Speed = 99;
        File.Delete(Path.Combine(_folder.Dir, "scene.json")); // the reload uses what was read at load

        scene.Reload();
        // The scene is looked at only after a frame, so the test does not depend on the reload
        // being finished when Reload returns.
        scene.Frame(1 / 60f);

        Assert.False(manager.IsAlive);
        var manager2 = scene.Find("Manager")!;
        Assert.NotSame(manager, manager2);
        // Single matters here: the file also describes a Keeper, and building it again would leave
        // two.
        Assert.Same(keeper, Assert.Single(scene.Roots, r => r.Name == "Keeper"));
        Assert.Equal(new[] { "Keeper", "Manager" }, scene.Roots.Select(r => r.Name));

        var links = manager2.GetComponent<CtLinks>()!;
        Assert.Same(keeper, links.Other);
        Assert.Same(keeper, links.OnClick!.Target);
        Assert.Same(scene.LoadTemplate("pin"), links.Spawns.Single());
        // The 99 written above is gone, so templates are built anew as well and not only the
        // roots.
        Assert.Equal(2f, scene.LoadTemplate("pin")!.GetComponent<CtMover>()!.Speed);

        var awakes = scene.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("awake", StringComparison.Ordinal)).ToArray();
        // Keeper wakes once and Manager twice, once for the load and once for the reload.
        Assert.Equal(new[]
        {
            "awake Keeper other=- otherLive=no",
            "awake Manager other=Keeper otherLive=yes",
            "awake Manager other=Keeper otherLive=yes",
        }, awakes);

        // a kept object that was destroyed meanwhile is built again on the next reload
        scene.Destroy(keeper);
        // With the old Keeper destroyed there is nothing to keep, so the scene's description
        // supplies a new one, which carries the keep mark again.
        scene.Reload();
        scene.Frame(1 / 60f);
        var keeper2 = Assert.Single(scene.Roots, r => r.Name == "Keeper");
        Assert.NotSame(keeper, keeper2);
        Assert.True(keeper2.KeepOnReload);
        Assert.Same(keeper2, scene.Find("Manager")!.GetComponent<CtLinks>()!.Other);
    }

    [Fact]
    public void CreateScene_reads_settings_then_the_scene()
    {
        var store = new MemoryPreferenceStore();
        var log = new Log();
        // The null scene file means the one named in project.json.
        var scene = ContentLoader.CreateScene(_folder.Dir, null, store, log, ContentFolder.Components);

        Assert.Same(store, scene.Store);
        Assert.Same(log, scene.Log);
        Assert.Equal(8, scene.Settings.LayerIndex("Gas"));
        Assert.NotNull(scene.Find("Manager"));
        Assert.NotNull(scene.Builder);
    }

    [Fact]
    public void The_project_file_is_read_once_for_the_settings_and_the_scene_it_names()
    {
        _folder.Write("project.json", """{ "scene": "scenes/named.json", "layers": { "8": "Gas" } }""");
        // A scene file may also be a bare list of roots, without the object around it.
        _folder.Write("scenes/named.json", """[ { "name": "Named" } ]""");
        var project = ContentLoader.ReadProject(_folder.Dir);
        // Spoils the file after it was read, so LoadInto can succeed only by using the project it
        // is handed.
        File.WriteAllText(Path.Combine(_folder.Dir, "project.json"), "not json at all");

        var scene = new Scene(new SceneOptions { Settings = project.Settings, Components = ContentFolder.Components });
        ContentLoader.LoadInto(scene, project);
        Assert.Equal("scenes/named.json", project.SceneFile);
        Assert.Equal(["Named"], scene.Roots.Select(r => r.Name));
        Assert.Equal(8, scene.Settings.LayerIndex("Gas"));
    }

    [Fact]
    public void Another_scene_file_can_be_named()
    {
        _folder.Write("scenes/other.json", """[ { "name": "Alone", "components": { "CtMover": { "Dir": [1, 1] } } } ]""");
        // The name given here wins over the "scene" entry of the project.
        var scene = _folder.Load("scenes/other.json");
        Assert.Equal(new[] { "Alone" }, scene.Roots.Select(r => r.Name));
        Assert.Equal(new Vector2(1, 1), scene.Find("Alone")!.GetComponent<CtMover>()!.Dir);

        // an operator may name a file anywhere by its full path; a relative one must stay inside
        var outside = Path.Combine(Path.GetTempPath(), "pinquest-scene-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(outside, """[ { "name": "FromOutside" } ]""");
        // The finally removes the file even when the assertion fails, since it lies outside the
        // folder that Dispose deletes.
        try { Assert.Equal(new[] { "FromOutside" }, _folder.Load(outside).Roots.Select(r => r.Name)); }
        finally { File.Delete(outside); }
        // The test writes no such file: the path alone is refused, and as a line of the check, not
        // an exception.
        Assert.Equal("../x.json: $: the scene file must be inside the content folder or given as an absolute path",
            Assert.Single(ContentLoader.Check(_folder.Dir, "../x.json", ContentFolder.Components)).ToString());
        Assert.Empty(ContentLoader.Check(_folder.Dir, "scenes/other.json", ContentFolder.Components));
    }
}
