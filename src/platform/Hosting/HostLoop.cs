using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// The frame loop both hosts run. Each frame: the host reads the outside world (a window's pointer, keys, size and
/// focus; nothing headless), the script feeds its step, the scene runs its frame and builds the draw list, the
/// host's backend draws it (raylib in a window, a recorder or nothing headless), then the host paces itself.
/// </summary>
public abstract class HostLoop : IHostControl
{
    public abstract Scene Scene { get; }
    public abstract bool Headless { get; }

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public abstract void Screenshot(string path);

    /// <summary>The outside asks the run to end (the window's close button).</summary>
    protected virtual bool CloseRequested => false;
    /// <summary>Before the script's step: read input and the window into the scene.</summary>
    protected virtual void ReadOutside() { }
    /// <summary>Real seconds the coming frame advances.</summary>
    protected abstract float NextDelta();
    /// <summary>After the frame is drawn: wait for real time, if this host keeps to it.</summary>
    protected virtual void Pace() { }

    /// <summary>The frame after which the run settles the heap: the home screen is up and answering by then.</summary>
    public const int SettleAtFrame = 3;
    private int _frames;

    /// <summary>
    /// Moves everything the built game holds into the oldest generation, once, while the player looks at the first
    /// screen: otherwise the first collection during play moves the whole freshly built game at once, a frame of 30 to
    /// 70 ms in the player's first level. Two young collections do it without a full one.
    /// </summary>
    public static void SettleHeap()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>One frame of the scene, then its drawing handed to the backend.</summary>
    protected void Step(float dt)
    {
        Scene.Frame(dt);
        Scene.GetSystem<RenderSystem>()?.Present();
    }

    /// <summary>
    /// Runs frames until quit, <see cref="CloseRequested"/> or <paramref name="stopRequested"/>, or the end of the script
    /// when <paramref name="endWithScript"/>. Runs the quitting callbacks once and returns the exit code.
    /// </summary>
    protected int Loop(IFrameScript? script, Func<bool>? stopRequested, bool endWithScript)
    {
        while (!QuitRequested)
        {
            if (CloseRequested || stopRequested?.Invoke() == true) break;
            ReadOutside();
            if (script != null)
            {
                if (!script.Finished) script.BeforeFrame(this);
                else if (endWithScript) break;
            }
            Step(NextDelta());
            if (++_frames == SettleAtFrame) SettleHeap();
            if (StartMarks.On)
            {
                StartMarks.Mark("first frame");
                StartMarks.Report(Console.Error);
            }
            Pace();
        }
        Scene.AppQuit();
        return ExitCode;
    }
}
