/*
 * Builds the UI that the screen tests run against and offers short helpers to step time, press a
 * key and read what is shown. The constructor fills the store first, creates the FlowFixture that
 * owns the scene and the game, adds unlock rows, then builds the panels and runs one frame so that
 * tests meet started components. Components find their parts through fields and through child
 * order, and the helpers at the end read the same trees by index. A change to the order of Obj
 * calls in a builder therefore has to be matched in those helpers and in the tests.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Graphics;

namespace PinQuest.Game.Tests.Screens;

/// <summary>
/// The flow fixture with every screen drawn as a small UI tree: a camera, a canvas laid out by the UI system, and
/// each panel's component wired to its labels, images and children as content would wire them.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    /// <summary>
    /// Owns the scene, the store wrapper and the game. Scene, Store and Ui just forward to it, and
    /// disposing this fixture disposes it.
    /// </summary>
    public FlowFixture F { get; }
    public Scene Scene => F.Scene;
    public MemoryPreferenceStore Store => F.Store;
    public Camera Camera { get; }
    public BackKey Back { get; }
    public GamePlayPanel Hud { get; }
    public GameWinPanel Win { get; }
    public GameOverPanel Over { get; }
    public HomePanel Home { get; }
    public BlockModePanel Block { get; }
    public LevelSelectPanle Select { get; }
    public ShopPanel Shop { get; }
    public SettingPanel Settings { get; }
    /// <summary>
    /// The picture beside the win panel's coin count, which the flying coins take as their target.
    /// </summary>
    public GameObject CoinImage { get; }
    /// <summary>
    /// Holds one grid per mode, and the child index is the mode number, including mode 0.
    /// </summary>
    public GameObject LevelGrids { get; }
    public AllLevelCompletePanel AllComplete { get; }
    public OutOfHeart Hearts { get; }
    public PlayMorePanel PlayMore { get; }
    public ScreenFade Fade { get; }
    /// <summary>
    /// The pop-in animation on the out-of-hearts box, kept so that tests can reach it without
    /// searching the tree.
    /// </summary>
    public Tween HeartsBox { get; }
    public GameObject AllCompleteCoinImage { get; }

    public void Dispose() => F.Dispose();

    /// <summary>
    /// Ten coins at four each make one group worth 40 in the win tests.
    /// </summary>
    public const int CoinsInGroup = 10;
    /// <summary>Pages of each mode's grid (mode 0 has a grid that is never shown) and buttons per page.</summary>
    public static readonly int[] Pages = { 1, 3, 2, 1, 2 };
    public const int ButtonsPerPage = 4;

    /// <summary>
    /// Passing a store lets a test carry saved values from an earlier run; without one an empty
    /// store is made. `before` runs on it ahead of anything being built, so values that components
    /// read when they start belong there.
    /// </summary>
    public ScreensFixture(MemoryPreferenceStore? store = null, Action<MemoryPreferenceStore>? before = null)
    {
        var s = store ?? new MemoryPreferenceStore();
        before?.Invoke(s);
        // Level counts by mode: 20 for the campaign, then 12, 8, 4 and 8. For modes 1 to 4 they
        // equal Pages times ButtonsPerPage, for example 3 * 4 = 12, so the grids fit as built.
        // Keep the two in step.
        F = new FlowFixture(s, 20, 12, 8, 4, 8);
        // One unlock row for each side mode, at campaign level 5, 10, 15 and 20. The tests derive
        // labels such as "LV.10" from this formula.
        for (int m = 1; m <= 4; m++)
            F.Game.UnlockTable(m).Add(new OpenLevelInidicater { WhenLevelOpen = 5 * m, HowMamyLevelOpen = 10 });

        Camera = Scene.CreateObject("Main Camera").AddComponent<Camera>();
        Presentation.Attach(Scene, "");
        // An object named "Canvas" has to exist by now; nothing in this constructor creates it by
        // that name, and a missing one fails on the next line.
        var canvas = Scene.Find("Canvas")!;
        canvas.AddComponent<Canvas>();
        Back = canvas.AddComponent<BackKey>();

        // the win panel's counter is found by this exact path
        F.Ui.GameWinPanel!.Name = "GameWInPanel";
        Hud = BuildHud();
        (Win, CoinImage) = BuildWin();
        Over = BuildOver();
        (AllComplete, AllCompleteCoinImage) = BuildAllComplete();
        (Hearts, HeartsBox) = WireOutOfHearts();
        var playMore = F.Panel("PlayMorePanel");
        var bg = Obj("Bg", playMore);
        for (int i = 0; i < 4; i++) Obj("Mode" + (i + 1), bg);
        // The component is filled in before it is attached, so its references are in place by the
        // time it can start. The other builders that create their own component do the same.
        PlayMore = (PlayMorePanel)playMore.AddComponent(new PlayMorePanel
        {
            Bg = bg, GoText = Lbl(Obj("GoText", playMore)), GoIcon = Img(Obj("GoIcon", playMore)), HomeIcon = "Home", LevelsIcon = "Back",
        });
        Block = F.Panel("BlockModePanel").AddComponent(new BlockModePanel
        {
            WhenLevelOpen = Lbl(Obj("When", F.Panel("BlockModePanel"))),
            whenlevelOpenInbutton = Lbl(Obj("PlayLabel", F.Panel("BlockModePanel"))),
        }) as BlockModePanel ?? throw new InvalidOperationException();
        (Select, LevelGrids) = BuildLevelSelect();
        Shop = BuildShop();
        Settings = BuildSettings();
        Home = BuildHome();
        // The fade goes on after the panels have been built. The win panel is fetched through F.Ui
        // because its object was renamed above and no longer carries the name in this list.
        foreach (var name in new[] { "GameWinPanel", "GameOverPanel", "AllLevelComplete", "PlayMorePanel", "OutOfHeatPanel" })
            (name == "GameWinPanel" ? F.Ui.GameWinPanel! : F.Panel(name)).AddComponent<PanelFade>();
        var cover = Obj("Fade", canvas);
        Img(cover);
        Fade = cover.AddComponent<ScreenFade>();
        // One frame lets the components start and do their first refresh; tests can then read
        // labels directly after construction.
        Scene.Frame(FlowFixture.Dt);
    }

    // ---------------- building ----------------

    public GameObject Obj(string name, GameObject parent, bool active = true)
    {
        var o = Scene.CreateObject(name, parent);
        o.SetActive(active);
        return o;
    }

    public static Label Lbl(GameObject o) => o.AddComponent<Label>();
    /// <summary>
    /// Builders pass "unset" where a test should be able to tell that a component has really
    /// written the picture.
    /// </summary>
    public static Image Img(GameObject o, string? sprite = null) => (Image)o.AddComponent(new Image { Sprite = sprite });

    public static RectTransform Rect(GameObject o, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, pos, size, new Vector2(0.5f));
        return rt;
    }

    private GamePlayPanel BuildHud()
    {
        var p = F.Panel("GamePlayPanel");
        // This panel already carries its component, so the builder fills that one in; adding a
        // second would leave two HUDs on the same object.
        var hud = p.GetComponent<GamePlayPanel>()!;
        hud.Coin = Lbl(Obj("Coin", p));
        hud.LevelText = Lbl(Obj("Level", p));
        hud.Helath = Obj("Hearts", p);
        for (int i = 0; i < 3; i++) Img(Obj("Heart" + i, hud.Helath), "unset");
        hud.LevelIndicater = Indicator(p);
        hud.OnHelth = "HeartOn";
        hud.OffHelth = "HeartOff";
        return hud;
    }

    /// <summary>
    /// Five steps, each with a "Lit" child at index 0 that starts active. A step is therefore dark
    /// only once a panel has switched it off, and Lit reads exactly that child.
    /// </summary>
    private GameObject Indicator(GameObject parent)
    {
        var ind = Obj("Indicator", parent);
        for (int i = 0; i < 5; i++) Obj("Lit", Obj("Step" + i, ind));
        return ind;
    }

    /// <summary>
    /// The nesting BG, Upper, Coin, CoinImage is part of the contract, because the coin target is
    /// looked up by path from the renamed panel. The rectangles matter as well: the flight time of
    /// the coins depends on where the picture ends up.
    /// </summary>
    private (GameWinPanel, GameObject) BuildWin()
    {
        var p = F.Ui.GameWinPanel!;
        var bgObj = Obj("BG", p);
        bgObj.AddComponent<RectTransform>().Stretch();
        var upper = Obj("Upper", bgObj);
        Rect(upper, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1000, 400));
        var coin = Obj("Coin", upper);
        Rect(coin, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(400, 140));
        var coinImage = Obj("CoinImage", coin);
        Rect(coinImage, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(120, 120));
        Img(coinImage, "Coin");

        // Made as a template, so it serves as a pattern for copies and is not a group in the
        // running scene. Anything added to it later, such as a test component, goes into the
        // groups spawned from it.
        var group = Scene.CreateTemplate("CoinGroup");
        group.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0, -200), new Vector2(600, 600));
        group.AddComponent<CoinCollectEffect>();
        for (int i = 0; i < CoinsInGroup; i++)
        {
            var c = Scene.CreateInTemplate("Coin" + i, group);
            // Spreads the coins evenly on a circle of radius 200 around the group's centre. With
            // ten coins the step is 36 degrees: coin 0 sits at (200, 0) and coin 5 opposite it.
            // Different distances to the target give different landing times.
            float a = i * MathF.Tau / CoinsInGroup;
            c.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(200 * MathF.Cos(a), 200 * MathF.Sin(a)), new Vector2(80, 80));
            c.AddComponent(new Image { Sprite = "Coin" });
        }
        var doubleCoins = Obj("DoubleCoins", bgObj);
        Lbl(Obj("Text", doubleCoins)).Text = "x2 COINS";
        var win = new GameWinPanel
        {
            Coin = Lbl(Obj("Count", coin)),
            LevelText = Lbl(Obj("Level", upper)),
            LevelIndicater = Indicator(bgObj),
            CoinCollect = group,
            DoubleCoins = doubleCoins.AddComponent<Button>(),
        };
        p.AddComponent(win);
        return (win, coinImage);
    }

    private (AllLevelCompletePanel, GameObject) BuildAllComplete()
    {
        var p = F.Panel("AllLevelComplete");
        var coin = Obj("Coin", p);
        Rect(coin, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(400, 140));
        var image = Obj("CoinImage", coin);
        Rect(image, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(120, 120));
        // Shares the coin template of the win panel, so BuildWin has to run first. Here the target
        // is assigned directly and does not depend on a path.
        var panel = new AllLevelCompletePanel { Coin = Lbl(Obj("Count", coin)), CoinTarget = image, CoinCollect = Win.CoinCollect };
        p.AddComponent(panel);
        return (panel, image);
    }

    private (OutOfHeart, Tween) WireOutOfHearts()
    {
        var p = F.Panel("OutOfHeatPanel");
        var hearts = p.GetComponent<OutOfHeart>()!;
        hearts.BG = Obj("BG", p);
        // Scales the box from 0.6 to full size over 0.3 seconds, beginning when it starts.
        var box = (Tween)hearts.BG.AddComponent(new Tween
        {
            Animate = TweenProperty.Scale, UseFrom = true, From = new Vector2(0.6f), To = Vector2.One, Duration = 0.3f, PlayOnStart = true,
        });
        hearts.timer = Lbl(Obj("Timer", hearts.BG));
        hearts.HeartIcon = Img(Obj("Icon", hearts.BG), "unset");
        hearts.OnHeart = "HeartOn";
        hearts.OffHeart = "HeartOff";
        hearts.Info = Lbl(Obj("Info", hearts.BG));
        hearts.GetHeartButton = Obj("GetHeart", hearts.BG);
        // The play button begins hidden and the get-heart button visible, which is the state for a
        // player without hearts.
        hearts.PlayButton = Obj("Play", hearts.BG, active: false);
        return (hearts, box);
    }

    private GameOverPanel BuildOver()
    {
        var p = F.Panel("GameOverPanel");
        var over = new GameOverPanel { Coin = Lbl(Obj("Coin", p)), LevelText = Lbl(Obj("Level", p)) };
        p.AddComponent(over);
        return over;
    }

    private HomePanel BuildHome()
    {
        var p = F.Panel("HomePanel");
        var modes = Obj("Modes", p);
        // Four side-mode buttons, with mode 1 at child 0. Picture before label is the order that
        // the home tests read by index.
        for (int i = 0; i < 4; i++)
        {
            var b = Obj("Mode" + (i + 1), modes);
            Img(Obj("Picture", b));
            Lbl(Obj("Label", b));
        }
        var heartsOnHome = Obj("Hearts", p);
        for (int i = 0; i < 3; i++) Img(Obj("Heart" + i, heartsOnHome), "unset");
        // The picture names combine state and mode, so a button that shows another mode's picture
        // is caught and not just a wrong open or closed state.
        var home = new HomePanel
        {
            Coin = Lbl(Obj("Coin", p)),
            Hero = Img(Obj("Hero", p), "unset"),
            HeroSprites = { "Hood", "Helmet", "Hat" },
            Hearts = heartsOnHome,
            OnHeart = "HeartOn",
            OffHeart = "HeartOff",
            RefillText = Lbl(Obj("Refill", p)),
            LevelMode = modes,
            Level1Open = "Open1", Level2Open = "Open2", Level3Open = "Open3", Level4Open = "Open4",
            Level1Close = "Close1", Level2Close = "Close2", Level3Close = "Close3", Level4Close = "Close4",
        };
        p.AddComponent(home);
        return home;
    }

    private (LevelSelectPanle, GameObject) BuildLevelSelect()
    {
        var p = F.Panel("LevelSelectPanel");
        var grids = Obj("Grids", p);
        var panel = new LevelSelectPanle
        {
            ParentofTheLevelModeObject = grids,
            CurrentScroll = "DotOn", otherScroll = "DotOff", lastOpen = "LastOpen", Normal = "Normal",
        };
        // One grid per mode, hidden at first, with its children in fixed order: scroll, arrows,
        // dots. Button, Scroller and Dots find their way by these positions.
        for (int m = 0; m < Pages.Length; m++)
        {
            var grid = Obj("Grid" + m, grids, active: false);
            var scroll = Obj("Scroll", grid);
            var scroller = scroll.AddComponent<PageScroller>();
            // Releasing the scroller calls the panel by component and method name. A rename of
            // either has to be repeated in this string, since the compiler does not check it.
            scroller.OnRelease.Add(new CallBinding { Target = p, Call = "LevelSelectPanle.scrolChange" });
            var content = Obj("Content", Obj("Viewport", scroll));
            // The number is not reset between pages, so the second page begins at 5. It becomes
            // the object name, which the button reads as its level number.
            int n = 1;
            for (int page = 0; page < Pages[m]; page++)
            {
                var pg = Obj("Page" + page, content);
                for (int k = 0; k < ButtonsPerPage; k++, n++)
                {
                    var b = Obj(n.ToString(System.Globalization.CultureInfo.InvariantCulture), pg);
                    Img(b, "Locked");
                    // The label must be child 0 and the lock child 1, because the tests tell a
                    // locked button by whether child 1 is active.
                    Lbl(Obj("Number", b));
                    Obj("Lock", b);
                    b.AddComponent<IsLevelOpen>();
                }
            }
            // An empty object that keeps index 1 occupied, so the dots stay at index 2, where Dots
            // looks for them.
            Obj("Arrows", grid);
            var dots = Obj("Dots", grid);
            for (int page = 0; page < Pages[m]; page++) Img(Obj("Dot" + page, dots));
        }
        // Attached last, when the grids, buttons and dots it works on are already in place.
        p.AddComponent(panel);
        return (panel, grids);
    }

    private ShopPanel BuildShop()
    {
        var p = F.Panel("ShopPanel");
        var cards = Obj("Cards", p);
        var chars = Obj("Characters", p);
        for (int i = 0; i < 3; i++)
        {
            var card = Obj("Card" + i, cards);
            Img(Obj("Frame", card, active: false), "unset");
            var lockOverlay = Obj("Lock", card);
            // The first card gets a lock overlay but no price label, so shop code has to cope with
            // a card that has none.
            if (i > 0) Lbl(Obj("Price", lockOverlay));
            Obj("Avatar" + i, chars);
        }
        var buy = Obj("Buy", p);
        var price = Obj("Price", buy);
        price.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(40, 0), new Vector2(300, 100));
        // Frames and the missing-coins text start hidden, and the shop camera sits inactive under
        // a separate rig outside the panel, so hiding the panel does not switch the camera off by
        // itself.
        var shop = new ShopPanel
        {
            Coin = Lbl(Obj("Coin", p)),
            AvatarImageObject = cards,
            BuyButton = buy,
            PriceText = Lbl(price),
            MissingText = Lbl(Obj("Missing", p, active: false)),
            NormalBorder = "Normal",
            SelectedBorder = "Selected",
            TotalText = Lbl(Obj("Total", p)),
            CamaraforShop = Obj("ShopCamera", Scene.CreateObject("ShopRig"), active: false),
            Characters = chars,
        };
        p.AddComponent(shop);
        return shop;
    }

    private SettingPanel BuildSettings()
    {
        var p = F.Panel("SettingPanel");
        // The four pictures start without a sprite, so "On" or "Off" can appear on them only if
        // the panel has set it.
        var settings = new SettingPanel
        {
            MusicOnOff = Img(Obj("Music", p)),
            SoundOnOff = Img(Obj("Sound", p)),
            VibrationOnOff = Img(Obj("Vibration", p)),
            LowGraphicOnOff = Img(Obj("LowGraphic", p)),
            onSprite = "On",
            OffSprite = "Off",
        };
        p.AddComponent(settings);
        return settings;
    }

    // ---------------- driving ----------------

    public void Frame() => Scene.Frame(FlowFixture.Dt);
    public void Seconds(float s) => F.Seconds(s);
    public UIManager Ui => F.Ui;
    /// <summary>
    /// Looks at the object's own active flag and not at its parents; a missing panel counts as not
    /// shown.
    /// </summary>
    public static bool Shown(GameObject? panel) => panel is { ActiveSelf: true };

    /// <summary>
    /// Press and release get a frame each. The first lets the game see the key go down; the second
    /// lets it see the key up, so that a following call counts as a new press.
    /// </summary>
    public void PressEscape()
    {
        Scene.Input.KeyDown(BackKey.Key);
        Frame();
        Scene.Input.KeyUp(BackKey.Key);
        Frame();
    }

    /// <summary>
    /// Turns a one-based number into page and slot: number 7 gives 6 / 4 = page 1 and 6 % 4 = slot
    /// 2. The four GetChild calls before that lead through grid, scroll and viewport to the
    /// content. It assumes four buttons per page, and a number beyond the grid has no button to
    /// return.
    /// </summary>
    public GameObject Button(int mode, int number) =>
        LevelGrids.GetChild(mode).GetChild(0).GetChild(0).GetChild(0)
            .GetChild((number - 1) / ButtonsPerPage).GetChild((number - 1) % ButtonsPerPage);

    public PageScroller Scroller(int mode) => LevelGrids.GetChild(mode).GetChild(0).GetComponent<PageScroller>()!;

    /// <summary>
    /// Gives the dot pictures in page order. The length follows the dots present, so it also shows
    /// whether their number was adjusted to the pages.
    /// </summary>
    public string?[] Dots(int mode)
    {
        var dots = LevelGrids.GetChild(mode).GetChild(2);
        return Enumerable.Range(0, dots.ChildCount).Select(i => dots.GetChild(i).GetComponent<Image>()!.Sprite).ToArray();
    }

    /// <summary>
    /// Reads the Lit child of each step, in order. The flag is the child's own, so the result is
    /// the same when the indicator itself is hidden.
    /// </summary>
    public static bool[] Lit(GameObject indicator) =>
        Enumerable.Range(0, indicator.ChildCount).Select(i => indicator.GetChild(i).GetChild(0).ActiveSelf).ToArray();

    public int Int(string key) => Store.GetInt(key);
}
