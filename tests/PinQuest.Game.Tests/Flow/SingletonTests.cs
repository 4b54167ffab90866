/*
 * Checks how long each manager can be reached through its static field: it is set once the
 * component's scene has run a frame, and null again after the object is destroyed or the scene
 * disposed. Two theories run over one table of types and field names, building the component and
 * reading the field by reflection. Two facts use GameManager alone, for overlapping scenes on one
 * thread and for scenes on two threads. Each test tears down its scenes, because a static field
 * outlives the test that filled it.
 */
using System.Reflection;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Flow;

/// <summary>The game's managers are found through static fields; each lasts as long as its object, per thread that runs a scene.</summary>
public class SingletonTests
{
    private const float Dt = 1f / 60f;

    public static TheoryData<Type, string> Singletons => new()
    {
        { typeof(GameManager), nameof(GameManager._instance) },
        { typeof(UIManager), nameof(UIManager._instance) },
        { typeof(SoundManager), nameof(SoundManager._soundManager) },
        { typeof(time_test), nameof(time_test._timeTest) },
        { typeof(HomePanel), nameof(HomePanel._instance) },
        { typeof(CamaraForMode2), nameof(CamaraForMode2._instance) },
        { typeof(GamePlayPanel), nameof(GamePlayPanel._intance) },
        { typeof(GameWinPanel), nameof(GameWinPanel._instance) },
        { typeof(LevelSelectPanle), nameof(LevelSelectPanle._instance) },
        { typeof(OutOfHeart), nameof(OutOfHeart._intance) },
        { typeof(CharacterMove), nameof(CharacterMove._instance) },
        { typeof(AdsMob), nameof(AdsMob._Admob) },
    };

    /// <summary>
    /// Only a public static field is found. A row naming anything else makes GetField return null,
    /// and the test stops with an exception instead of a failed assertion.
    /// </summary>
    private static object? Current(Type type, string field) => type.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);

    private static (Scene scene, Component component) SceneWith(Type type)
    {
        var scene = new Scene();
        var component = scene.CreateObject(type.Name).AddComponent((Component)Activator.CreateInstance(type)!);
        scene.Frame(Dt);
        return (scene, component);
    }

    [Theory]
    [MemberData(nameof(Singletons))]
    public void A_manager_is_found_while_its_object_lives_and_forgotten_when_it_is_destroyed(Type type, string field)
    {
        var (scene, component) = SceneWith(type);
        // Here `_` is a real local, not a discard: it disposes the scene even when an assertion
        // below throws.
        using var _ = scene;
        Assert.Same(component, Current(type, field));

        scene.Destroy(component.GameObject);
        scene.Frame(Dt);
        Assert.Null(Current(type, field));
    }

    [Theory]
    [MemberData(nameof(Singletons))]
    public void A_scene_torn_down_leaves_no_manager_behind(Type type, string field)
    {
        var (scene, _) = SceneWith(type);
        scene.Dispose();
        Assert.Null(Current(type, field));
    }

    [Fact]
    public void An_old_copy_going_away_leaves_the_current_manager_in_place()
    {
        var (first, old) = SceneWith(typeof(GameManager));
        // The using disposes the first scene again after the explicit Dispose below, so
        // Scene.Dispose has to accept a second call.
        using var f1 = first;
        var (second, current) = SceneWith(typeof(GameManager));
        using var f2 = second;
        Assert.Same(current, GameManager._instance);
        // The older manager may clear the static field only if the field still holds that manager;
        // clearing it unconditionally would lose the current one.
        first.Dispose();
        Assert.Same(current, GameManager._instance);
        Assert.False(old.IsAlive);
    }

    [Fact]
    public void Scenes_on_two_threads_each_see_their_own_managers()
    {
        using var here = new FlowFixture();
        GameManager? there = null;
        GameManager? thereAfterOurs = null;
        using var ready = new ManualResetEventSlim();
        using var checkedHere = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            using var other = new FlowFixture();
            there = GameManager._instance;
            ready.Set();
            // Keeps the other scene alive while this test's thread reads its own manager and runs
            // frames. Only then does the other thread run frames and read its field again, so
            // interference in either direction would show.
            checkedHere.Wait();
            other.Seconds(0.1f);
            thereAfterOurs = GameManager._instance;
        });
        thread.Start();
        ready.Wait();
        Assert.Same(here.Game, GameManager._instance);
        here.Seconds(0.1f);
        checkedHere.Set();
        thread.Join();
        Assert.NotNull(there);
        Assert.NotSame(here.Game, there);
        Assert.Same(there, thereAfterOurs);
        Assert.Same(here.Game, GameManager._instance);
    }
}
