/*
 * Checks content/gallery.json against the code by reflection. Walk goes from the root array down
 * through children, matching component names to types with ContentComponentAttribute, their keys
 * to members of those types, and sprite names to the library that Presentation.Attach filled
 * beforehand. Faults are gathered in a list instead of stopping the walk, so one failing run shows
 * them together. The component names met on the way are then held against a fixed list of kinds.
 */
using System.Reflection;
using System.Text.Json;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.Graphics;

public class GalleryContentTests
{
    [Fact]
    public void The_gallery_file_names_only_content_components_their_fields_and_known_sprites()
    {
        var root = SpriteSizeTests.RepoRoot();
        var scene = new Scene();
        Presentation.Attach(scene, Path.Combine(root, "content"));
        // The key is the attribute's Name, or the type's own name when that is null; ToDictionary
        // throws if two types claim the same key.
        var types = typeof(Scene).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<ContentComponentAttribute>() != null)
            .ToDictionary(t => t.GetCustomAttribute<ContentComponentAttribute>()!.Name ?? t.Name);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "gallery.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var faults = new List<string>();
        var seen = new HashSet<string>();
        foreach (var o in doc.RootElement.EnumerateArray()) Walk(o);
        Assert.Empty(faults);
        // every renderer and widget kind is shown
        foreach (var kind in new[] { "Camera", "SpriteRenderer", "MeshRenderer", "LineRenderer", "Canvas", "RectTransform", "Image", "Label", "RichLabel", "Button", "PageScroller" })
            Assert.Contains(kind, seen);

        void Walk(JsonElement o)
        {
            if (o.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateObject())
                {
                    seen.Add(c.Name);
                    // With no type there is nothing to check the fields against, so the walk moves
                    // on to the next component.
                    if (!types.TryGetValue(c.Name, out var t)) { faults.Add($"unknown component {c.Name}"); continue; }
                    foreach (var f in c.Value.EnumerateObject())
                    {
                        // A public instance field counts as it is, but a property counts only when
                        // it carries FieldAttribute.
                        bool ok = t.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance) != null
                            || t.GetProperty(f.Name, BindingFlags.Public | BindingFlags.Instance)?.GetCustomAttribute<FieldAttribute>() != null;
                        if (!ok) faults.Add($"{c.Name}.{f.Name} is not a content field");
                        // The name gallery/no-such-sprite is exempt from the lookup, so the
                        // gallery can name it without causing a fault.
                        if (f.Name == "Sprite" && !scene.Sprites.TryGet(f.Value.GetString(), out _) && f.Value.GetString() != "gallery/no-such-sprite")
                            faults.Add($"unknown sprite {f.Value.GetString()}");
                    }
                }
            if (o.TryGetProperty("children", out var ch)) foreach (var c in ch.EnumerateArray()) Walk(c);
        }
    }
}
