using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Music, sound, vibration and low-graphics switches. The first three are stored inverted (0 = on).</summary>
[ContentComponent]
public class SettingPanel : Component
{
    public Image? MusicOnOff;
    public Image? SoundOnOff;
    public Image? VibrationOnOff;
    public Image? LowGraphicOnOff;
    public string? onSprite;
    public string? OffSprite;

    /// <summary>Quality level for a stored "LowGraphic" of 1 and of 0.</summary>
    public const int LowQualityLevel = 1, NormalQualityLevel = 4;

    private IPreferenceStore Store => Scene.Store;

    protected override void Awake()
    {
        Picture(SoundOnOff, Keys.Sound);
        Picture(MusicOnOff, Keys.Music);
        Picture(VibrationOnOff, Keys.Vibration);
        Picture(LowGraphicOnOff, Keys.LowGraphic);
        ApplyQuality();
    }

    private void Picture(Image? image, string key)
    {
        if (image != null) image.Sprite = Store.GetInt(key) != 0 ? OffSprite : onSprite;
    }

    private void ApplyQuality() => ApplyQuality(Scene);

    /// <summary>Sets the quality level the stored "LowGraphic" choice stands for.</summary>
    public static void ApplyQuality(Scene scene) =>
        scene.Quality.Level = scene.Store.GetInt(Keys.LowGraphic) != 0 ? LowQualityLevel : NormalQualityLevel;

    private void Flip(Image? image, string key)
    {
        bool wasOff = Store.GetInt(key) != 0;
        if (image != null) image.Sprite = wasOff ? onSprite : OffSprite;
        Store.SetInt(key, wasOff ? 0 : 1);
    }

    [Callable] public void MusicOnOffButtonClick() => Flip(MusicOnOff, Keys.Music);
    [Callable] public void SoundonoffButtonclick() => Flip(SoundOnOff, Keys.Sound);
    [Callable] public void VibrationonoffButtonclick() => Flip(VibrationOnOff, Keys.Vibration);

    // the switch applies the same levels as the panel's creation, so the choice holds at once and after a restart
    [Callable]
    public void LowGraphicsonoffButtonclick()
    {
        Flip(LowGraphicOnOff, Keys.LowGraphic);
        ApplyQuality();
    }

    [Callable]
    public void SettingCloseButtonCLick() => Invoke(nameof(SettingCloseButtonCLick1), 0.5f, SettingCloseButtonCLick1);

    public void SettingCloseButtonCLick1()
    {
        GameManager.Show(UIManager._instance?.SettingPanel, false);
        GameManager.Show(UIManager._instance?.HomePanel, true);
    }
}

/// <summary>
/// Scales its sprite to cover the main camera's view, keeping the sprite's proportions: the side that fits exactly
/// fills the view, the other overhangs it evenly (a wide window crops the top and bottom of a portrait backdrop
/// instead of widening its bricks).
/// </summary>
[ContentComponent]
public class SetBgWithResution : Component
{
    private (int w, int h, float ortho) _fitFor = (-1, -1, -1);

    protected override void OnEnable() => Resize();

    // on the desktop the window can be resized while the background stays shown
    protected override void LateUpdate()
    {
        var cam = Scene.MainCamera;
        if (cam == null) return;
        if (_fitFor != (Scene.Screen.Width, Scene.Screen.Height, cam.OrthographicSize)) Resize();
    }

    public void Resize()
    {
        var cam = Scene.MainCamera;
        var sprite = GetComponent<SpriteRenderer>();
        if (cam == null || sprite == null || Scene.Screen.Height <= 0) return;
        float h = cam.ViewHeight;
        float w = h / Scene.Screen.Height * Scene.Screen.Width;
        var size = sprite.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        float k = MathF.Max(w / size.X, h / size.Y);
        GameObject.LocalScale = new Vector2(k, k);
        _fitFor = (Scene.Screen.Width, Scene.Screen.Height, cam.OrthographicSize);
    }
}
