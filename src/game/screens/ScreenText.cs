using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The formats and the indicator rule the level panels share.</summary>
internal static class ScreenText
{
    public static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Level(int index) => "LEVEL " + Number(index + 1);

    /// <summary>Shows the coin balance and the level number; returns the level index C of the mode being played.</summary>
    public static int ShowLevelData(IPreferenceStore store, Label? coin, Label? levelText)
    {
        int c = store.GetInt(Keys.Of(Keys.CurrentOpenLevel, store.GetInt(Keys.CurrentSelectedMode)));
        if (coin != null) coin.Text = Number(store.GetInt(Keys.Coins));
        if (levelText != null) levelText.Text = Level(c);
        return c;
    }

    /// <summary>Draws <paramref name="image"/> in the avatar the hero wears (the first look when the stored one has none).</summary>
    public static void ShowWornAvatar(IPreferenceStore store, Image? image, IReadOnlyList<string> sprites)
    {
        if (image == null || sprites.Count == 0) return;
        int worn = store.GetInt(Keys.CurrentSelectedAvater);
        image.Sprite = sprites[worn >= 0 && worn < sprites.Count ? worn : 0];
    }

    /// <summary>Child i − 1 of <paramref name="hearts"/> shows <paramref name="off"/> when i is above <paramref name="left"/>, <paramref name="on"/> otherwise.</summary>
    public static void ShowHearts(GameObject? hearts, int left, string? on, string? off)
    {
        if (hearts == null) return;
        for (int i = 1; i <= hearts.ChildCount; i++)
            if (hearts.GetChild(i - 1).GetComponent<Image>() is { } img) img.Sprite = i > left ? off : on;
    }

    /// <summary>Lights the first <paramref name="lit"/> steps (the lit mark is each step's child 0).</summary>
    public static void LightIndicator(GameObject? indicator, int lit)
    {
        if (indicator == null) return;
        for (int i = 1; i <= indicator.ChildCount; i++)
        {
            var step = indicator.GetChild(i - 1);
            if (step.ChildCount > 0) step.GetChild(0).SetActive(i < lit + 1);
        }
    }
}
