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

    private IPreferenceStore Store => Scene.Store;

    protected override void OnEnable()
    {
        CamaraforShop?.SetActive(true);
        Store.SetInt(Keys.Of(Keys.Avatar, 0), 1);
        AvatarSelect(Store.GetInt(Keys.CurrentSelectedAvater));
    }

    protected override void FixedUpdate()
    {
        if (Coin != null) Coin.Text = ScreenText.Number(Store.GetInt(Keys.Coins));
    }

    private bool Owned(int avatar) => Store.GetInt(Keys.Of(Keys.Avatar, avatar)) == 1;

    /// <summary>Previews avatar <paramref name="number"/>; an owned one is worn from now on.</summary>
    [Callable]
    public void AvatarSelect(int number)
    {
        currentselectAvatar = number;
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

    /// <summary>Shows preview character <paramref name="number"/> and "Total : n/3".</summary>
    public void SelectCurrentAvatar(int number)
    {
        if (Characters == null) return;
        for (int i = 0; i < Characters.ChildCount; i++)
        {
            Characters.GetChild(i).SetActive(i == number);
            if (i == number && TotalText != null) TotalText.Text = "Total : " + ScreenText.Number(number + 1) + "/3";
        }
    }

    [Callable]
    public void BuyButtonClick()
    {
        int coins = Store.GetInt(Keys.Coins);
        if (coins < Price) return;
        Store.SetInt(Keys.Of(Keys.Avatar, currentselectAvatar), 1);
        AvatarSelect(currentselectAvatar);
        Store.SetInt(Keys.Coins, Store.GetInt(Keys.Coins) - Price);
    }

    [Callable]
    public void BackButtonCLick() => Invoke(nameof(BackButtonCLick1), 0.5f, BackButtonCLick1);

    public void BackButtonCLick1()
    {
        GameManager.Show(UIManager._instance?.ShopPanel, false);
        GameManager.Show(UIManager._instance?.HomePanel, true);
        CamaraforShop?.SetActive(false);
    }
}
