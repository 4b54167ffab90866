/*
 * Test component that notes each lifecycle call in a journal, so that tests can compare call order
 * across many objects in one list. The two hooks let a test act from inside Awake or Update.
 */
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

public sealed class Journal : List<string> { }

/// <summary>Writes every lifecycle call into a shared journal as "Name.Call".</summary>
public class Recorder : Component
{
    /// <summary>Shared by reference: spawned copies write into the same journal (a plain list would be copied).</summary>
    public Journal Journal = new();
    /// <summary>
    /// Empty means that entries carry the object's current name, looked up at each call.
    /// </summary>
    public string Label = "";
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnAwakeDo;
    /// <summary>
    /// Silences FixedUpdate, Update and LateUpdate only; the other calls are noted regardless.
    /// </summary>
    public bool RecordFrames = true;

    private string Who => Label.Length > 0 ? Label : GameObject.Name;
    private void Note(string call) => Journal.Add($"{Who}.{call}");

    protected internal override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() { if (RecordFrames) Note("FixedUpdate"); }
    /// <summary>
    /// The hook runs after the note, so whatever it causes is journalled later than this Update,
    /// and it runs even when frame calls are not recorded.
    /// </summary>
    protected internal override void Update() { if (RecordFrames) Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() { if (RecordFrames) Note("LateUpdate"); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnAppPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnAppQuit() => Note("Quit");
}
