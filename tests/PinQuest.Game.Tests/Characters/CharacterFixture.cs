using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

/// <summary>
/// A flow scene with one hand-built level: a floor at y = -0.55 (the hero's feet), a <see cref="LevelManager"/> and
/// whatever the test puts in it. Bodies in it float (gravity scale 0) unless a test says otherwise, so walks and
/// impacts are exact.
/// </summary>
internal sealed class CharacterFixture : IDisposable
{
    public const float Dt = FlowFixture.Dt;
    public static readonly string[] HeroStates = { "Idle", "Idle1", "Run", "Run1", "Die", "Die1", "Attack" };
    public static readonly string[] EnemyStates = { "Idle", "Run", "Attack", "Attack 0", "Die" };

    public FlowFixture Flow { get; }
    public Scene Scene => Flow.Scene;
    public GameObject Level { get; }
    public LevelManager Manager { get; }
    public int Frames { get; private set; }

    public CharacterFixture(int mode = 0, int level = 0, int avatar = 0)
    {
        Flow = new FlowFixture();
        Flow.Store.SetInt(Keys.CurrentSelectedMode, mode);
        Flow.Store.SetInt(Keys.Of(Keys.CurrentOpenLevel, mode), level);
        Flow.Store.SetInt(Keys.CurrentSelectedAvater, avatar);
        Level = Scene.CreateObject("Level");
        Manager = Level.AddComponent<LevelManager>();
        Static("Floor", new Vector2(0, -0.75f), new Vector2(30, 0.4f), "Untagged");
    }

    public void Dispose() => Flow.Dispose();

    public bool Won => Flow.Game.gamewin;
    public bool Lost => Flow.Game.gameover;
    public int Int(string key) => Flow.Store.GetInt(key);
    public int Cues(string line) => Scene.Log.Lines.Count(l => l.Text == line);

    public void Frame() { Scene.Frame(Dt); Frames++; }

    public void Seconds(float s)
    {
        for (int i = 0, n = (int)MathF.Round(s / Dt); i < n; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; returns how many it took, or fails after the limit.</summary>
    public int Until(Func<bool> condition, float limitSeconds = 20)
    {
        for (int i = 0; i < limitSeconds / Dt; i++)
        {
            if (condition()) return i;
            Frame();
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    public GameObject Obj(string name, Vector2 at, string tag = "Untagged")
    {
        var o = Scene.CreateObject(name, Level);
        o.Position = at;
        o.Tag = tag;
        return o;
    }

    public GameObject Static(string name, Vector2 at, Vector2 size, string tag, bool trigger = false)
    {
        var o = Obj(name, at, tag);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>A floating body moving at a fixed velocity.</summary>
    public GameObject Mover(string name, Vector2 at, string tag, Vector2 velocity, float radius = 0.2f)
    {
        var o = Obj(name, at, tag);
        var rb = o.AddComponent<Rigidbody>();
        rb.GravityScale = 0;
        rb.Velocity = velocity;
        o.AddComponent<CircleCollider>().Radius = radius;
        return o;
    }

    /// <summary>A path point: a small circle trigger that ray casts ignore.</summary>
    public GameObject PathPoint(Vector2 at)
    {
        var o = Obj("Point", at, Tags.TargetPoint);
        o.Layer = Scene.Settings.LayerIndex(ProjectSettings.IgnoreRaycastLayer);
        var c = o.AddComponent<CircleCollider>();
        c.Radius = 0.15f;
        c.IsTrigger = true;
        return o;
    }

    public static Animator AnimatorWith(GameObject o, IEnumerable<string> states)
    {
        var a = new Animator();
        foreach (var s in states) a.States.Add(new AnimatorState { Name = s, Length = 0.5f, Loop = true });
        o.AddComponent(a);
        return a;
    }

    /// <summary>The hero: solid capsule, trigger box, three avatars each with an animated child 0. Faces left (x scale +1).</summary>
    public CharacterMove Hero(Vector2 at, Action<CharacterMove>? preset = null, bool floating = true)
    {
        var o = Obj("Hero", at, Tags.Player);
        var rb = o.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        if (floating) rb.GravityScale = 0;
        o.AddComponent<CapsuleCollider>().Size = new Vector2(0.5f, 1.1f);
        var sense = o.AddComponent<BoxCollider>();
        sense.Size = new Vector2(0.6f, 1.1f);
        sense.IsTrigger = true;
        for (int i = 0; i < 3; i++)
        {
            var avatar = Scene.CreateObject("Avatar" + i, o);
            AnimatorWith(Scene.CreateObject("Body", avatar), HeroStates);
        }
        var hero = new CharacterMove();
        preset?.Invoke(hero);
        o.AddComponent(hero);
        return hero;
    }

    public static string? State(CharacterMove hero) => hero.CharaterAnimator?.CurrentState;

    /// <summary>An enemy with its capsule, trigger area, animator and death effect.</summary>
    public EnemyMove Enemy(string name, Vector2 at, float facing = 1, params Vector2[] patrol)
    {
        var o = Obj(name, at, Tags.Enemy);
        o.LocalScale = new Vector2(facing, 1);
        var rb = o.AddComponent<Rigidbody>();
        rb.GravityScale = 0;
        rb.FreezeRotation = true;
        o.AddComponent<CapsuleCollider>().Size = new Vector2(0.5f, 1.1f);
        var area = o.AddComponent<BoxCollider>();
        area.Size = new Vector2(0.7f, 1.1f);
        area.IsTrigger = true;
        var body = Scene.CreateObject("Body", o);
        var puff = Scene.CreateObject("Puff", o);
        var enemy = new EnemyMove { EnemyAnimator = AnimatorWith(body, EnemyStates), DiaPartical = puff };
        enemy.Path.AddRange(patrol);
        o.AddComponent(enemy);
        return enemy;
    }
}
