using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

/// <summary>A level destroyed this frame stays in the tree until the frame ends, yet searches already pass over it:
/// the level built in its place in the same moment (Next, Replay) must find its own objects, not the leaving ones.</summary>
public class SearchTests
{
    private sealed class Marker : Component { }

    private static GameObject Level(Scene scene, string name)
    {
        var level = scene.CreateObject(name);
        var pins = scene.CreateObject("Pins", level);
        var pin = scene.CreateObject("PinGate", pins);
        pin.Tag = "Key";
        pin.AddComponent<Marker>();
        return level;
    }

    public static TheoryData<string> Searches => new() { "name", "path", "tag", "all with tag", "components" };

    private static List<GameObject> Search(Scene scene, string how) => how switch
    {
        "name" => [.. new[] { scene.Find("PinGate") }.OfType<GameObject>()],
        "path" => [.. new[] { scene.Find("Mode/Pins/PinGate") }.OfType<GameObject>()],
        "tag" => [.. new[] { scene.FindWithTag("Key") }.OfType<GameObject>()],
        "all with tag" => scene.FindAllWithTag("Key"),
        "components" => scene.FindComponents<Marker>().Select(m => m.GameObject).ToList(),
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Searches_pass_over_a_level_being_destroyed_and_find_the_one_replacing_it(string how)
    {
        var scene = new Scene();
        var old = Level(scene, "Mode");
        scene.Frame(1 / 60f);
        var oldPin = Search(scene, how).Single();

        scene.Destroy(old);
        Assert.Empty(Search(scene, how));

        var next = Level(scene, "Mode");
        var found = Search(scene, how).Single();
        Assert.NotSame(oldPin, found);
        Assert.Same(next, found.Parent!.Parent);

        scene.Frame(1 / 60f);
        Assert.Same(found, Search(scene, how).Single());
    }
}
