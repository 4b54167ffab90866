using PinQuest.Platform.Hosting;

namespace PinQuest.Platform.Content;

/// <summary>
/// What a level file says about itself: the idea in one line, the player's steps that win it and one wrong move
/// that loses it, and the mechanic it is the first of its mode to show. Set only from the level's "idea", "new",
/// "solution" and "blunder" keys, which are checked at load.
/// </summary>
public sealed class LevelProof : Component
{
    public string Idea = "";
    /// <summary>The mechanic this level brings into its mode, in one line ("new"); empty when it brings none.</summary>
    public string New = "";
    public List<string> Solution = new();
    public List<string> Blunder = new();
    /// <summary>The level's file, relative to the content folder.</summary>
    [NotContent] public string File = "";

    /// <summary>The steps as a script whose line numbers are the step numbers (from 1).</summary>
    public static Script ToScript(IReadOnlyList<string> steps, string name)
    {
        var text = string.Join('\n', steps);
        return Script.Parse(text, name, DragUnits.World);
    }

    /// <summary>What is wrong with one step, or null when it is a step a proof may take.</summary>
    public static string? CheckStep(string step)
    {
        if (step.Contains('\n') || step.Contains('\r')) return "one step per line";
        var problem = Script.ParseLine(step, 1, DragUnits.World, out var command);
        if (problem != null) return problem;
        return command switch
        {
            null => "an empty step",
            TapObjectCommand or WorldDragCommand or ObjectDragCommand or WaitCommand or FramesCommand => null,
            _ => $"'{step.Trim()}' is not a step a proof may take (tap @Name, drag X1 Y1 X2 Y2 SECONDS, drag @A @B SECONDS, wait SECONDS, frames N)",
        };
    }
}
