/*
 * Covers what surrounds the characters: a trap set off by what falls in, a held object released by
 * a weight, the art of the chosen avatar, a keyboard tool for previewing animations and the drawn
 * sight rays. The tests attach the component to objects built by hand and run frames so that it is
 * set up. Then they drop something in, press keys or switch an object off and on, and read the
 * effect. DevMode is set before the first frame in the tests that depend on it.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

public class PropsAndToolTests
{
    [Theory]
    [InlineData("BigRock", true)]
    [InlineData("Enemy", true)]
    [InlineData("rock", false)]
    [InlineData("Player", false)]
    public void A_trap_springs_for_big_rocks_and_enemies_only(string tag, bool springs)
    {
        using var f = new CharacterFixture();
        var ice = f.Obj("Ice", new Vector2(3, 3));
        var tween = new Tween { Animate = TweenProperty.LocalPosition, Relative = true, To = new Vector2(0, 1), Duration = 0.5f };
        ice.AddComponent(tween);
        var trap = f.Static("Trap", new Vector2(0, 2), new Vector2(1, 0.4f), "Untagged", trigger: true);
        // The trap is given only the object to move; it has to find this animator on its child by
        // itself.
        var look = CharacterFixture.AnimatorWith(f.Scene.CreateObject("Look", trap), new[] { "Still", "IceWasTrigger" });
        trap.AddComponent(new Trape { TrapeObject = ice });
        f.Frame();
        var faller = f.Mover("Faller", new Vector2(0, 3), tag, new Vector2(0, -2));
        // At 2 a second the faller drops 1.2 in this time, from y = 3 into the trap, whose top is
        // at 2.2.
        f.Seconds(0.6f);

        // The tween lasts 0.5 s and may be running or finished by now; either shows that the trap
        // sprang.
        Assert.Equal(springs, tween.IsPlaying || tween.IsComplete);
        Assert.Equal(springs ? "IceWasTrigger" : "Still", look.CurrentState);
        Assert.True(faller.IsAlive);
    }

    [Theory]
    [InlineData("Weight", true)]
    [InlineData("BigRock", false)]
    [InlineData("Enemy", false)]
    public void A_held_object_falls_only_when_a_weight_lands_in_the_area(string tag, bool falls)
    {
        using var f = new CharacterFixture();
        var held = f.Obj("Held", new Vector2(3, 2));
        var body = held.AddComponent<Rigidbody>();
        // A kinematic body ignores gravity, which is what holds the object up; release means
        // turning it dynamic.
        body.BodyType = BodyType.Kinematic;
        held.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        var area = f.Static("Area", new Vector2(0, 2), new Vector2(1, 0.4f), "Untagged", trigger: true);
        area.AddComponent(new Treaps { traps = held });
        f.Frame();
        f.Mover("Faller", new Vector2(0, 3), tag, new Vector2(0, -2));
        f.Seconds(1);

        Assert.Equal(falls ? BodyType.Dynamic : BodyType.Kinematic, body.BodyType);
        // Falling below 1.9 from a start at 2 shows that the object really drops, beyond the
        // change of body type.
        Assert.Equal(falls, held.Position.Y < 1.9f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)] // no such avatar: nothing shown
    public void The_weapon_and_the_hero_show_only_the_worn_avatar_each_time_they_are_shown(int avatar)
    {
        using var f = new CharacterFixture(avatar: avatar);
        var weapon = f.Obj("Sword", new Vector2(2, 0), Tags.Wappen);
        for (int i = 0; i < 3; i++) f.Scene.CreateObject("Art" + i, weapon);
        weapon.AddComponent<Wappen>();
        var hero = f.Hero(new Vector2(0, 0));
        f.Frame();

        // A child's position among its siblings is its avatar number, so the array has at most one
        // true entry, at the chosen index.
        bool[] Shown(GameObject o) => Enumerable.Range(0, 3).Select(i => o.GetChild(i).ActiveSelf).ToArray();
        var expected = Enumerable.Range(0, 3).Select(i => i == avatar).ToArray();
        Assert.Equal(expected, Shown(weapon));
        Assert.Equal(expected, Shown(hero.GameObject));
        // Avatar 3 matches none of the children 0 to 2, so nothing is shown and the hero is left
        // without an animator.
        if (avatar < 3)
        {
            // The animator sits one level below the avatar's art, on its first child, and must be
            // the one of the avatar being shown.
            Assert.Same(hero.GameObject.GetChild(avatar).GetChild(0).GetComponent<Animator>(), hero.CharaterAnimator);
            Assert.Equal("Idle", CharacterFixture.State(hero));
        }
        else Assert.Null(hero.CharaterAnimator);

        // Changing the stored choice and then switching the weapon off and on shows that the
        // choice is read again on each activation, not just at the start.
        f.Flow.Store.SetInt(Keys.CurrentSelectedAvater, 1);
        weapon.SetActive(false);
        weapon.SetActive(true);
        Assert.Equal(new[] { false, true, false }, Shown(weapon));
    }

    [Fact]
    public void A_hero_component_on_the_queen_keeps_her_authored_look()
    {
        // Avatar 1 is chosen on purpose: if avatar art were picked on the queen too, her child 0,
        // the Look, would be hidden.
        using var f = new CharacterFixture(avatar: 1);
        var queen = f.Obj("Queen", new Vector2(2, 0), Tags.Queen);
        var look = CharacterFixture.AnimatorWith(f.Scene.CreateObject("Look", queen), new[] { "Idle" });
        f.Scene.CreateObject("Bubble", queen);
        var her = new CharacterMove { CharaterAnimator = look };
        queen.AddComponent(her);
        f.Frame();
        Assert.True(queen.GetChild(0).ActiveSelf && queen.GetChild(1).ActiveSelf);
        // The animator assigned beforehand must survive the set-up and not be replaced by one
        // looked up from an avatar.
        Assert.Same(look, her.CharaterAnimator);
    }

    /// <summary>
    /// The model stays in Idle when Q is pressed, which has no state here, and also when D and G
    /// are pressed outside dev mode.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "D", "G" }, "Die")]
    [InlineData(true, new[] { "X" }, "Run1")]
    [InlineData(true, new[] { "Z", "C" }, "Die1")]
    [InlineData(true, new[] { "Q" }, "Idle")]
    [InlineData(false, new[] { "D", "G" }, "Idle")]
    public void The_preview_tool_plays_states_from_the_keyboard_only_in_dev_mode(bool dev, string[] keys, string state)
    {
        using var f = new CharacterFixture();
        f.Scene.DevMode = dev;
        var model = f.Obj("Model", new Vector2(0, 3));
        var anim = CharacterFixture.AnimatorWith(model, CharacterFixture.HeroStates);
        model.AddComponent(new Test { enemyAnimater = anim });
        f.Frame();
        // The keys of a row go down before the same frame, so the tool meets them together and
        // only the resulting state is checked.
        foreach (var k in keys) f.Scene.Input.KeyDown(k);
        f.Frame();
        Assert.Equal(state, anim.CurrentState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sight_rays_are_drawn_only_in_dev_mode(bool dev)
    {
        using var f = new CharacterFixture();
        f.Scene.DevMode = dev;
        var hero = f.Hero(new Vector2(0, 0.2f)); // clear of the floor, so it stays put
        hero.GameObject.LocalScale = new Vector2(-1, 1);
        var guard = f.Enemy("Guard", new Vector2(-3, 1), -1);
        f.Seconds(0.1f);
        var lines = f.Scene.FindComponents<LineRenderer>();
        Assert.Equal(dev ? 2 : 0, lines.Count);
        // Outside dev mode there are no lines to inspect, and the Single calls below would throw.
        if (!dev) return;
        var heroLine = lines.Single(l => l.Name.StartsWith("Hero", StringComparison.Ordinal));
        // The hero at (0, 0.2) faces right: his line starts 0.7 ahead and 0.2 below his centre, at
        // (0.7, 0), and is 1 long.
        Assert.Equal(new Vector2(0.7f, 0f), heroLine.GetPosition(0));
        Assert.Equal(new Vector2(1.7f, 0f), heroLine.GetPosition(1));
        var guardLine = lines.Single(l => l.Name.StartsWith("Guard", StringComparison.Ordinal));
        // The guard at (-3, 1) faces left, so its line runs from -3.7 to -4.7. Unlike the hero's,
        // it stays at the height of the centre.
        Assert.Equal(new Vector2(-3.7f, 1), guardLine.GetPosition(0));
        Assert.Equal(new Vector2(-4.7f, 1), guardLine.GetPosition(1));
        guard.die();
        // A dead guard's object is gone after about a second, so 1.1 s is enough for its line to
        // go too, while the hero's remains.
        f.Seconds(1.1f);
        Assert.Equal(new[] { heroLine }, f.Scene.FindComponents<LineRenderer>()); // it goes with its guard
    }
}
