using PinQuest.Platform.Content;

namespace PinQuest.Game;

/// <summary>The component types the game's content may name: the platform's and the game's own.</summary>
public static class GameComponents
{
    public static ComponentRegistry Registry { get; } = new(typeof(GameComponents).Assembly);
}
