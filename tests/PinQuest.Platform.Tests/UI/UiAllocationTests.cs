/*
 * Holds the headless gallery scene to zero bytes allocated over 120 frames once it has warmed up,
 * with a pointer held down throughout.
 */
using System.Numerics;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.UI;

[Collection(AllocationCollection.Name)]
public class UiAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_gallery_ui_allocates_nothing_headless()
    {
        var scene = new Scene();
        Presentation.Attach(scene, Path.Combine(Graphics.SpriteSizeTests.RepoRoot(), "content"));
        GalleryScene.Build(scene);
        // the finger rests on the world above the panel, held
        scene.Input.PointerDown(new Vector2(270, 100));
        // These frames let one-time allocations happen before the counter is read; it counts this
        // thread only.
        for (int i = 0; i < 120; i++) scene.Frame(1 / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) scene.Frame(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
