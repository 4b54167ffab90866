using System.Drawing;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Graphics;
using PinQuest.Platform.Hosting;
using PinQuest.Platform.UI;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>
/// The shipped game in the window shapes players use: the banner, once shown, covers no button, grid, page dot or
/// piece of the level, on the home screen, in a level, on the level select and under the win panel.
/// </summary>
[Collection(GameStatics.Name)]
public class WindowShapeTests
{
    private static readonly string Content = Launcher.ContentFolder(null);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 }, { 360, 640 }, { 1280, 1024 }, { 1920, 1080 } };

    private static (HeadlessHost host, RecordingBackend drawn) Start(int w, int h, MemoryPreferenceStore store)
    {
        var host = HeadlessHost.FromContent(Content, store: store, width: w, height: h, components: GameComponents.Registry);
        var drawn = host.RecordDrawing();
        host.Seconds(1.5f);
        return (host, drawn);
    }

    private static RectangleF Banner(HeadlessHost host, bool shown)
    {
        var banner = host.Scene.Ads.Banners.Single();
        if (shown) Assert.True(banner.IsShown, "the banner has not shown");
        return host.Scene.Ads.BannerRect(banner);
    }

    /// <summary>The banner is drawn over the screen shown (no modal panel covers it).</summary>
    private static void OnTop(HeadlessHost host)
    {
        var ui = host.Scene.GetSystem<UiSystem>()!;
        Assert.True(ui.DockSlot == ui.Nodes.Count, $"the banner is drawn under {(ui.DockSlot < ui.Nodes.Count ? ui.Nodes[ui.DockSlot].Object.Name : "")}");
    }

    /// <summary>What the banner covers: UI drawn below it that takes input or pages a grid, and the level's own pieces.</summary>
    private static List<string> Covered(HeadlessHost host, RecordingBackend drawn, bool shown = true)
    {
        var banner = Banner(host, shown);
        var ui = host.Scene.GetSystem<UiSystem>()!;
        var covered = new List<string>();
        for (int i = 0; i < ui.DockSlot; i++)
        {
            var o = ui.Nodes[i].Object;
            bool matters = o.GetComponent<Button>() is { IsActiveAndEnabled: true } || o.GetComponent<PageScroller>() != null || o.Parent?.Name == "Dots";
            if (matters && o.GetComponent<RectTransform>()!.TryGetScreenRect(out var r) && r.IntersectsWith(banner)) covered.Add(o.Name);
        }
        var level = host.Scene.FindComponents<LevelManager>().FirstOrDefault()?.GameObject;
        if (level != null)
            foreach (var c in drawn.Last)
                if (c.Source != null && c.Source.IsDescendantOf(level) && RectangleF.Intersect(c.Bounds, banner) is { Width: > 0.5f, Height: > 0.5f })
                    covered.Add(c.Source.Name);
        return covered.Distinct().ToList();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_banner_covers_nothing_on_home_in_a_level_and_under_the_win_panel(int w, int h)
    {
        var (host, drawn) = Start(w, h, new MemoryPreferenceStore());
        Assert.Empty(Covered(host, drawn));
        OnTop(host);

        host.Tap("@Canvas/HomePanel/Play").Seconds(1);
        Assert.Empty(Covered(host, drawn));
        OnTop(host);

        var gm = GameManager._instance!;
        var proof = gm.LevelModes[0].GetChild(0).GetComponent<LevelProof>()!;
        host.Run(new ScriptRunner(LevelProof.ToScript(proof.Solution, "solution")));
        Assert.True(host.RunUntil(() => UIManager._instance!.GameWinPanel!.ActiveInHierarchy, 20), "the level was not won");
        host.Seconds(1);
        Assert.Empty(Covered(host, drawn));
        // under the win panel the banner is drawn before the panel's backdrop, which dims it
        var ui = host.Scene.GetSystem<UiSystem>()!;
        Assert.Equal(UIManager._instance!.GameWinPanel, ui.Nodes[ui.DockSlot].Object);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_banner_covers_no_level_tile_arrow_or_page_dot_of_the_level_select(int w, int h)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, 1), 1);
        var (host, drawn) = Start(w, h, store);
        host.Tap("@Canvas/HomePanel/LevelMode/Mode1").Seconds(0.6f);
        Assert.True(host.Scene.Find("Canvas/LevelSelectPanel/Grids/Mode1/Dots") != null, "the level select is not shown");
        Assert.Empty(Covered(host, drawn));
        OnTop(host);
    }

    /// <summary>Each level as it opens, before anything moved (a following camera may later scroll it past the banner's edge).</summary>
    [Fact]
    public void No_shipped_level_opens_reaching_under_the_banner()
    {
        var covered = new List<string>();
        var probe = Start(540, 960, new MemoryPreferenceStore()).host;
        var modes = GameManager._instance!.LevelModes.Select(m => m.ChildCount).ToList();
        for (int m = 0; m < modes.Count; m++)
            for (int i = 0; i < modes[m]; i++)
            {
                var (host, gm) = LevelChecker.StartLevel(Content, m, i)!.Value;
                var drawn = host.RecordDrawing();
                host.Frames(2);
                covered.AddRange(Covered(host, drawn, shown: false).Select(name => $"mode {m} level {i + 1}: {name}"));
            }
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
