/*
 * Loads a one-template scene from a temporary content folder, applies a single "set" key to a copy
 * of the template, and checks that nothing but the key's target differs from the template. Each
 * row of Keys supplies the key, its value as raw JSON and the one line expected to differ.
 * Describe flattens an object tree into text lines, and the test subtracts the template's lines
 * from the copy's.
 */
using System.Globalization;
using PinQuest.Platform.Content;

namespace PinQuest.Platform.Tests.Content;

/// <summary>Where each form of "set" key lands on a copy of a template.</summary>
public class SetKeyTests
{
    /// <summary>
    /// Values are spliced into the JSON unquoted, so a string value has to carry its own quotes, as
    /// in "\"Key\"".
    /// </summary>
    public static TheoryData<string, string, string> Keys => new()
    {
        // targets are shown by child index: "0/0." is Sensor/Deep
        { "CtMover.Speed", "3", "Speed=3" },
        { "CtMover.enabled", "false", "enabled=False" },
        { "Sensor/CtMover.Speed", "8", "0.Speed=8" },
        { "Sensor/Deep/CtMover.Label", "\"x\"", "0/0.Label=x" },
        { "Sensor.active", "false", "0.active=False" },
        { "Sensor/Deep.name", "\"Renamed\"", "0/0.name=Renamed" },
        { "Sensor.at", "[1, 2]", "0.at=1,2" },
        { "Camera.tag", "\"Key\"", "1.tag=Key" },
        { "tag", "\"Key\"", "tag=Key" },
        { "scale", "0.5", "scale=0.5" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_set_key_changes_exactly_its_target(string key, string json, string expected)
    {
        using var folder = new ContentFolder();
        folder.Write("templates/t.json", """
            { "templates": { "t": {
                "components": { "CtMover": {} },
                "children": [
                  { "name": "Sensor", "components": { "CtMover": {} }, "children": [ { "name": "Deep", "components": { "CtMover": {} } } ] },
                  { "name": "Camera" },
                ] } } }
            """);
        folder.Write("scene.json", $$"""{ "roots": [ { "use": "t", "set": { "{{key}}": {{json}} } } ] }""");

        var scene = folder.Load();
        // Except works one way: it keeps the copy's lines that the template lacks, so a changed
        // Speed shows up as "Speed=3" alone and the template's old value is not reported. Two
        // changed properties would give two lines and fail the test.
        var changed = Describe(scene.Roots.Single()).Except(Describe(scene.LoadTemplate("t")!)).ToArray();

        Assert.Equal(new[] { expected }, changed);
    }

    /// <summary>One line per thing a set key may touch, so a diff against the template shows what moved.</summary>
    private static IEnumerable<string> Describe(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            var indexes = new List<int>();
            // Climbs to the root and puts each index in front, so Deep collects 0 and then
            // Sensor's 0, giving "0/0.". Indexes rather than names keep the prefix stable when a
            // key renames the object.
            for (var x = o; x.Parent != null; x = x.Parent) indexes.Insert(0, x.SiblingIndex);
            var p = indexes.Count == 0 ? "" : string.Join("/", indexes) + ".";
            // The root's name is left out, so a difference there would go unnoticed by the diff.
            if (o != root) yield return $"{p}name={o.Name}";
            yield return $"{p}active={o.ActiveSelf}";
            yield return $"{p}tag={o.Tag}";
            yield return $"{p}at={o.LocalPosition.X.ToString(CultureInfo.InvariantCulture)},{o.LocalPosition.Y.ToString(CultureInfo.InvariantCulture)}";
            if (o == root) yield return $"scale={o.LocalScale.X.ToString(CultureInfo.InvariantCulture)}";
            if (o.GetComponent<CtMover>() is { } m)
            {
                yield return $"{p}Speed={m.Speed.ToString(CultureInfo.InvariantCulture)}";
                yield return $"{p}Label={m.Label}";
                yield return $"{p}enabled={m.Enabled}";
            }
        }
    }
}
