/*
 * Loads one well-formed content folder and compares the resulting scene with the JSON, from plain
 * fields to references, templates and call bindings. The constructor writes the shared files; a
 * test that needs another case adds files or overwrites scene.json before it calls Load or Check.
 * Log lines from CtProbe show when a component wakes and what its reference points at by then,
 * while CtCreationCounter shows that a check wakes none.
 */
using System.Numerics;
using PinQuest.Platform.Content;

namespace PinQuest.Platform.Tests.Content;

/// <summary>A good folder: templates with use/set, references across roots, template lists, records, call bindings, included levels.</summary>
public class ContentLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test may overwrite these files
    /// without touching another test's folder.
    /// </summary>
    private readonly ContentFolder _folder = new();

    public ContentLoadTests()
    {
        _folder.Write("templates/pieces.json", """
            {
              "templates": {
                "pin": {
                  "tag": "Key",
                  "components": { "CtMover": { "Speed": 2, "Label": "pin" } },
                  "children": [ { "name": "Sensor", "layer": "Gas", "components": { "CtMover": { "Speed": 5 }, "CtLinks": { "Other": "@pin" } } } ],
                },
                // a template built on another one, spawning a copy of itself
                "pinWater": { "use": "pin", "set": { "CtMover.Speed": 3 }, "components": { "CtLinks": { "Spawns": ["$pinWater"] } } },
              }
            }
            """);
        // The template name itself contains a slash. It is looked up by the full name, but the
        // object made from it is called only DynamicParticle.
        _folder.Write("templates/liquid/particle.json", """
            { "templates": { "LiquidPhysics/DynamicParticle": { "layer": "Liquid", "components": { "CtMover": { "Mood": "Angry" } } } } }
            """);
        _folder.Write("levels/level1.json", """
            {
              "name": "Level1",
              "components": { "CtLinks": { "Pair": ["@Level1/Gate", "@Guard"] } },
              "children": [ { "name": "Gate" }, { "name": "Guard", "tag": "Enemy", "components": { "CtProbeNamed": { "Other": "@Gate" } } } ],
            }
            """);
        // Manager stands before Target and Hero although it refers to both, so loading works only
        // if references are resolved after all the roots are built.
        _folder.Write("scene.json", """
            {
              "roots": [
                {
                  "name": "Manager",
                  "components": {
                    "CtProbeNamed": { "Other": "@Hero" },
                    "CtLinks": {
                      "Other": "@Hero", "Mover": "@Hero",
                      "Spawns": ["$pin", "$LiquidPhysics/DynamicParticle"],
                      "Rows": [ { "When": 3, "HowMany": 2 }, { "When": 7, "Points": [[1, 2], [3.5, -4]] } ],
                      "OnClick": { "target": "@Target", "call": "CtTarget.Hit", "arg": "3" },
                      "Events": [ { "target": "@Target", "call": "CtTarget.Hit", "arg": 9 } ],
                    },
                  },
                },
                { "name": "Target", "components": { "CtTarget": {} } },
                {
                  "name": "Hero", "tag": "Player", "layer": "Gas", "at": [1.5, -2], "rot": 90, "scale": 2,
                  "components": {
                    "CtMover": { "Speed": 4.5, "Count": 3, "Flag": true, "Label": "hero", "Mood": "Angry", "Dir": [0, 1],
                                 "Tint": "#FF000080", "Precise": 0.125, "Big": 5000000000, "Prop": 7, "enabled": false },
                  },
                },
                { "use": "pinWater", "name": "Pin1", "at": [0.2, 1], "set": { "Sensor/CtMover.Speed": 8, "Sensor.tag": "Key", "Sensor/CtLinks.enabled": false },
                  "children": [ { "name": "Extra" } ] },
                { "name": "Levels", "children": [ { "include": "levels/level1.json", "active": false } ] },
              ],
            }
            """);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_folder_checks_clean()
    {
        Assert.Empty(ContentLoader.Check(_folder.Dir, components: ContentFolder.Components));
    }

    [Fact]
    public void Fields_of_every_kind_are_set()
    {
        var scene = _folder.Load();
        var hero = scene.Find("Hero")!;
        var m = hero.GetComponent<CtMover>()!;
        Assert.Equal((4.5f, 3, true, "hero", Mood.Angry, new Vector2(0, 1)), (m.Speed, m.Count, m.Flag, m.Label, m.Mood, m.Dir));
        Assert.Equal("#FF000080", m.Tint.ToHex());
        // Big is beyond the range of an int, so this fails if numbers pass through 32 bits. 0.125
        // is exact in binary and can be compared directly.
        Assert.Equal((0.125, 5_000_000_000L, 7), (m.Precise, m.Big, m.Prop));
        // "enabled" sits among the fields in the JSON but sets the component's own switch.
        Assert.False(m.Enabled);
        // The JSON says "Gas"; the project's layer table turns that into 8.
        Assert.Equal(("Player", 8), (hero.Tag, hero.Layer));
        // The single number 2 for "scale" sets both axes, giving (2, 2).
        Assert.Equal((new Vector2(1.5f, -2), 90f, new Vector2(2, 2)), (hero.LocalPosition, hero.LocalRotation, hero.LocalScale));

        var links = scene.Find("Manager")!.GetComponent<CtLinks>()!;
        Assert.Equal(2, links.Rows.Count);
        Assert.Equal((3, 2), (links.Rows[0].When, links.Rows[0].HowMany));
        // The first row has no "Points", so its list stays as the initializer made it: empty, not
        // null.
        Assert.Empty(links.Rows[0].Points);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3.5f, -4) }, links.Rows[1].Points);
    }

    [Fact]
    public void References_between_roots_point_at_the_live_copies_before_anything_is_created()
    {
        var scene = _folder.Load();
        var manager = scene.Find("Manager")!;
        var hero = scene.Find("Hero")!;
        var links = manager.GetComponent<CtLinks>()!;

        Assert.Same(hero, links.Other);
        Assert.Same(hero.GetComponent<CtMover>(), links.Mover);
        // Manager comes first in the file and refers to Hero, which comes later: still live when Manager is created
        Assert.Contains("awake Manager other=Hero otherLive=yes", scene.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Template_lists_are_the_registered_templates()
    {
        var scene = _folder.Load();
        var links = scene.Find("Manager")!.GetComponent<CtLinks>()!;

        // Same, not merely equal: the list holds the stored template itself and no copy of it.
        Assert.Same(scene.LoadTemplate("pin"), links.Spawns[0]);
        var particle = scene.LoadTemplate("LiquidPhysics/DynamicParticle");
        Assert.NotNull(particle);
        // The "$" entry uses the full name with its slash, just as LoadTemplate does.
        Assert.Same(particle, links.Spawns[1]);
        Assert.Equal(("DynamicParticle", 9, Mood.Angry), (particle!.Name, particle.Layer, particle.GetComponent<CtMover>()!.Mood));
        Assert.True(particle.IsTemplate);

        // a template naming itself spawns copies of itself
        var pinWater = scene.LoadTemplate("pinWater")!;
        Assert.Same(pinWater, pinWater.GetComponent<CtLinks>()!.Spawns.Single());
    }

    [Fact]
    public void Use_copies_the_template_and_set_overrides_only_the_copy()
    {
        var scene = _folder.Load();
        var pin = scene.Find("Pin1")!;
        var sensor = pin.FindChild("Sensor")!;

        Assert.Equal(("Key", new Vector2(0.2f, 1)), (pin.Tag, pin.LocalPosition));
        Assert.Equal(3f, pin.GetComponent<CtMover>()!.Speed);            // pinWater's own set over pin
        Assert.Equal("pin", pin.GetComponent<CtMover>()!.Label);        // inherited from pin
        // Children listed beside "use" come after those of the template and do not replace them.
        Assert.Equal(new[] { "Sensor", "Extra" }, pin.Children.Select(c => c.Name));
        // Layer 8 still comes from "Gas" in pin, as Pin1 sets only the Sensor's speed and tag and
        // switches off its CtLinks.
        Assert.Equal((8f, "Key", 8), (sensor.GetComponent<CtMover>()!.Speed, sensor.Tag, sensor.Layer));
        Assert.False(sensor.GetComponent<CtLinks>()!.Enabled);
        // the reference inside the template now points at this copy's root
        Assert.Same(pin, sensor.GetComponent<CtLinks>()!.Other);

        var stored = scene.LoadTemplate("pin")!;
        var storedSensor = stored.FindChild("Sensor")!;
        Assert.Equal((2f, 5f, "Untagged"), (stored.GetComponent<CtMover>()!.Speed, storedSensor.GetComponent<CtMover>()!.Speed, storedSensor.Tag));
        Assert.True(storedSensor.GetComponent<CtLinks>()!.Enabled);
        // Each tree keeps its own link: the stored Sensor points at the stored root, while the
        // copy's Sensor points at Pin1.
        Assert.Same(stored, storedSensor.GetComponent<CtLinks>()!.Other);
        Assert.Equal(3f, scene.LoadTemplate("pinWater")!.GetComponent<CtMover>()!.Speed);
    }

    [Fact]
    public void Call_bindings_reach_the_callable_operation_with_their_argument()
    {
        var scene = _folder.Load();
        var manager = scene.Find("Manager")!;
        var links = manager.GetComponent<CtLinks>()!;
        var target = scene.Find("Target")!.GetComponent<CtTarget>()!;

        // The binding's target is the object; "CtTarget.Hit" then names the component and the
        // method on it.
        Assert.Same(target.GameObject, links.OnClick!.Target);
        Assert.True(links.OnClick.Invoke(manager));
        Assert.True(links.Events.Single().Invoke(manager));
        // The first argument is the text "3" in the JSON and the second the number 9, yet both
        // arrive as an int. The order is that of the two Invoke calls.
        Assert.Equal(new[] { 3, 9 }, target.Hits);
    }

    [Fact]
    public void A_spawned_copy_calls_into_its_own_tree_not_the_template()
    {
        // Refers to the same Panel twice, once by name and once by its path from the template's
        // root, because both kinds must be moved over to the copy.
        _folder.Write("templates/button.json", """
            { "templates": { "button": {
                "components": { "CtLinks": {
                    "OnClick": { "target": "@Panel", "call": "CtTarget.Hit", "arg": 1 },
                    "Events": [ { "target": "@button/Panel", "call": "CtTarget.Hit", "arg": 2 } ] } },
                "children": [ { "name": "Panel", "components": { "CtTarget": {} } } ],
            } } }
            """);
        var scene = _folder.Load();
        var template = scene.LoadTemplate("button")!;
        var copy = scene.Instantiate(template);
        var links = copy.GetComponent<CtLinks>()!;

        links.OnClick!.Invoke(copy);
        links.Events[0].Invoke(copy);

        Assert.Equal(new[] { 1, 2 }, copy.FindChild("Panel")!.GetComponent<CtTarget>()!.Hits);
        // Had a binding kept its old target, 1 or 2 would show up here instead of in the copy.
        Assert.Empty(template.FindChild("Panel")!.GetComponent<CtTarget>()!.Hits);
    }

    [Fact]
    public void Several_components_of_one_type_are_numbered()
    {
        // The plain name counts as the first of its type, so the second is written "CtMover#2".
        _folder.Write("templates/two.json", """
            { "templates": { "two": { "components": { "CtMover": { "Label": "first" }, "CtMover#2": { "Label": "second" } } } } }
            """);
        // An existing number changes that component and the next free one adds a new one. So #2
        // keeps its label "second" and gets Count 2 and Speed 7, while #3 is new and keeps Count 0
        // and Speed 1.
        _folder.Write("scene.json", """
            { "roots": [ { "use": "two", "components": { "CtMover#2": { "Count": 2 }, "CtMover#3": { "Label": "third" } }, "set": { "CtMover#2.Speed": 7 } } ] }
            """);
        var scene = _folder.Load();
        // The root has no "name" of its own and so goes by the template's name.
        var movers = scene.Find("two")!.GetComponents<CtMover>();
        Assert.Equal(new[] { ("first", 0, 1f), ("second", 2, 7f), ("third", 0, 1f) }, movers.Select(m => (m.Label, m.Count, m.Speed)));

        // Replaces the scene with one that skips numbers: #3 on an object without any CtMover is
        // refused, and the message asks for the first missing one.
        _folder.Write("scene.json", """{ "roots": [ { "components": { "CtMover#3": {} } } ] }""");
        Assert.Equal("scene.json: $.roots[0].components[\"CtMover#3\"]: 'CtMover#3' needs 'CtMover#1' first",
            Assert.Single(ContentLoader.Check(_folder.Dir, components: ContentFolder.Components)).ToString());
    }

    [Fact]
    public void A_level_stored_hidden_creates_nothing_until_shown()
    {
        var scene = _folder.Load();
        var level = scene.FindIncludingInactive("Levels/Level1")!;
        // A function and not a stored list, because the log has to be read again after the level
        // is shown.
        var awake = () => scene.Log.Lines.Where(l => l.Text.StartsWith("awake Levels/", StringComparison.Ordinal)).Select(l => l.Text).ToArray();

        Assert.False(level.ActiveSelf);
        Assert.Empty(awake());

        // Awake has to run within this call, as no frame is stepped before the log is read.
        level.SetActive(true);
        Assert.Equal(new[] { "awake Levels/Level1/Guard other=Levels/Level1/Gate otherLive=yes" }, awake());
        // references of the included file resolve inside it, by name and by path
        var pair = level.GetComponent<CtLinks>()!.Pair;
        // The array keeps the order of the JSON: Gate by its path, then Guard by its name.
        Assert.Equal(new[] { level.FindChild("Gate"), level.FindChild("Guard") }, pair);
    }

    [Fact]
    public void A_stored_template_with_hidden_children_creates_only_what_is_shown()
    {
        _folder.Write("templates/mode.json", """
            { "templates": { "Mode0": { "children": [
                { "name": "L0", "active": false, "components": { "CtProbeNamed": {} } },
                { "name": "L1", "active": false, "components": { "CtProbeNamed": {} } },
            ] } } }
            """);
        var scene = _folder.Load();
        // Loading alone must not wake anything in the stored template.
        Assert.DoesNotContain(scene.Log.Lines, l => l.Text.Contains("Mode0", StringComparison.Ordinal));

        var copy = scene.Instantiate(scene.LoadTemplate("Mode0")!);
        // Index 1 is L1. L0 stays hidden, so exactly one line is expected, with the path taken
        // from the copy's root.
        copy.GetChild(1).SetActive(true);

        Assert.Equal(new[] { "awake Mode0/L1 other=- otherLive=no" },
            scene.Log.Lines.Where(l => l.Text.Contains("Mode0", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void Check_builds_everything_without_creating_any_component()
    {
        // Uses a folder of its own, so that a counting component sits in each place the check
        // builds: a template, a loose level, a root made with "use" and a plain root.
        using var folder = new ContentFolder();
        folder.Write("templates/t.json", """{ "templates": { "a": { "components": { "CtCreationCounter": {} } } } }""");
        folder.Write("levels/loose.json", """{ "name": "Loose", "components": { "CtCreationCounter": {} } }""");
        folder.Write("scene.json", """{ "roots": [ { "use": "a" }, { "components": { "CtCreationCounter": {} } } ] }""");

        Assert.Empty(ContentLoader.Check(folder.Dir, components: ContentFolder.Components));
        Assert.Equal(0, CtCreationCounter.Created);

        // a level nothing includes is still checked
        folder.Write("levels/loose.json", """{ "name": "Loose", "components": { "CtCreationCounter": { "Nope": 1 } } }""");
        // The line gives the full JSON path to the field, and Assert.Single makes sure the fault
        // is reported only once.
        Assert.Equal("levels/loose.json: $.components.CtCreationCounter.Nope: unknown field 'Nope' on CtCreationCounter",
            Assert.Single(ContentLoader.Check(folder.Dir, components: ContentFolder.Components)).ToString());
        Assert.Equal(0, CtCreationCounter.Created);
    }
}

/// <summary>Counts creations across every scene; only the check test uses it.</summary>
[ContentComponent]
public class CtCreationCounter : Component
{
    /// <summary>
    /// Shared by the whole test run and not reset, so the zero in the check test holds only while
    /// no other test wakes this component.
    /// </summary>
    public static int Created;
    /// <summary>
    /// Interlocked keeps the count right when scenes on several threads wake components at once.
    /// </summary>
    protected internal override void Awake() => Interlocked.Increment(ref Created);
}
