using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The avatar shop: preview a card, wear an owned avatar at once, buy a locked one for <see cref="Price"/> coins.</summary>
[ContentComponent]
public class ShopPanel : Component
{
    public const int Price = 5000;

    public Label? Coin;
    /// <summary>Child n is the card of avatar n: child 0 its frame (an image), child 1 its lock overlay.</summary>
    public GameObject? AvatarImageObject;
    public GameObject? BuyButton;
    public string? NormalBorder;
    public string? SelectedBorder;
    public Label? TotalText;
    public GameObject? CamaraforShop;
    /// <summary>Child n is the preview character of avatar n.</summary>
    public GameObject? Characters;
    [NotContent] public int currentselectAvatar;
    /// <summary>The price on the buy button: it shakes when the coins do not reach it.</summary>
    public Label? PriceText;
    /// <summary>Says how many coins a purchase lacks; hidden until one does.</summary>
    public Label? MissingText;

    public const float ShakeTime = 0.45f;
    public const float ShakeAmplitude = 18f;
    private float _shakeLeft;
    private bool _shaking;
    private Vector2 _priceHome;

    private IPreferenceStore Store => Scene.Store;

    protected override void OnEnable()
    {
        CamaraforShop?.SetActive(true);
        Store.SetInt(Keys.Of(Keys.Avatar, 0), 1);
        ShowPrices();
        AvatarSelect(Store.GetInt(Keys.CurrentSelectedAvater));
    }

    protected override void OnDisable() => StopShake();

    protected override void FixedUpdate()
    {
        if (Coin != null) Coin.Text = ScreenText.Number(Store.GetInt(Keys.Coins));
    }

    protected override void Update()
    {
        if (!_shaking || PriceText?.GetComponent<RectTransform>() is not { } rt) return;
        _shakeLeft -= Time.UnscaledDeltaTime;
        if (_shakeLeft <= 0) { StopShake(); return; }
        float t = ShakeTime - _shakeLeft;
        rt.AnchoredPosition = _priceHome + new Vector2(ShakeAmplitude * MathF.Sin(t * 55f) * (_shakeLeft / ShakeTime), 0);
    }

    /// <summary>Every card's lock overlay carries the price of its avatar.</summary>
    private void ShowPrices()
    {
        string price = ScreenText.Number(Price);
        if (PriceText != null) PriceText.Text = price;
        if (AvatarImageObject == null) return;
        for (int i = 1; i < AvatarImageObject.ChildCount; i++)
            if (Card(i) is { ChildCount: > 1 } card)
                foreach (var label in card.GetChild(1).GetComponentsInChildren<Label>(includeInactive: true)) label.Text = price;
    }

    /// <summary>Avatars the player owns, the free one included.</summary>
    public int OwnedCount()
    {
        int n = 0;
        for (int i = 0; i < Avatars; i++) if (Owned(i)) n++;
        return n;
    }

    public const int Avatars = 3;

    private bool Owned(int avatar) => Store.GetInt(Keys.Of(Keys.Avatar, avatar)) == 1;

    /// <summary>Previews avatar <paramref name="number"/>; an owned one is worn from now on.</summary>
    [Callable]
    public void AvatarSelect(int number)
    {
        currentselectAvatar = number;
        MissingText?.GameObject.SetActive(false);
        SelectCurrentAvatar(number);
        bool owned = Owned(number);
        if (owned) Store.SetInt(Keys.CurrentSelectedAvater, number);
        BuyButton?.SetActive(!owned);
        if (Card(number) is { ChildCount: > 1 } card) card.GetChild(1).SetActive(!owned);
        if (AvatarImageObject == null) return;
        int worn = Store.GetInt(Keys.CurrentSelectedAvater);
        for (int i = 0; i < AvatarImageObject.ChildCount; i++)
        {
            if (!Owned(i)) continue;
            var c = AvatarImageObject.GetChild(i);
            if (c.ChildCount < 2) continue;
            c.GetChild(1).SetActive(false);
            var frame = c.GetChild(0);
            frame.SetActive(true);
            var img = frame.GetComponent<Image>();
            if (img == null) continue;
            if (i != worn) img.Sprite = NormalBorder;
            if (i == number) img.Sprite = SelectedBorder;
        }
    }

    private GameObject? Card(int n) => AvatarImageObject != null && n >= 0 && n < AvatarImageObject.ChildCount ? AvatarImageObject.GetChild(n) : null;

    /// <summary>Shows preview character <paramref name="number"/>, and "Total : n/3" with n the avatars owned.</summary>
    public void SelectCurrentAvatar(int number)
    {
        if (TotalText != null) TotalText.Text = "Total : " + ScreenText.Number(OwnedCount()) + "/3";
        if (Characters == null) return;
        for (int i = 0; i < Characters.ChildCount; i++) Characters.GetChild(i).SetActive(i == number);
    }

    [Callable]
    public void BuyButtonClick()
    {
        int coins = Store.GetInt(Keys.Coins);
        if (coins < Price)
        {
            // say why nothing was bought
            if (MissingText != null)
            {
                int missing = Price - coins;
                MissingText.Text = ScreenText.Number(missing) + (missing == 1 ? " MORE COIN NEEDED" : " MORE COINS NEEDED");
                MissingText.GameObject.SetActive(true);
            }
            StartShake();
            return;
        }
        // owned, worn and paid for land together: a crash never leaves the coins spent and the avatar not owned
        Store.Batch(() =>
        {
            Store.SetInt(Keys.Of(Keys.Avatar, currentselectAvatar), 1);
            AvatarSelect(currentselectAvatar);
            Store.SetInt(Keys.Coins, Store.GetInt(Keys.Coins) - Price);
        });
    }

    private void StartShake()
    {
        if (PriceText?.GetComponent<RectTransform>() is not { } rt) return;
        if (!_shaking) _priceHome = rt.AnchoredPosition;
        _shaking = true;
        _shakeLeft = ShakeTime;
    }

    private void StopShake()
    {
        if (_shaking && PriceText?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = _priceHome;
        _shaking = false;
        _shakeLeft = 0;
    }

    /// <summary>True while the price shakes after a purchase the coins did not reach.</summary>
    public bool Shaking => _shaking;

    [Callable]
    public void BackButtonCLick() => Invoke(nameof(BackButtonCLick1), 0.5f, BackButtonCLick1);

    public void BackButtonCLick1()
    {
        GameManager.Show(UIManager._instance?.ShopPanel, false);
        GameManager.Show(UIManager._instance?.HomePanel, true);
        CamaraforShop?.SetActive(false);
    }
}
