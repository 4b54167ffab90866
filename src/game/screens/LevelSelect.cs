using System.Globalization;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// The level select of a side mode: a paged grid of numbered buttons per mode (child m of
/// <see cref="ParentofTheLevelModeObject"/>), page dots and wrapping arrows.
/// </summary>
[ContentComponent]
public class LevelSelectPanle : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static LevelSelectPanle? _instance;

    /// <summary>Child m is the grid of mode m: child 0 carries the scroller, child 2 the page dots.</summary>
    public GameObject? ParentofTheLevelModeObject;
    [NotContent] public List<GameObject> LevelMode = new();
    [NotContent] public PageScroller? Scroll;
    [NotContent] public int totalIndex;
    [NotContent] public GameObject? ScrollIndecator;
    public string? CurrentScroll;
    public string? otherScroll;
    public string? lastOpen;
    public string? Normal;

    protected override void Awake()
    {
        _instance = this;
        if (ParentofTheLevelModeObject != null)
            for (int i = 0; i < ParentofTheLevelModeObject.ChildCount; i++) LevelMode.Add(ParentofTheLevelModeObject.GetChild(i));
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnEnable()
    {
        int m = Scene.Store.GetInt(Keys.CurrentSelectedMode);
        for (int i = 0; i < LevelMode.Count; i++)
        {
            var grid = LevelMode[i];
            if (i != m) { grid.SetActive(false); continue; }
            if (_fitted.Add(grid) && GameManager._instance?.LevelModes is { } modes && i < modes.Count && modes[i] != null)
                FitGrid(grid, modes[i].ChildCount);
            grid.SetActive(true);
            if (grid.ChildCount < 3)
            {
                Log.Error($"level grid '{grid.Path}' needs the scroller as child 0 and the page dots as child 2");
                Scroll = null; ScrollIndecator = null; totalIndex = 0;
                continue;
            }
            var scroller = grid.GetChild(0);
            Scroll = scroller.GetComponent<PageScroller>();
            totalIndex = scroller.ChildCount > 0 && scroller.GetChild(0).ChildCount > 0
                ? scroller.GetChild(0).GetChild(0).ChildCount - 1
                : 0;
            ScrollIndecator = grid.GetChild(2);
        }
        scrolChange(0);
    }

    private readonly HashSet<GameObject> _fitted = new();

    /// <summary>Horizontal distance between two page dots, in canvas units.</summary>
    public float DotSpacing = 70f;

    /// <summary>
    /// Gives a grid exactly one button per level of its mode: as many pages as needed, each laid out like the grid's
    /// first page (its buttons are the places), the last one holding the rest, and one dot per page. Done before the
    /// grid is first shown, so every button is named for its level when it is created.
    /// </summary>
    public void FitGrid(GameObject grid, int levels)
    {
        if (grid.ChildCount < 3 || grid.GetChild(0).ChildCount == 0 || grid.GetChild(0).GetChild(0).ChildCount == 0) return;
        var pages = grid.GetChild(0).GetChild(0).GetChild(0);
        if (pages.ChildCount == 0 || pages.GetChild(0).ChildCount == 0) return;
        var first = pages.GetChild(0);
        int perPage = first.ChildCount;
        int needed = Math.Max(1, (levels + perPage - 1) / perPage);
        int had = pages.ChildCount;
        for (int p = had; p < needed; p++) Scene.Instantiate(first, pages).Name = "Page" + (p + 1);
        Trim(pages, needed);
        for (int p = 0; p < needed; p++)
        {
            var page = pages.GetChild(p);
            int before = p < had ? page.ChildCount : 0;
            for (int k = page.ChildCount; k < perPage; k++) Scene.Instantiate(first.GetChild(k), page);
            // what content wrote keeps its names; a button made here is named for its level, in its twin's place
            for (int k = before; k < perPage; k++)
            {
                var button = page.GetChild(k);
                button.Name = ScreenText.Number(p * perPage + k + 1);
                var place = first.GetChild(k).GetComponent<RectTransform>();
                var rect = button.GetComponent<RectTransform>();
                if (place != null && rect != null) rect.AnchoredPosition = place.AnchoredPosition;
            }
            Trim(page, p < needed - 1 ? perPage : levels - p * perPage);
        }

        // one page turns nowhere: no arrows
        if (grid.FindChild("Arrows") is { } arrows) arrows.SetActive(needed > 1);
        var dots = grid.GetChild(2);
        if (dots.ChildCount == 0) return;
        for (int d = dots.ChildCount; d < needed; d++) Scene.Instantiate(dots.GetChild(0), dots).Name = "Dot" + (d + 1);
        Trim(dots, needed);
        for (int d = 0; d < needed; d++)
            if (dots.GetChild(d).GetComponent<RectTransform>() is { } r)
                r.AnchoredPosition = new System.Numerics.Vector2((d - (needed - 1) / 2f) * DotSpacing, r.AnchoredPosition.Y);
    }

    /// <summary>Takes away every child of <paramref name="parent"/> after the first <paramref name="keep"/>, at once.</summary>
    private void Trim(GameObject parent, int keep)
    {
        while (parent.ChildCount > Math.Max(0, keep))
        {
            var extra = parent.GetChild(parent.ChildCount - 1);
            extra.SetActive(false);
            extra.SetParent(null);
            Scene.Destroy(extra);
        }
    }

    /// <summary>Marks dot <paramref name="cellindex"/> as the current page (a page scroller passes its page).</summary>
    [Callable]
    public void scrolChange(int cellindex = 0)
    {
        if (ScrollIndecator == null) return;
        for (int j = 0; j < ScrollIndecator.ChildCount; j++)
        {
            var img = ScrollIndecator.GetChild(j).GetComponent<Image>();
            if (img != null) img.Sprite = j == cellindex ? CurrentScroll : otherScroll;
        }
    }

    [Callable]
    public void RightButtonClick()
    {
        if (Scroll == null) return;
        int next = Scroll.CurrentPage + 1;
        if (next > totalIndex) next = 0;
        Scroll.MoveToPage(next);
    }

    [Callable]
    public void LeftButtonClick()
    {
        if (Scroll == null) return;
        int previous = Scroll.CurrentPage - 1;
        if (previous < 0) previous = totalIndex;
        Scroll.MoveToPage(previous);
    }

    [Callable]
    public void BackButtonClick() => Invoke(nameof(BackButtonClick1), 0.5f, BackButtonClick1);

    public void BackButtonClick1()
    {
        GameManager.Show(UIManager._instance?.LevelSelectPanel, false);
        GameManager.Show(UIManager._instance?.HomePanel, true);
    }
}

/// <summary>
/// A level button of the level select, named with its level number from 1. Fixes its level and its mode's key when
/// created; shows locked, open or furthest-open each time it is shown.
/// </summary>
[ContentComponent]
public class IsLevelOpen : Component
{
    [NotContent] public int numberOfLevel;
    [NotContent] public GameObject? Leveltext;
    [NotContent] public GameObject? LockImage;
    [NotContent] public string NumberOfLevelOpenInMode = "";

    private bool _ready;

    protected override void Awake()
    {
        if (!int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || GameObject.ChildCount < 2)
        {
            Log.Error($"level button '{GameObject.Path}' must be named with its level number and have a label and a lock as children");
            return;
        }
        numberOfLevel = number - 1;
        Leveltext = GameObject.GetChild(0);
        LockImage = GameObject.GetChild(1);
        NumberOfLevelOpenInMode = Keys.Of(Keys.NumberOfLevelOpenInMode, Scene.Store.GetInt(Keys.CurrentSelectedMode));
        var label = Leveltext.GetComponent<Label>();
        if (label != null) label.Text = ScreenText.Number(numberOfLevel + 1);
        _ready = true;
    }

    protected override void OnEnable()
    {
        if (!_ready) return;
        int open = Scene.Store.GetInt(NumberOfLevelOpenInMode);
        if (open < numberOfLevel)
        {
            LockImage!.SetActive(true);
            return;
        }
        LockImage!.SetActive(false);
        var img = GetComponent<Image>();
        if (img != null) img.Sprite = LevelSelectPanle._instance?.Normal;
        if (open == numberOfLevel) Invoke(nameof(lastOpenLevel), 0.1f, lastOpenLevel);
    }

    public void lastOpenLevel()
    {
        var img = GetComponent<Image>();
        if (img != null) img.Sprite = LevelSelectPanle._instance?.lastOpen;
    }

    [Callable]
    public void LevelSelectToPlay()
    {
        if (!_ready) return;
        var store = Scene.Store;
        var ui = UIManager._instance;
        if (store.GetInt(NumberOfLevelOpenInMode) < numberOfLevel)
        {
            GameManager.Show(ui?.PlayMorePanel, true);
            return;
        }
        SoundManager._soundManager?.ButtonClick();
        store.SetInt(Keys.Of(Keys.CurrentOpenLevel, store.GetInt(Keys.CurrentSelectedMode)), numberOfLevel);
        GameManager._instance?.GameStart();
        GameManager.Show(ui?.LevelSelectPanel, false);
        GameManager.Show(ui?.HomePanel, false);
    }
}
