using System.Numerics;

namespace PinQuest.Platform;

/// <summary>Drawing order of an object: renderers implement it; taps and point tests pick the topmost.</summary>
public interface ISortingSource
{
    int SortingLayer { get; }
    int SortingOrder { get; }
}

/// <summary>Something with a rectangle on screen (UI elements); scripts tap its centre.</summary>
public interface IScreenRect
{
    /// <summary>The element's rectangle in window pixels (x, y of the top-left corner, y down).</summary>
    bool TryGetScreenRect(out System.Drawing.RectangleF rect);
}

/// <summary>Anything drawn with a colour (renderers, UI images and labels); tweens and animations drive it.</summary>
public interface ITintable
{
    Color Color { get; set; }
}

/// <summary>Anything that shows a named sprite (sprite renderers, UI images); animations swap it.</summary>
public interface ISpriteHolder
{
    string? Sprite { get; set; }
}

/// <summary>"Now" as a local time. The game asks the scene's services for one; the desktop supplies a tamper-resistant clock.</summary>
public interface IClock
{
    DateTime Now { get; }
}
