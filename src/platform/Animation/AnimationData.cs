using System.Numerics;

namespace PinQuest.Platform;

/// <summary>What an animation track drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (key <see cref="AnimationKey.Vector"/>).</summary>
    Position,
    /// <summary>Local rotation in degrees (key <see cref="AnimationKey.Value"/>).</summary>
    Rotation,
    /// <summary>Local scale (key <see cref="AnimationKey.Vector"/>).</summary>
    Scale,
    /// <summary>The sprite of the object's <see cref="ISpriteHolder"/> (key <see cref="AnimationKey.Sprite"/>).</summary>
    Sprite,
    /// <summary>Whether the object is active (key <see cref="AnimationKey.On"/>).</summary>
    Active,
    /// <summary>Whether the component named by <see cref="AnimationTrack.Component"/> is enabled (key <see cref="AnimationKey.On"/>).</summary>
    Enabled,
    /// <summary>Colour of the object's <see cref="ITintable"/> (key <see cref="AnimationKey.Color"/>).</summary>
    Color,
    /// <summary>Alpha of the object's <see cref="ITintable"/> (key <see cref="AnimationKey.Value"/>).</summary>
    Alpha,
}

/// <summary>One named state of an animator: a clip of tracks and events, looping or played once.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>Seconds of one pass; 0 takes the time of the last key or event.</summary>
    public float Length;
    public bool Loop;
    public float Speed = 1f;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    /// <summary>The pass length actually used.</summary>
    public float EffectiveLength
    {
        get
        {
            if (Length > 0) return Length;
            float end = 0;
            foreach (var t in Tracks) foreach (var k in t.Keys) end = MathF.Max(end, k.Time);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }
}

/// <summary>Keys for one property of one object, found by a path relative to the animator's object ("" for itself).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimatedProperty Property;
    /// <summary>Component type name for <see cref="AnimatedProperty.Enabled"/>.</summary>
    public string? Component;
    /// <summary>Keys in time order. Numbers, vectors and colours are blended between keys; sprites and on/off switch at a key.</summary>
    public List<AnimationKey> Keys = new();
}

public sealed class AnimationKey
{
    public float Time;
    public Vector2 Vector;
    public float Value;
    public Color Color = Color.White;
    public string? Sprite;
    public bool On;
}

/// <summary>A call made when a pass of the state reaches <see cref="Time"/>. Its target defaults to the animator's object.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public CallBinding Call = new();
}
