namespace PinQuest.App.Tests;

/// <summary>The game keeps its managers in static fields: test classes that run games in this process take turns.</summary>
[CollectionDefinition(Name)]
public sealed class GameStatics
{
    public const string Name = "game statics";
}
