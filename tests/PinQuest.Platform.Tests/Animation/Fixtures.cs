using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Animation;

/// <summary>Something with a colour and a sprite, like a sprite renderer.</summary>
public class Painted : Component, ITintable, ISpriteHolder
{
    public Color Color { get; set; } = Color.White;
    public string? Sprite { get; set; }
}

/// <summary>Counts calls that content (animation events) makes on it.</summary>
[ContentComponent]
public class Counter : Component
{
    public int Hits;
    public List<string> Args = new();

    [Callable] public void Hit() => Hits++;
    [Callable] public void Note(string text) => Args.Add(text);
}
