namespace PinQuest.Platform.Hosting;

/// <summary>How the game was started: parsed from the command line.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Every frame advances exactly 1/60 s.</summary>
    public bool FixedDt { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>True when --window was given (overrides the remembered size).</summary>
    public bool WindowSizeGiven { get; set; }
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public string? SceneFile { get; set; }
    public string? ScriptFile { get; set; }
    public bool DevMode { get; set; }
    /// <summary>check-levels: only the levels of these files (relative to the content folder); empty: every level.</summary>
    public IReadOnlyList<string> Levels { get; set; } = [];
    /// <summary>Reload the scene when a content file (or the --scene file) changes.</summary>
    public bool Watch { get; set; }
    public string Title { get; set; } = "PinQuest";
}

/// <summary>What a script (or a test) may ask of the host that runs the frames.</summary>
public interface IHostControl
{
    Scene Scene { get; }
    bool Headless { get; }
    /// <summary>Ends the run after this frame with the given exit code.</summary>
    void Quit(int exitCode = 0);
    /// <summary>Writes a PNG of the window after this frame is drawn (headless hosts write nothing).</summary>
    void Screenshot(string path);
}

/// <summary>Feeds input and actions into the frames, one call before each frame.</summary>
public interface IFrameScript
{
    void BeforeFrame(IHostControl host);
    bool Finished { get; }
}
