namespace PinQuest.Platform.Graphics;

/// <summary>
/// The rendering quality level in force. Levels come from the project settings (defaults below when content has
/// none). Setting <see cref="Level"/> applies texture density, outlines, shadows and effect counts at once; MSAA
/// can only change when the window is opened again, so it is recorded in <see cref="PendingMsaa"/>.
/// </summary>
public sealed class Quality
{
    private readonly List<QualityLevel> _levels;
    private int _level;

    public Quality(ProjectSettings settings)
    {
        _levels = settings.QualityLevels.Count > 0 ? settings.QualityLevels : Defaults();
        _level = Math.Clamp(settings.DefaultQualityLevel, 0, _levels.Count - 1);
        AppliedMsaa = Current.Msaa;
    }

    public IReadOnlyList<QualityLevel> Levels => _levels;
    public QualityLevel Current => _levels[_level];

    /// <summary>Index into <see cref="Levels"/>; out-of-range values are clamped.</summary>
    public int Level
    {
        get => _level;
        set
        {
            int v = Math.Clamp(value, 0, _levels.Count - 1);
            if (v == _level) return;
            _level = v;
            Changed?.Invoke(this);
        }
    }

    /// <summary>Raised after the level changed.</summary>
    public event Action<Quality>? Changed;

    public float TextureScale => Current.TextureScale;
    public bool Outlines => Current.Outlines;
    public bool Shadows => Current.Shadows;
    public float EffectParticles => Current.EffectParticles;
    public bool LiquidSurfaces => Current.LiquidSurfaces;

    /// <summary>The MSAA sample count the window was opened with (set by the host).</summary>
    public int AppliedMsaa { get; set; }
    /// <summary>The sample count to open the window with next time, when it differs from the one in force.</summary>
    public int? PendingMsaa => Current.Msaa != AppliedMsaa ? Current.Msaa : null;

    /// <summary>How many of <paramref name="count"/> effect particles to spawn (at least one when any are asked for).</summary>
    public int ScaleParticles(int count) => count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * EffectParticles));

    public static List<QualityLevel> Defaults() => new()
    {
        new() { Name = "Very Low", Msaa = 0, TextureScale = 0.5f, Outlines = false, Shadows = false, EffectParticles = 0.25f, LiquidSurfaces = false },
        new() { Name = "Low", Msaa = 0, TextureScale = 0.75f, Outlines = true, Shadows = false, EffectParticles = 0.5f, LiquidSurfaces = false },
        new() { Name = "Medium", Msaa = 0, TextureScale = 1f, Outlines = true, Shadows = false, EffectParticles = 0.75f },
        new() { Name = "High", Msaa = 4, TextureScale = 1f, Outlines = true, Shadows = true, EffectParticles = 1f },
        new() { Name = "Very High", Msaa = 4, TextureScale = 1.25f, Outlines = true, Shadows = true, EffectParticles = 1f },
        new() { Name = "Ultra", Msaa = 8, TextureScale = 1.5f, Outlines = true, Shadows = true, EffectParticles = 1f },
    };
}
