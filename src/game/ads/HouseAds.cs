using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>One house advert: what the banner and the full-screen cards say about the game itself.</summary>
public sealed record HouseAd(string Title, string Line, string? Picture);

/// <summary>A tip about one mechanic, shown once the player has met it: a level reached holds a component of that name.</summary>
public sealed class HouseTip
{
    /// <summary>Name of the component that brings the mechanic into a level ("rope", "Bomb", "KeyMovement"...).</summary>
    public string Mechanic = "";
    public string Text = "";
    public string? Picture;
}

/// <summary>
/// The ad slots are the game's own: with no ad network on a desktop, the banner and the full-screen stand-ins show
/// house adverts in the game's look (<see cref="HouseAdArt"/>): a side mode not yet open and what opens it, the
/// next campaign level, a tip about a mechanic the player has met. The banner moves on every
/// <see cref="ChangeEvery"/> seconds and when tapped, but never in a level's first <see cref="QuietAtLevelStart"/>
/// seconds; a tap on it only moves it on, so it never takes the player out of a level.
/// </summary>
[ContentComponent]
public class HouseAds : Component
{
    public float ChangeEvery = 30f;
    public float QuietAtLevelStart = 5f;
    /// <summary>Names and pictures of side modes 1 to 4, in mode order.</summary>
    public List<string> ModeNames = new();
    public List<string> ModePictures = new();
    public List<HouseTip> Tips = new();

    /// <summary>What the banner shows now.</summary>
    [NotContent] public HouseAd Current = Fallback;
    /// <summary>Seconds the banner has shown <see cref="Current"/>.</summary>
    [NotContent] public float ShownFor;

    public static readonly HouseAd Fallback = new("PinQuest", "Pull the pins, save the day!", "props/pin_full");

    private int _index = -1;
    private GameObject? _level;
    private float _levelAge;
    private readonly HashSet<BannerView> _heard = new(ReferenceEqualityComparer.Instance);
    private IAdArt? _before;

    protected override void Awake()
    {
        _before = Scene.Ads.Art;
        Scene.Ads.Art = new HouseAdArt(this);
        Next();
    }

    protected override void OnDestroy()
    {
        if (Scene.Ads.Art is HouseAdArt art && art.Ads == this) Scene.Ads.Art = _before ?? new StandInAdArt();
        foreach (var b in _heard) b.OnClicked -= BannerTapped;
        _heard.Clear();
        _mechanics.Clear();
    }

    /// <summary>A level started in the last few seconds: the banner holds still.</summary>
    private bool _recheck;

    public bool InLevelStart => _level != null && _levelAge < QuietAtLevelStart;

    // real time: ads run on it, and a paused game still shows the banner
    protected override void Update()
    {
        foreach (var b in Scene.Ads.Banners)
            if (_heard.Add(b)) b.OnClicked += BannerTapped;
        float dt = Time.UnscaledDeltaTime;
        var level = GameManager._instance?.CurrentOpenLevelMode;
        if (level is { IsAlive: false }) level = null;
        if (level != _level) { _level = level; _levelAge = 0; _recheck = true; }
        else _levelAge += dt;
        ShownFor += dt;
        if (InLevelStart) return;
        // a level came or went: progress may have moved past what the banner says ("next up" the level being played)
        if (_recheck)
        {
            _recheck = false;
            if (!Adverts().Contains(Current)) { Next(); return; }
        }
        if (ShownFor >= ChangeEvery) Next();
    }

    private void BannerTapped(object? sender, EventArgs e) => Next();

    /// <summary>Moves the banner on to the next advert of those that fit the player's progress now.</summary>
    public void Next()
    {
        var all = Adverts();
        _index = all.Count == 0 ? -1 : (_index + 1) % all.Count;
        Current = _index < 0 ? Fallback : all[_index];
        ShownFor = 0;
    }

    /// <summary>Every advert that fits the player's progress: modes still locked, the next campaign level, tips met.</summary>
    public List<HouseAd> Adverts()
    {
        var list = new List<HouseAd>();
        var store = Scene.Store;
        var gm = GameManager._instance;
        int reached = store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, 0));
        int campaign = gm is { LevelModes.Count: > 0 } ? gm.LevelModes[0].ChildCount : 0;
        // the furthest open level is the one the home screen's play button starts (not worth saying while in it)
        bool inIt = gm?.CurrentOpenLevelMode is { IsAlive: true } && store.GetInt(Keys.CurrentSelectedMode) == 0
                    && store.GetInt(Keys.Of(Keys.CurrentOpenLevel, 0)) == reached;
        if ((reached < campaign || campaign == 0) && !inIt)
            list.Add(new HouseAd("NEXT UP", "Campaign " + ScreenText.Level(reached), "ui/icon/play"));
        for (int m = 1; m <= 4 && gm != null; m++)
        {
            if (store.GetInt(Keys.Of(Keys.IslevelModeOpen, m)) == 1) continue;
            var table = gm.UnlockTable(m);
            if (table.Count == 0) continue;
            string name = m - 1 < ModeNames.Count ? ModeNames[m - 1] : "MODE " + ScreenText.Number(m);
            string? picture = m - 1 < ModePictures.Count ? ModePictures[m - 1] : null;
            list.Add(new HouseAd(name, "Beat campaign LEVEL " + ScreenText.Number(table[0].WhenLevelOpen) + " to open it", picture));
        }
        foreach (var tip in Tips)
            if (Met(tip.Mechanic)) list.Add(new HouseAd("TIP", tip.Text, tip.Picture));
        return list;
    }

    /// <summary>A level the player has reached, in the campaign or an open side mode, holds the mechanic.</summary>
    public bool Met(string mechanic)
    {
        var gm = GameManager._instance;
        if (gm == null || mechanic.Length == 0) return false;
        for (int m = 0; m < gm.LevelModes.Count; m++)
        {
            if (m > 0 && Scene.Store.GetInt(Keys.Of(Keys.IslevelModeOpen, m)) != 1) continue;
            var mode = gm.LevelModes[m];
            int reached = Math.Min(Scene.Store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m)), mode.ChildCount - 1);
            for (int i = 0; i <= reached; i++)
                if (MechanicsOf(mode.GetChild(i)).Contains(mechanic)) return true;
        }
        return false;
    }

    // a level's own objects never change (the shown level is a copy), so what it holds is read once: walking every
    // reached level on each banner change cost a frame and a burst of garbage
    private readonly Dictionary<GameObject, HashSet<string>> _mechanics = new(ReferenceEqualityComparer.Instance);

    private HashSet<string> MechanicsOf(GameObject level)
    {
        if (_mechanics.TryGetValue(level, out var held)) return held;
        held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in level.GetComponentsInChildren<Component>(includeInactive: true)) held.Add(c.GetType().Name);
        _mechanics[level] = held;
        return held;
    }
}
