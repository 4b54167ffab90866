using PinQuest.Tests.Shared;
using System.Numerics;
using PinQuest.App.Tools;
using PinQuest.Platform;
using PinQuest.Platform.Graphics;

namespace PinQuest.App.Tests;

/// <summary>Allocation counts are taken per thread, but they run alone all the same, as in the platform tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounts
{
    public const string Name = "allocation counts";
}

/// <summary>The gallery built in code: every renderer, shape kind and widget on one screen.</summary>
[Collection(AllocationCounts.Name)]
public class GalleryTests
{
    private static Scene Gallery()
    {
        var scene = new Scene();
        Presentation.Attach(scene, Launcher.ContentFolder(null));
        GalleryScene.Build(scene);
        return scene;
    }

    [Fact]
    public void The_gallery_built_in_code_lays_out_headless()
    {
        using var scene = Gallery();
        scene.Run(0.5f);
        var right = scene.Find("Canvas/Panel/Right")!;
        var pages = scene.Find("Canvas/Panel/Pages")!.GetComponent<PageScroller>()!;
        Assert.Equal(3, pages.PageCount);
        Assert.True(right.GetComponent<RectTransform>()!.TryGetScreenRect(out var r));
        scene.Input.PointerDown(new(r.X + r.Width / 2, r.Y + r.Height / 2));
        scene.Frame(1 / 60f);
        scene.Input.PointerUp(new(r.X + r.Width / 2, r.Y + r.Height / 2));
        scene.Frame(1 / 60f);
        Assert.Equal(1, pages.CurrentPage);
    }

    [Fact]
    public void A_steady_frame_of_the_gallery_ui_allocates_nothing_headless()
    {
        using var scene = Gallery();
        // the finger rests on the world above the panel, held
        scene.Input.PointerDown(new Vector2(270, 100));
        for (int i = 0; i < 120; i++) scene.Frame(1 / 60f);
        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 120; i++) scene.Frame(1 / 60f);
        }));
    }
}
