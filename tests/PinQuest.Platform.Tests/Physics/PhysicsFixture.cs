/*
 * Builds scenes and objects for the physics tests and records what happens to them. A test usually
 * calls NewScene, adds objects with the extension methods, attaches a Recorder where events
 * matter, and then calls Steps. The small components at the end count taps and supply a drawing
 * order for the point tests.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests: one fixed step per frame of 1/60 s.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Tests turn steps into time with this: 60 steps are one second.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The callback changes the settings before the scene is created from them, so layers and
    /// gravity are in place when the scene starts.
    /// </summary>
    public static Scene NewScene(Action<ProjectSettings>? configure = null)
    {
        var settings = new ProjectSettings();
        configure?.Invoke(settings);
        return new Scene(settings);
    }

    /// <summary>
    /// Runs whole frames, not bare physics steps, so input and component updates take part as well.
    /// </summary>
    public static void Steps(this Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    public static GameObject Obj(this Scene scene, string name, Vector2 at, GameObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Position = at;
        return o;
    }

    /// <summary>A static box (no body) of the given size.</summary>
    public static GameObject Ground(this Scene scene, Vector2 at, Vector2 size, string name = "Ground")
    {
        var o = scene.Obj(name, at);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Adds only the body; the caller adds a collider to give it a shape. Colliders without this
    /// call, as in Ground, stay static.
    /// </summary>
    public static Rigidbody Body(this GameObject o, BodyType type = BodyType.Dynamic, float mass = 1f)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.BodyType = type;
        rb.Mass = mass;
        return rb;
    }

    public static GameObject DynamicBox(this Scene scene, string name, Vector2 at, Vector2 size)
    {
        var o = scene.Obj(name, at);
        o.Body();
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static GameObject DynamicCircle(this Scene scene, string name, Vector2 at, float radius)
    {
        var o = scene.Obj(name, at);
        o.Body();
        o.AddComponent<CircleCollider>().Radius = radius;
        return o;
    }
}

/// <summary>Writes down every physics event its object receives, with the physics step it came in.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Holds enters, stays and trigger events in one list in order of arrival, as text such as
    /// "enter Floor", so two runs can be compared for order too. The end of a collision is not
    /// written down.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<(int Step, string Other, Vector2 RelativeVelocity, Vector2 Normal, int Points)> Enters = new();
    /// <summary>
    /// One entry per contact, not per step: an object touching three others adds the same step
    /// number three times.
    /// </summary>
    public readonly List<int> StaySteps = new();
    public readonly List<string> TriggerEnters = new();
    public readonly List<string> TriggerExits = new();
    public Action<Collision>? OnEnter;

    /// <summary>
    /// The step is already counted when its events arrive, so contacts of the first step are noted
    /// under 1.
    /// </summary>
    private int Step => Scene.Physics.StepCount;

    protected internal override void OnCollisionEnter(Collision c)
    {
        Events.Add("enter " + c.GameObject.Name);
        Enters.Add((Step, c.GameObject.Name, c.RelativeVelocity, c.Normal, c.ContactPoints.Length));
        // Called last, after the event is stored, so a callback that destroys the other object
        // cannot lose the record of it.
        OnEnter?.Invoke(c);
    }

    protected internal override void OnCollisionStay(Collision c)
    {
        Events.Add("stay " + c.GameObject.Name);
        StaySteps.Add(Step);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("tenter " + other.GameObject.Name);
        TriggerEnters.Add(other.GameObject.Name);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Events.Add("texit " + other.GameObject.Name);
        TriggerExits.Add(other.GameObject.Name);
    }
}

/// <summary>Counts taps on its object.</summary>
internal sealed class TapCounter : Component
{
    public int Taps;
    protected internal override void OnTap() => Taps++;
}

/// <summary>Stands in for a renderer's drawing order.</summary>
internal sealed class Sorting : Component, ISortingSource
{
    /// <summary>
    /// Tests set Layer and Order; the physics reads them through the two interface properties
    /// below, which only pass them on.
    /// </summary>
    public int Layer { get; set; }
    public int Order { get; set; }
    public int SortingLayer => Layer;
    public int SortingOrder => Order;
}
