using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Storage;

// shop DIR: the shop panel buys avatar 1 again and again on the store in DIR, and between purchases the coins come
// back and the avatar is given up again in one commit. Says "buying" once the first purchase is done and runs until
// it is killed. In every committed state Coins + 5000 * Avatar1 is 5000 and the avatar is worn exactly when owned.
if (args.Length != 2 || args[0] != "shop")
{
    Console.Error.WriteLine("usage: shop DIR");
    return 2;
}

var (store, notice) = SqlitePreferenceStore.Open(args[1]);
if (notice != null) Console.Error.WriteLine(notice);
var scene = new Scene(store: store);
var panel = scene.CreateObject("ShopPanel");
panel.SetActive(false);
var cards = scene.CreateObject("Cards", panel);
var characters = scene.CreateObject("Characters", panel);
for (int i = 0; i < 3; i++)
{
    var card = scene.CreateObject("Card" + i, cards);
    scene.CreateObject("Frame", card).AddComponent<Image>();
    scene.CreateObject("Lock", card);
    scene.CreateObject("Avatar" + i, characters);
}
var shop = new ShopPanel { AvatarImageObject = cards, Characters = characters, BuyButton = scene.CreateObject("Buy", panel) };
panel.AddComponent(shop);

string owned = Keys.Of(Keys.Avatar, 1);
void GiveBack() => store.Batch(() =>
{
    store.SetInt(Keys.CurrentSelectedAvater, 0);
    store.SetInt(owned, 0);
    store.SetInt(Keys.Coins, store.GetInt(Keys.Coins) + ShopPanel.Price);
});

store.Batch(() =>
{
    store.SetInt(Keys.Coins, ShopPanel.Price);
    store.SetInt(owned, 0);
    store.SetInt(Keys.CurrentSelectedAvater, 0);
});
panel.SetActive(true);
scene.Frame(1f / 60f);
for (long n = 0; ; n++)
{
    shop.AvatarSelect(1);
    shop.BuyButtonClick();
    if (n == 0)
    {
        Console.Out.WriteLine("buying");
        Console.Out.Flush();
    }
    GiveBack();
}
