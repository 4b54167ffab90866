using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>A level's data: the hero's waypoints, the pins that hold him back, the enemies that must die.</summary>
[ContentComponent]
public class LevelManager : Component
{
    public List<Vector2> Path = new();
    public List<GameObject> MainkeyforCharactermove = new();
    public List<GameObject> EnemyList = new();
}

/// <summary>One row of a side mode's unlock table.</summary>
public sealed class OpenLevelInidicater
{
    /// <summary>Campaign level number (from 1) whose completion applies this row.</summary>
    public int WhenLevelOpen;
    /// <summary>How many levels of the side mode are available from then on.</summary>
    public int HowMamyLevelOpen;
}
