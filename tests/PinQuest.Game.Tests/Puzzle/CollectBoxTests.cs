/*
 * Checks how a collect box counts balls falling through its trigger, turns the count into a
 * percentage and sends the hero off when full. Scene builds the box, a column of balls, and a hero
 * to receive the target. Nothing lies under the trigger, so balls drop out of it and can be put
 * back on top to be counted again. The tests watch the count frame by frame or after a fixed time,
 * and compare it with the label, the animators and the hero's target.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

public class CollectBoxTests
{
    private const float Dt = FlowFixture.Dt;

    /// <summary>A box trigger at the origin and a column of balls above it that fall through it one by one;
    /// the ball parent holds ten other objects besides the balls, as levels do.</summary>
    private static (FlowFixture f, CollectBox box, CharacterMove hero, GameObject movePoint, List<GameObject> balls) Scene(int parentChildren, int balls)
    {
        var f = new FlowFixture();
        var s = f.Scene;
        var heroObj = s.CreateObject("Hero");
        heroObj.Tag = Tags.Player;
        heroObj.Position = new Vector2(-2, -3);
        var hero = heroObj.AddComponent<CharacterMove>();

        var parent = s.CreateObject("Balls");
        // Fills the parent up to parentChildren objects. The box takes its total from the number
        // of children less ten, so this number and not the number of balls decides what counts as
        // full.
        for (int i = 0; i < parentChildren - balls; i++) s.CreateObject("Wall" + i, parent);
        var list = new List<GameObject>();
        for (int i = 0; i < balls; i++)
        {
            var b = s.CreateObject("Ball" + i, parent);
            b.Tag = Tags.Ball;
            // far enough apart that the ball cue, limited to one per 0.1 s, plays for each
            b.Position = new Vector2(0, 1 + 2 * i);
            b.AddComponent<Rigidbody>();
            b.AddComponent<CircleCollider>().Radius = 0.15f;
            list.Add(b);
        }

        var movePoint = s.CreateObject("MovePoint");
        var arrow = s.CreateObject("Arrow").AddComponent<Animator>();
        var boxObj = s.CreateObject("CollectBox");
        var trigger = boxObj.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(1.2f, 0.4f);
        trigger.IsTrigger = true;
        boxObj.AddComponent<Animator>();
        boxObj.AddComponent<RichLabel>().Text = "0%";
        // The box is added last, once the parent holds its children and the animators and label
        // exist.
        var box = (CollectBox)boxObj.AddComponent(new CollectBox { ArrowDownAnimation = arrow, ParentofTreaser = parent, MovePoint = movePoint });
        return (f, box, hero, movePoint, list);
    }

    /// <summary>
    /// Fifteen children give a total of 5, so the sixth ball falls in past full. Thirteen give a
    /// total of 3, where two balls show 66% and not 67%, so the share is cut down and not rounded.
    /// </summary>
    [Theory]
    [InlineData(15, 6, new[] { "20%", "40%", "60%", "80%", "100%" })]
    [InlineData(13, 3, new[] { "33%", "66%", "100%" })]
    public void The_label_counts_up_to_full_sends_the_hero_once_and_ignores_balls_past_full(int children, int balls, string[] expected)
    {
        var (f, box, hero, movePoint, list) = Scene(children, balls);
        using var fixture = f;
        var label = box.GetComponent<RichLabel>()!;
        var boxAnim = box.GetComponent<Animator>()!;
        f.Scene.Frame(Dt);
        Assert.Equal(children - 10, box.totalBallCount);
        Assert.False(boxAnim.Enabled);
        Assert.False(box.ArrowDownAnimation!.Enabled);

        var seen = new List<(string text, bool boxAnim, bool arrow, bool heroSent)>();
        int lastCount = 0;
        // Ends once the balls have dropped below -1, with 300 frames as a limit so that a stuck
        // ball fails the test and does not hang it.
        for (int i = 0; i < 300 && list.Any(b => b.Position.Y > -1); i++)
        {
            f.Scene.Frame(Dt);
            if (box.count == lastCount) continue;
            // Two balls counted in one frame would skip a label, so each change must be exactly
            // one.
            Assert.Equal(lastCount + 1, box.count);
            lastCount = box.count;
            seen.Add((label.Text, boxAnim.Enabled, box.ArrowDownAnimation.Enabled, hero.LastTargetPosition == movePoint));
        }

        Assert.Equal(balls, box.count);
        var texts = seen.Select(x => x.text).ToList();
        Assert.Equal(expected, texts.Take(expected.Length));
        // past full the label stays at 100%
        Assert.All(texts.Skip(expected.Length), t => Assert.Equal("100%", t));
        Assert.All(seen, x => Assert.True(x.boxAnim));
        // Entries are zero-based, so the box is full from index expected.Length - 1. With five
        // labels and six balls, the arrow is off for entries 0 to 3 and on for 4 and 5.
        Assert.Equal(seen.Select((_, i) => i >= expected.Length - 1).ToList(), seen.Select(x => x.arrow).ToList());
        Assert.Equal(seen.Select((_, i) => i >= expected.Length - 1).ToList(), seen.Select(x => x.heroSent).ToList());
        Assert.True(hero.TreaserReadyToCollecd);
        // every ball plays the cue, the one past full too
        Assert.Equal(balls, f.Scene.Log.Lines.Count(l => l.Text == "Mode1CoinCollect"));
        // the box never ends the level itself
        Assert.False(f.Game.gamewin);
    }

    [Fact]
    public void A_ball_that_falls_in_again_is_counted_again_and_other_objects_are_not()
    {
        // Fourteen children less ten give a total of 4, so one ball is worth 25% although no other
        // ball exists.
        var (f, box, hero, _, list) = Scene(14, 1);
        using var fixture = f;
        var stranger = f.Scene.CreateObject("Rock");
        stranger.Tag = Tags.Rock;
        // At x 0.3 the rock falls through the trigger, which reaches 0.6 to each side, and is left
        // out because of its tag.
        stranger.Position = new Vector2(0.3f, 2);
        stranger.AddComponent<Rigidbody>();
        stranger.AddComponent<CircleCollider>().Radius = 0.15f;
        f.Seconds(1f);
        Assert.Equal(1, box.count);
        Assert.Equal("25%", box.GetComponent<RichLabel>()!.Text);

        list[0].Position = new Vector2(0, 1);
        // Clearing the speed makes the second fall start from rest like the first.
        list[0].GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
        f.Seconds(1f);
        Assert.Equal(2, box.count);
        Assert.Equal("50%", box.GetComponent<RichLabel>()!.Text);
        // Two of four is not full, so the hero must still be waiting.
        Assert.False(hero.TreaserReadyToCollecd);
    }
}
