/*
 * Proves that the rope, hook, join hook, weight and knife templates work together when wired by
 * name in a scene file, as a level would do it. TemplateScene wraps the given root objects in a
 * file with a camera and a sound manager, loads it with the shipped content and attaches the
 * presentation. The tests then step frames, tap a link and look at children, joints and positions.
 * The temporary file lives as long as the scene.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>A small scene written against the shipped templates, loaded with the shipped content.</summary>
internal sealed class TemplateScene : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly string _file;
    public Scene Scene { get; }

    /// <summary>
    /// The roots text goes straight into the JSON array after a comma, so it must hold at least one
    /// object. The tests end theirs with a comma, which the loader has to accept.
    /// </summary>
    public TemplateScene(string roots)
    {
        _file = Path.Combine(Path.GetTempPath(), $"pinquest-puzzleb-{Guid.NewGuid():N}.json");
        File.WriteAllText(_file, "{ \"roots\": [ { \"name\": \"Main Camera\", \"components\": { \"Camera\": {} } }, " +
                                 "{ \"name\": \"Managers\", \"components\": { \"SoundManager\": {} } }, " + roots + " ] }");
        Scene = ContentLoader.CreateScene(ContentDir(), _file, new MemoryPreferenceStore(), new Log(), GameComponents.Registry);
        PinQuest.Platform.Graphics.Presentation.Attach(Scene, ContentDir());
    }

    public static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "project.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the test binaries");
    }

    /// <summary>
    /// Throws with the name, so a misspelt object fails here and not as a null somewhere later.
    /// </summary>
    public GameObject Get(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Frames(int n) { for (int i = 0; i < n; i++) Scene.Frame(Dt); }

    /// <summary>
    /// No frame follows the release; it is picked up in the first frame the test runs next.
    /// </summary>
    public void Tap(Vector2 world)
    {
        var screen = Scene.MainCamera!.WorldToScreen(world);
        Scene.Input.PointerDown(screen);
        Frames(1);
        Scene.Input.PointerUp(screen);
    }

    public void Dispose()
    {
        Scene.Dispose();
        File.Delete(_file);
    }
}

public class RopeTemplateTests
{
    [Fact]
    public void The_shipped_rope_holds_the_locked_weight_and_a_tap_on_a_link_drops_it()
    {
        using var t = new TemplateScene("""
            { "use": "rope/hook", "name": "Hook", "at": [0, 3] },
            { "use": "rope", "name": "Rope", "at": [0, 3], "set": { "rope.hook": "@Hook", "rope.weight": "@Weight" } },
            { "use": "weight", "name": "Weight", "at": [0.4, 2.2], "set": { "weightscript.boxactive": true, "BoxCollider.IsTrigger": true } },
            { "use": "knife", "at": [2, 4], "set": { "ropecutter.ball": "@Weight", "ropecutter.lockball": true } },
            """);
        t.Frames(60);
        var rope = t.Get("Rope");
        var weight = t.Get("Weight");
        // One line holder and seven links. The holder comes first, hence the Skip(1) below.
        Assert.Equal(8, rope.ChildCount);
        Assert.All(rope.Children.Skip(1), l => Assert.Equal(Tags.Link, l.Tag));
        Assert.Single(weight.GetComponents<HingeJoint>());
        // The weight hangs off to the side and would swing down, but lockball keeps it at its
        // starting height until a rope is cut.
        Assert.Equal(2.2f, weight.Position.Y, 3);
        // Seven points for eight children: the holder and six links, leaving out the link that
        // carries the weight.
        Assert.Equal(7, rope.GetChild(0).GetComponent<LineRenderer>()!.PositionCount);

        t.Tap(rope.GetChild(4).Position);
        // These frames first deliver the release and let the knife free the weight, then give it
        // time to fall at least 0.7.
        t.Frames(40);
        Assert.False(rope.IsAlive);
        Assert.Empty(weight.GetComponents<HingeJoint>());
        Assert.True(weight.Position.Y < 1.5f);
        Assert.False(weight.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void The_shipped_join_hook_catches_a_falling_weight_once()
    {
        using var t = new TemplateScene("""
            { "use": "rope/joinhook", "name": "JoinHook", "at": [0, 1], "set": { "rope.weight": "@Weight" } },
            { "use": "weight", "name": "Weight", "at": [0, 2] },
            { "use": "knife", "at": [2, 4], "set": { "ropecutter.ball": "@Weight" } },
            """);
        t.Frames(180);
        var hook = t.Get("JoinHook");
        // A join hook has a marker besides the line holder, so seven links make nine children.
        // Child 1 is the marker, hidden once the weight is caught.
        Assert.Equal(9, hook.ChildCount);
        Assert.False(hook.GetChild(1).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Single(t.Get("Weight").GetComponents<HingeJoint>());
        // After 3 s a weight that had missed the hook would be far below this range.
        Assert.InRange(t.Get("Weight").Position.Y, -1f, 1f);
    }
}
