using System.Numerics;

namespace PinQuest.Platform;

/// <summary>Project-wide settings read from content: layers and their collision matrix, tags, gravity, step, UI reference size, quality levels.</summary>
public sealed class ProjectSettings
{
    public const int MaxLayers = 32;
    public const string DefaultLayer = "Default";
    public const string IgnoreRaycastLayer = "Ignore Raycast";

    private readonly string?[] _layers = new string?[MaxLayers];
    /// <summary>Bit j of entry i: layers i and j collide.</summary>
    private readonly uint[] _matrix = new uint[MaxLayers];

    public ProjectSettings()
    {
        _layers[0] = DefaultLayer;
        _layers[2] = IgnoreRaycastLayer;
        _layers[5] = "UI";
        for (int i = 0; i < MaxLayers; i++) _matrix[i] = uint.MaxValue;
    }

    public IReadOnlyList<string?> Layers => _layers;

    public void SetLayer(int index, string name)
    {
        if (index < 0 || index >= MaxLayers) throw new ArgumentOutOfRangeException(nameof(index), $"layer index must be 0..{MaxLayers - 1}");
        _layers[index] = name;
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        for (int i = 0; i < MaxLayers; i++) if (_layers[i] == name) return i;
        return -1;
    }

    public string? LayerName(int index) => index >= 0 && index < MaxLayers ? _layers[index] : null;

    public bool LayersCollide(int a, int b) => (_matrix[a & 31] & (1u << (b & 31))) != 0;
    public uint CollisionMask(int layer) => _matrix[layer & 31];

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide) { _matrix[a] |= 1u << b; _matrix[b] |= 1u << a; }
        else { _matrix[a] &= ~(1u << b); _matrix[b] &= ~(1u << a); }
    }

    /// <summary>Tags that content may use; "Untagged" is always allowed.</summary>
    public HashSet<string> Tags { get; } = new(StringComparer.Ordinal) { "Untagged", "MainCamera" };

    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public float FixedStep { get; set; } = GameTime.DefaultFixedStep;
    public int MaxStepsPerFrame { get; set; } = 5;
    public float MaxFrameDelta { get; set; } = 0.1f;
    /// <summary>Portrait reference resolution the UI is laid out in.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>Raycasts that start inside a collider ignore that collider (see the physics layer).</summary>
    public bool RaycastsStartInColliders { get; set; }

    public List<QualityLevel> QualityLevels { get; } = new();
    public int DefaultQualityLevel { get; set; } = 4;

    /// <summary>Free-form settings by name (ad identifiers, fill rate, delays...).</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public string Get(string key, string fallback) => Values.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback) =>
        Values.TryGetValue(key, out var v) && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;
}

/// <summary>One rendering quality level: what it switches.</summary>
public sealed class QualityLevel
{
    public string Name { get; set; } = "";
    public int Msaa { get; set; }
    /// <summary>Resolution factor of cached vector art (1 = window resolution).</summary>
    public float TextureScale { get; set; } = 1f;
    public bool Outlines { get; set; } = true;
    public bool Shadows { get; set; } = true;
    /// <summary>Liquid drawn as one surface; off, each drop is a simple disc.</summary>
    public bool LiquidSurfaces { get; set; } = true;
    /// <summary>Fraction of effect particles spawned (splinters, smoke).</summary>
    public float EffectParticles { get; set; } = 1f;
}
