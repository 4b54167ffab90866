/*
 * Checks the error lines that the content loader gives for faulty JSON files. Each test writes a
 * small content folder to disk through ContentFolder and runs ContentLoader over it: Check returns
 * the faults as a list, while LoadSettings and LoadInto throw a ContentLoadException. BadFiles
 * holds the single-fault cases, which one theory sends through both ways and compares with the
 * same expected line. The other tests cover several faults at once and a folder or project that is
 * missing.
 */
using PinQuest.Platform.Content;

namespace PinQuest.Platform.Tests.Content;

/// <summary>Each kind of fault in a content file gives exactly one line: file, JSON path, what is wrong.</summary>
public class ContentErrorTests
{
    /// <summary>
    /// Every case has this template in its folder, so it must be free of faults itself or each case
    /// would gain a second line. Its tag is why the cases that replace project.json still list
    /// "Key" among their tags. The child named Sensor has the same component as its parent, which
    /// gives the "set" cases a path such as Sensor/CtMover.Speed to aim at. The comma after the pin
    /// object is left hanging, so the loader has to accept trailing commas.
    /// </summary>
    private const string Pin = """
        { "templates": {
            "pin": { "tag": "Key", "components": { "CtMover": { "Speed": 2 } },
                     "children": [ { "name": "Sensor", "components": { "CtMover": {} } } ] },
        } }
        """;

    /// <summary>
    /// Wraps root objects into a scene file, so the first object given is $.roots[0] in the
    /// expected path and the second $.roots[1]. Empty text gives a valid scene without objects, for
    /// cases whose fault lies in another file. A bare Scene(...) in this class is this helper,
    /// while new Scene(...) is the platform's type.
    /// </summary>
    private static string Scene(string roots) => "{ \"roots\": [ " + roots + " ] }";

    /// <summary>Case name, files (path, text, path, text…) written over the base project and pin template, expected line.</summary>
    public static TheoryData<string, string[], string> BadFiles => new()
    {
        { "json syntax", new[] { "scene.json", "{ \"roots\": [\n  { \"name\": \"A\" },\n  { \"name\": }\n] }" },
          "scene.json: $: JSON syntax error at line 3, column 13: '}' is an invalid start of a value" },
        { "json syntax in a template file", new[] { "templates/more.json", "{ \"templates\": { \"x\": { \"name\": \"X\" } }" , "scene.json", Scene("") },
          "templates/more.json: $: JSON syntax error at line 1, column 40: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed" },
        { "unknown component", new[] { "scene.json", Scene("""{ "name": "A", "components": { "Nope": {} } }""") },
          "scene.json: $.roots[0].components.Nope: unknown component 'Nope'" },
        { "unknown field", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "Sped": 1 } } }""") },
          "scene.json: $.roots[0].components.CtMover.Sped: unknown field 'Sped' on CtMover" },
        { "field kept out of content", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "Secret": 1 } } }""") },
          "scene.json: $.roots[0].components.CtMover.Secret: unknown field 'Secret' on CtMover" },
        { "property without [Field]", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "PlainProp": 1 } } }""") },
          "scene.json: $.roots[0].components.CtMover.PlainProp: unknown field 'PlainProp' on CtMover" },
        { "wrong type", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "Speed": "fast" } } }""") },
          "scene.json: $.roots[0].components.CtMover.Speed: expected a number, got \"fast\"" },
        { "fraction for a whole number", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "Count": 1.5 } } }""") },
          "scene.json: $.roots[0].components.CtMover.Count: expected a whole number, got 1.5" },
        { "number beyond range", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "Speed": 1e999 } } }""") },
          "scene.json: $.roots[0].components.CtMover.Speed: expected a number, got 1e999" },
        { "level that includes itself", new[] { "levels/a.json", """{ "name": "A", "children": [ { "include": "levels/a.json" } ] }""", "scene.json", Scene("""{ "include": "levels/a.json" }""") },
          "levels/a.json: $.children[0].include: 'levels/a.json' includes itself" },
        { "unknown enum name", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "Mood": "calm" } } }""") },
          "scene.json: $.roots[0].components.CtMover.Mood: expected one of Calm, Angry, got \"calm\"" },
        { "bad colour", new[] { "scene.json", Scene("""{ "components": { "CtMover": { "Tint": "#12345" } } }""") },
          "scene.json: $.roots[0].components.CtMover.Tint: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"#12345\"" },
        { "wrong type deep in a record list", new[] { "scene.json", Scene("""{ "components": { "CtLinks": { "Rows": [ { "When": 1 }, { "Points": [[0, 1], [2]] } ] } } }""") },
          "scene.json: $.roots[0].components.CtLinks.Rows[1].Points[1]: expected [x, y], got a list" },
        { "unknown field in a record", new[] { "scene.json", Scene("""{ "components": { "CtLinks": { "Rows": [ { "Wen": 1 } ] } } }""") },
          "scene.json: $.roots[0].components.CtLinks.Rows[0].Wen: unknown field 'Wen' on Row" },
        { "field type content cannot give", new[] { "scene.json", Scene("""{ "components": { "CtLinks": { "NotData": "x" } } }""") },
          "scene.json: $.roots[0].components.CtLinks.NotData: fields of type Action cannot be set from content" },
        { "unknown template in use", new[] { "scene.json", Scene("""{ "name": "A" }, { "use": "pinn" }""") },
          "scene.json: $.roots[1].use: unknown template 'pinn'" },
        { "unknown template in a field", new[] { "scene.json", Scene("""{ "components": { "CtLinks": { "Spawns": [ "$pin", "$pinn" ] } } }""") },
          "scene.json: $.roots[0].components.CtLinks.Spawns[1]: unknown template 'pinn'" },
        { "template that uses itself", new[] { "templates/loop.json", """{ "templates": { "a": { "use": "b" }, "b": { "use": "a" } } }""", "scene.json", Scene("") },
          "templates/loop.json: $.templates.b.use: template 'a' uses itself" },
        { "dangling reference", new[] { "scene.json", Scene("""{ "components": { "CtLinks": { "Other": "@Ghost" } } }""") },
          "scene.json: $.roots[0].components.CtLinks.Other: dangling reference '@Ghost': no such object in this file" },
        { "reference to a name used twice", new[] { "scene.json", Scene("""{ "name": "Twin" }, { "name": "Twin" }, { "components": { "CtLinks": { "Other": "@Twin" } } }""") },
          "scene.json: $.roots[2].components.CtLinks.Other: reference '@Twin' is ambiguous: 2 objects have that name in this file" },
        { "reference without @", new[] { "scene.json", Scene("""{ "name": "B" }, { "components": { "CtLinks": { "Other": "B" } } }""") },
          "scene.json: $.roots[1].components.CtLinks.Other: expected a reference \"@Name\" or \"$template\", got \"B\"" },
        { "component reference to an object without it", new[] { "scene.json", Scene("""{ "name": "B" }, { "components": { "CtLinks": { "Mover": "@B" } } }""") },
          "scene.json: $.roots[1].components.CtLinks.Mover: '@B' has no CtMover" },
        { "references stay in their file", new[] { "levels/l.json", """{ "name": "L", "components": { "CtLinks": { "Other": "@Outside" } } }""", "scene.json", Scene("""{ "name": "Outside" }, { "include": "levels/l.json" }""") },
          "levels/l.json: $.components.CtLinks.Other: dangling reference '@Outside': no such object in this file" },
        { "unknown tag", new[] { "scene.json", Scene("""{ "tag": "Queen" }""") },
          "scene.json: $.roots[0].tag: unknown tag 'Queen'" },
        { "unknown layer", new[] { "scene.json", Scene("""{ "layer": "Lava" }""") },
          "scene.json: $.roots[0].layer: unknown layer 'Lava'" },
        { "call to an operation not marked callable", new[] { "scene.json", Scene("""{ "name": "T", "components": { "CtTarget": {} } }, { "components": { "CtLinks": { "OnClick": { "target": "@T", "call": "CtTarget.NotCallable" } } } }""") },
          "scene.json: $.roots[1].components.CtLinks.OnClick.call: bad call binding: 'CtTarget.NotCallable' is not an operation content may call" },
        { "call with an argument that does not fit", new[] { "scene.json", Scene("""{ "name": "T", "components": { "CtTarget": {} } }, { "components": { "CtLinks": { "Events": [ { "target": "@T", "call": "CtTarget.Hit", "arg": "x" } ] } } }""") },
          "scene.json: $.roots[1].components.CtLinks.Events[0].call: bad call binding: argument 'x' does not fit 'CtTarget.Hit'" },
        { "call target without the component", new[] { "scene.json", Scene("""{ "name": "T" }, { "components": { "CtLinks": { "OnClick": { "target": "@T", "call": "CtTarget.Hit", "arg": 2 } } } }""") },
          "scene.json: $.roots[1].components.CtLinks.OnClick.target: bad call binding: '@T' has no CtTarget" },
        { "missing include file", new[] { "scene.json", Scene("""{ "include": "levels/none.json" }""") },
          "scene.json: $.roots[0].include: missing include file 'levels/none.json'" },
        { "include that leaves the folder", new[] { "scene.json", Scene("""{ "include": "../outside.json" }""") },
          "scene.json: $.roots[0].include: path '../outside.json' leaves the content folder" },
        { "scene file that leaves the folder", new[] { "project.json", """{ "scene": "../../etc/scene.json", "tags": ["Key"] }""" },
          "project.json: $.scene: path '../../etc/scene.json' leaves the content folder" },
        { "fault inside an included level", new[] { "levels/l1.json", """{ "name": "L1", "tag": "Nope" }""", "scene.json", Scene("""{ "include": "levels/l1.json" }""") },
          "levels/l1.json: $.tag: unknown tag 'Nope'" },
        { "set on a missing child", new[] { "scene.json", Scene("""{ "use": "pin", "set": { "Sensr/CtMover.Speed": 3 } }""") },
          "scene.json: $.roots[0].set[\"Sensr/CtMover.Speed\"]: no child 'Sensr' in 'pin'" },
        { "set of an unknown field", new[] { "scene.json", Scene("""{ "use": "pin", "set": { "Sensor/CtMover.Sped": 3 } }""") },
          "scene.json: $.roots[0].set[\"Sensor/CtMover.Sped\"]: unknown field 'Sped' on CtMover" },
        { "set of a wrong type", new[] { "scene.json", Scene("""{ "use": "pin", "set": { "Sensor.active": "no" } }""") },
          "scene.json: $.roots[0].set[\"Sensor.active\"]: expected true or false, got \"no\"" },
        { "unknown object key", new[] { "scene.json", Scene("""{ "name": "A", "position": [0, 0] }""") },
          "scene.json: $.roots[0].position: unknown key 'position'" },
        { "missing scene file", new[] { "project.json", """{ "scene": "levels/main.json", "tags": ["Key"] }""" },
          "levels/main.json: $: missing file" },
        { "project: unknown layer in noCollide", new[] { "project.json", """{ "layers": { "8": "Gas" }, "noCollide": [ ["Gas", "Lava"] ], "tags": ["Key"] }""", "scene.json", Scene("") },
          "project.json: $.noCollide[0][1]: unknown layer 'Lava'" },
        { "project: wrong type", new[] { "project.json", """{ "fixedStep": "fast", "tags": ["Key"] }""", "scene.json", Scene("") },
          "project.json: $.fixedStep: expected a number, got \"fast\"" },
        { "project: unknown key", new[] { "project.json", """{ "gravty": [0, -9.81], "tags": ["Key"] }""", "scene.json", Scene("") },
          "project.json: $.gravty: unknown key 'gravty'" },
        { "template with an unknown tag, unused by the scene", new[] { "templates/t.json", """{ "templates": { "LiquidPhysics/Bad": { "tag": "Wet" } } }""", "scene.json", Scene("") },
          "templates/t.json: $.templates[\"LiquidPhysics/Bad\"].tag: unknown tag 'Wet'" },
        { "project: a step too small to ever finish a frame", new[] { "project.json", """{ "fixedStep": 1e-6, "tags": ["Key"] }""", "scene.json", Scene("") },
          "project.json: $.fixedStep: must be 0.001 to 0.1" },
        { "project: no bound on steps per frame", new[] { "project.json", """{ "maxStepsPerFrame": 2147483647, "tags": ["Key"] }""", "scene.json", Scene("") },
          "project.json: $.maxStepsPerFrame: must be at most 30" },
        { "project: a frame delta of minutes", new[] { "project.json", """{ "maxFrameDelta": 120, "tags": ["Key"] }""", "scene.json", Scene("") },
          "project.json: $.maxFrameDelta: must be 0.001 to 1" },
        { "an empty list the game indexes into", new[] { "scene.json", Scene("""{ "name": "M", "components": { "CtModes": { "Modes": [] } } }""") },
          "scene.json: $.roots[0].components.CtModes.Modes: needs at least 2 entries, has 0" },
        { "a list left out is as empty", new[] { "scene.json", Scene("""{ "name": "P" }, { "name": "M", "components": { "CtModes": { "Modes": ["@P"] } } }""") },
          "scene.json: $.roots[1].components.CtModes.Modes: needs at least 2 entries, has 1" },
        { "an empty level file", new[] { "levels/empty.json", "", "scene.json", Scene("""{ "include": "levels/empty.json" }""") },
          "levels/empty.json: $: the file is empty (or not a regular file)" },
        { "duplicate template", new[] { "templates/z.json", """{ "templates": { "pin": {} } }""", "scene.json", Scene("") },
          "templates/z.json: $.templates.pin: duplicate template 'pin' (also in templates/pin.json)" },
    };

    /// <summary>
    /// Sends each case first through Check, which must give the expected line and nothing else, and
    /// then through a real load, which must fail on the same fault. A case should therefore hold
    /// exactly one fault: a second one, even in a file it only needs as a helper, fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_exactly_its_error_line(string name, string[] files, string expected)
    {
        using var folder = new ContentFolder();
        // The base files come first so that a case can replace them. A case that gives its own
        // scene.json overwrites this one, and a case that gives only project.json keeps it. The
        // duplicate template case relies on the pin file staying in place, since it defines "pin"
        // again in templates/z.json and expects both files to be named.
        folder.Write("templates/pin.json", Pin).Write("scene.json", Scene("""{ "name": "Fine" }"""));
        // The array holds path and text in turn, so its length must be even. An odd one would run
        // past the end at files[i + 1].
        for (int i = 0; i < files.Length; i += 2) folder.Write(files[i], files[i + 1]);

        // The components are passed in because the cases use test types such as CtMover and
        // CtLinks. Without them those names would be reported as unknown components and hide the
        // fault meant.
        var checkLines = ContentLoader.Check(folder.Dir, components: ContentFolder.Components).Select(e => e.ToString()).ToArray();
        // The count is checked as well as the text, so a fault that is reported twice or sets off
        // a follow-up error fails here. The message carries the case name and all lines received,
        // which shows at once whether the wording changed or a line was added.
        Assert.True(checkLines.Length == 1 && checkLines[0] == expected, $"{name}:\n  expected {expected}\n  got      {string.Join("\n           ", checkLines)}");

        // loading stops on the same fault and leaves the scene untouched
        var scene = new Scene(new SceneOptions { Components = ContentFolder.Components });
        // The result of LoadSettings below is not handed to this scene, so the tags and layers
        // that content may name are set by hand. "Key" has to be among them for the pin template.
        foreach (var t in new[] { "Player", "Key", "Enemy" }) scene.Settings.Tags.Add(t);
        scene.Settings.SetLayer(8, "Gas");
        scene.Settings.SetLayer(9, "Liquid");
        // Both calls stand in one lambda because either may throw. A fault in project.json can
        // stop the first call, while one in a scene, level or template file comes up in the
        // second, and the test accepts both.
        var ex = Assert.Throws<ContentLoadException>(() =>
        {
            ContentLoader.LoadSettings(folder.Dir);
            ContentLoader.LoadInto(scene, folder.Dir);
        });
        // Looks for the line among the errors rather than asking for it alone, as the exact count
        // was already settled by Check.
        Assert.Contains(expected, ex.Errors.Select(e => e.ToString()));
        // A failed load must leave nothing half built, even when the fault comes late. In the case
        // of a name used twice the first two roots are sound and only the third is wrong, yet no
        // root may appear in the scene.
        Assert.Empty(scene.Roots);
        Assert.Empty(scene.Templates);
        Assert.Null(scene.Builder);
    }

    /// <summary>
    /// Several faults in one folder must all come out of a single call, so an author need not mend
    /// them one at a time. The order is that of the file within two groups: first the unknown tags,
    /// components and layers of all roots, then the field values that do not fit. That is why the
    /// layer in roots[1] is listed before the Speed in roots[0].
    /// </summary>
    [Fact]
    public void One_pass_reports_every_fault_in_file_order()
    {
        using var folder = new ContentFolder();
        // The faults are spread over both roots and a nested child. Count is correct and stands
        // beside a bad Speed, so it must not be reported. The "set" key has no child path before
        // the component, so it aims at the pin object itself and not at its Sensor.
        folder.Write("templates/pin.json", Pin).Write("scene.json", Scene("""
            { "name": "A", "tag": "Queen", "components": { "Nope": {}, "CtMover": { "Speed": "x", "Count": 2 } } },
            { "use": "pin", "set": { "CtMover.Speed": true }, "children": [ { "layer": "Lava" } ] }
            """));

        var lines = ContentLoader.Check(folder.Dir, components: ContentFolder.Components).Select(e => e.ToString()).ToArray();

        // Arrays are compared by length, order and text, so a line too many or two lines swapped
        // fails as well.
        Assert.Equal(new[]
        {
            "scene.json: $.roots[0].tag: unknown tag 'Queen'",
            "scene.json: $.roots[0].components.Nope: unknown component 'Nope'",
            "scene.json: $.roots[1].children[0].layer: unknown layer 'Lava'",
            "scene.json: $.roots[0].components.CtMover.Speed: expected a number, got \"x\"",
            "scene.json: $.roots[1].set[\"CtMover.Speed\"]: expected a number, got true",
        }, lines);
    }

    /// <summary>
    /// When the folder or its project file is absent there is nothing more to read, so one line
    /// must say so without a trail of errors that follow from it.
    /// </summary>
    [Fact]
    public void A_missing_folder_or_project_is_one_line()
    {
        // The new Guid makes a name that does not exist, and the folder is never created.
        var missing = Path.Combine(Path.GetTempPath(), "pinquest-no-such-" + Guid.NewGuid().ToString("N"));
        // There is no file to name yet, so the full folder path takes the file's place in the
        // line. Assert.Single fails on none or several and otherwise returns the one error.
        Assert.Equal($"{missing}: $: no such content folder", Assert.Single(ContentLoader.Check(missing)).ToString());

        using var folder = new ContentFolder(withProject: false);
        // A valid scene is written so that the project file is the only thing missing.
        folder.Write("scene.json", Scene(""));
        Assert.Equal("project.json: $: missing file", Assert.Single(ContentLoader.Check(folder.Dir, components: ContentFolder.Components)).ToString());
        var ex = Assert.Throws<ContentLoadException>(() => ContentLoader.LoadSettings(folder.Dir));
        // With a single error the exception's message is the very line that Check gives, so both
        // ways of reading content report it alike.
        Assert.Equal("project.json: $: missing file", ex.Message);
    }
}
