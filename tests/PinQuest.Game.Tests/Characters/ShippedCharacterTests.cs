/*
 * Builds a small scene from the real content and drives it frame by frame, so that templates,
 * animator states and game rules are checked together. Every test creates its own Stage, which
 * stores the chosen avatar, loads the scene, adds the managers and lays a floor. Use then places
 * templates under the level, and Seconds runs the frames in which they act. The first tests
 * inspect what the templates carry, and the last two let whole encounters play out with no input.
 * Nothing is shared between tests, since each Stage has its own store and scene and disposes of
 * the scene.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.Game.Tests.Characters;

/// <summary>The shipped character templates, loaded from the content folder and played on a bare floor.</summary>
public class ShippedCharacterTests
{
    private sealed class Stage : IDisposable
    {
        public readonly Scene Scene;
        public readonly MemoryPreferenceStore Store = new();
        public readonly GameManager Game;
        public readonly GameObject Level;
        public readonly LevelManager Manager;

        public Stage(int avatar = 0)
        {
            // The avatar is stored before the scene and the hero exist, so code that reads the key
            // on creation already finds it.
            Store.SetInt(Keys.CurrentSelectedAvater, avatar);
            Scene = ContentLoader.CreateScene(ContentDir(), null, Store, new Log(), GameComponents.Registry);
            var managers = Scene.CreateObject("Managers");
            Game = managers.AddComponent<GameManager>();
            managers.AddComponent<SoundManager>();
            Level = Scene.CreateObject("Level");
            Manager = Level.AddComponent<LevelManager>();
            var floor = Scene.CreateObject("Floor", Level);
            // The floor's top is at -0.75 + 0.4 / 2 = -0.55 and it spans x from -6 to 6, so
            // characters placed outside that range have nothing under them.
            floor.Position = new Vector2(0, -0.75f);
            floor.AddComponent<BoxCollider>().Size = new Vector2(12, 0.4f);
        }

        public void Dispose() => Scene.Dispose();

        /// <summary>
        /// Places a template under the level object, unrotated. A scaleX of -1 mirrors it. An
        /// unknown template name is not handled here, as the result of LoadTemplate is taken to be
        /// non-null.
        /// </summary>
        public GameObject Use(string template, Vector2 at, float scaleX = 1)
        {
            var o = Scene.Instantiate(Scene.LoadTemplate(template)!, at, 0, Level);
            o.LocalScale = new Vector2(scaleX, 1);
            return o;
        }

        public void Seconds(float s)
        {
            // Time passes in whole frames of 1/60 s: 0.1 s gives 6 frames and 0.05 s gives 3.
            // Rounding before the cast keeps a product just under a whole number from losing a
            // frame.
            for (int i = 0; i < (int)MathF.Round(s * 60); i++) Scene.Frame(1f / 60);
        }

        private static string ContentDir()
        {
            // Climbs from the test binaries towards the root and takes the first folder holding
            // content/project.json, so the build output may sit at any depth below it.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "project.json"))) return Path.Combine(d.FullName, "content");
            throw new InvalidOperationException("no content folder above the test binaries");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_avatar_has_every_state_and_shows_its_sword_only_when_armed(int avatar)
    {
        using var s = new Stage(avatar);
        var hero = s.Use("hero", new Vector2(0, 0)).GetComponent<CharacterMove>()!;
        s.Seconds(0.1f);
        var anim = hero.CharaterAnimator!;
        // The animator must sit on the first child of the hero's child at the avatar's index,
        // which shows that the stored choice picked the body.
        Assert.Same(hero.GameObject.GetChild(avatar).GetChild(0), anim.GameObject);
        foreach (var state in CharacterFixture.HeroStates) Assert.True(anim.HasState(state), state);
        var sword = anim.GameObject.FindChild("ArmFront/Sword")!;
        // The order alternates between unarmed and armed for the first six states, so the sword
        // has to be switched both on and off and cannot pass by keeping its first setting.
        foreach (var (state, armed) in new[] { ("Idle", false), ("Run1", true), ("Run", false), ("Idle1", true), ("Die", false), ("Attack", true), ("Die1", true) })
        {
            anim.Play(state);
            s.Seconds(0.1f);
            Assert.True(armed == sword.ActiveSelf, state);
        }
    }

    [Fact]
    public void The_enemy_and_the_weapon_carry_what_their_code_needs()
    {
        using var s = new Stage(2);
        var enemy = s.Use("enemy", new Vector2(3, 0)).GetComponent<EnemyMove>()!;
        var weapon = s.Use("weapon", new Vector2(-3, 0));
        s.Seconds(0.1f);
        foreach (var state in CharacterFixture.EnemyStates) Assert.True(enemy.EnemyAnimator!.HasState(state), state);
        Assert.False(enemy.DiaPartical!.ActiveSelf);
        // With avatar 2 only the third of the weapon's first three children is active, so the
        // weapon follows the stored avatar as the hero does.
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => weapon.GetChild(i).ActiveSelf));
    }

    [Theory]
    [InlineData("hero", "Player", false)]
    [InlineData("enemy", "Enemy", false)]
    [InlineData("weapon", "Wappen", false)]
    [InlineData("queen", "Queen", true)]
    [InlineData("wall", "BrekWall", false)]
    [InlineData("killground", "KillGround", true)]
    [InlineData("spikes", "Triangle", false)]
    [InlineData("pathpoint", "TargetPoint", true)]
    [InlineData("trap", "Untagged", true)]
    [InlineData("trap.release", "Untagged", true)]
    public void Templates_carry_the_tag_and_collider_their_rules_test(string template, string tag, bool sensesOnly)
    {
        using var s = new Stage();
        var o = s.Use(template, new Vector2(0, 2));
        s.Seconds(0.05f);
        Assert.Equal(tag, o.Tag);
        var colliders = o.GetComponents<Collider>();
        // This has to be checked first, because All is true for an empty sequence and would pass a
        // trigger template that has no collider.
        Assert.NotEmpty(colliders);
        // A false sensesOnly asks for at least one solid collider, not that none is a trigger.
        Assert.Equal(sensesOnly, colliders.All(c => c.IsTrigger));
        if (template == "pathpoint")
        {
            // the hero's ray must see past path points, and the hero disables their circle
            Assert.Equal(ProjectSettings.IgnoreRaycastLayer, s.Scene.Settings.LayerName(o.Layer));
            Assert.NotNull(o.GetComponent<CircleCollider>());
        }
    }

    [Fact]
    public void An_unarmed_hero_falls_to_a_patrolling_guard()
    {
        using var s = new Stage();
        var hero = s.Use("hero", new Vector2(1.5f, 0)).GetComponent<CharacterMove>()!;
        var guard = s.Use("enemy", new Vector2(-1.5f, 0), -1).GetComponent<EnemyMove>()!;
        // The patrol runs from -2.5 to 0.5, and its right end is one unit short of where the hero
        // starts at 1.5.
        guard.Path.AddRange(new[] { new Vector2(-2.5f, 0), new Vector2(0.5f, 0) });
        s.Seconds(8);
        Assert.True(s.Game.gameover);
        Assert.Equal("Die", hero.CharaterAnimator!.CurrentState);
        Assert.False(guard.Die);
    }

    [Fact]
    public void The_hero_fetches_the_weapon_then_cuts_down_the_guard_and_breaks_the_wall()
    {
        using var s = new Stage(1);
        var hero = s.Use("hero", new Vector2(-2, 0), -1).GetComponent<CharacterMove>()!;
        s.Use("weapon", new Vector2(-0.8f, -0.3f));
        // From left to right stand the hero at -2, the weapon at -0.8, the guard at 1.2 and the
        // wall at 3.2, so the hero meets the weapon before the guard.
        var guard = s.Use("enemy", new Vector2(1.2f, 0), -1).GetComponent<EnemyMove>()!;
        var wall = s.Use("wall", new Vector2(3.2f, 0.45f));
        s.Seconds(12);
        Assert.True(hero.isWappenCollect);
        Assert.True(guard.Die);
        Assert.True(wall.GetChild(1).ActiveSelf);
        Assert.True(s.Game.gamewin);
        Assert.False(s.Game.gameover);
    }
}
