using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Flow;

/// <summary>A stall: after the player's last move nothing in the level moves or is still to happen, and no outcome came.</summary>
public sealed class StallWatchTests : IDisposable
{
    private readonly FlowFixture _f = new();
    private readonly StallWatch _watch;
    private readonly GameObject _level;

    public StallWatchTests()
    {
        _watch = _f.Scene.Find("Managers")!.AddComponent<StallWatch>();
        _f.Start(0, 0);
        _level = _f.Game.CurrentOpenLevelMode!.GetChild(0);
        var floor = _f.Scene.CreateObject("Floor", _level);
        floor.Position = new Vector2(0, -1);
        floor.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A press on the world (nothing there to tap): the player's move.</summary>
    private void Move()
    {
        _f.Scene.Input.PointerDown(new Vector2(5, 5));
        _f.Seconds(FlowFixture.Dt);
        _f.Scene.Input.PointerUp(new Vector2(5, 5));
        _f.Seconds(FlowFixture.Dt);
    }

    private Rigidbody Box(string name, Vector2 at)
    {
        var o = _f.Scene.CreateObject(name, _level);
        o.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        return rb;
    }

    [Fact]
    public void A_level_at_rest_after_the_players_move_stalls_after_five_seconds()
    {
        _f.Seconds(8);
        Assert.False(_watch.Stalled); // no move yet: the player is looking at the level
        Assert.Null(_watch.StillSince);

        Move();
        double since = _watch.StillSince!.Value;
        _f.Seconds(4.8f);
        Assert.False(_watch.Stalled);
        _f.Seconds(0.3f);
        Assert.True(_watch.Stalled);
        Assert.Equal(since, _watch.StillSince);
        Assert.InRange(_watch.StillFor, 5f, 5.2f);

        Move(); // a new move starts the count again
        Assert.False(_watch.Stalled);
        Assert.InRange(_watch.StillFor, 0f, 0.1f);
    }

    public static TheoryData<string, float, bool> BusyCases() => new()
    {
        // what is in the level, seconds after the move, stalled then
        { "a box falling then resting", 3f, false },
        { "a box falling then resting", 7.5f, true },
        { "a fuse burning 4 s", 8f, false },
        { "a fuse burning 4 s", 9.5f, true },
        { "a repeating hop timer", 5.5f, true },
        { "a pin sliding for 3 s", 7f, false },
        { "a pin sliding for 3 s", 8.5f, true },
        { "a looping decoration", 5.5f, true },
        { "a box pushed along the floor", 10f, false },
    };

    /// <summary>What keeps the level from stalling: a body moving, a call due once, a tween playing.</summary>
    [Theory]
    [MemberData(nameof(BusyCases))]
    public void Anything_still_moving_or_to_happen_holds_the_stall_off(string what, float after, bool stalled)
    {
        var holder = _f.Scene.CreateObject("Holder", _level);
        var timer = holder.AddComponent<Probe>();
        switch (what)
        {
            case "a box falling then resting": Box("Box", new Vector2(0, 3)); break;
            case "a fuse burning 4 s": timer.Invoke("boom", 4f, () => { }); break;
            case "a repeating hop timer": timer.InvokeRepeating("hop", 1f, 1f, () => { }); break;
            case "a pin sliding for 3 s":
            case "a looping decoration":
                var t = holder.AddComponent<Tween>();
                t.Relative = true; t.To = new Vector2(1, 0); t.Duration = 3f;
                if (what.Contains("looping")) { t.Loops = -1; t.Duration = 0.5f; }
                t.Play();
                break;
            case "a box pushed along the floor":
                var rb = Box("Box", new Vector2(0, -0.25f));
                timer.Pushed = rb;
                break;
        }
        Move();
        _f.Seconds(after);
        Assert.Equal(stalled, _watch.Stalled);
    }

    /// <summary>The hero walking into a wall hops every few seconds but goes nowhere: that is a stall. Walking on is not.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_hero_hopping_in_place_is_stalled_and_walking_on_is_not(bool walks, bool stalled)
    {
        var hero = _f.Scene.CreateObject("Hero", _level);
        hero.Position = new Vector2(0, -0.2f);
        hero.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.6f);
        var body = hero.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        hero.AddComponent<CharacterMove>();
        var probe = hero.AddComponent<Probe>();
        probe.InvokeRepeating("hop", 1.5f, 1.5f, () => body.Velocity = new Vector2(0, 3.5f));
        if (walks) probe.Walk = hero;

        Move();
        _f.Seconds(7);

        Assert.Equal(stalled, _watch.Stalled);
    }

    [Fact]
    public void A_hero_still_waiting_for_its_pins_waits_for_the_player_and_is_not_stalled()
    {
        var hero = _f.Scene.CreateObject("Hero", _level);
        var pin = _f.Scene.CreateObject("Pin", _level);
        hero.AddComponent<LevelManager>().MainkeyforCharactermove.Add(pin);
        var move = hero.AddComponent<CharacterMove>();
        Move();
        _f.Seconds(8);
        Assert.False(_watch.Stalled);

        move.removeKeyFormList(pin); // the pin is out: now the hero is on its own
        _f.Seconds(5.5f);
        Assert.True(_watch.Stalled);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("left")]
    public void A_level_that_is_won_lost_or_left_is_not_stalled(string how)
    {
        Move();
        _f.Seconds(5.5f);
        Assert.True(_watch.Stalled);

        if (how == "won") _f.Game.LevelCompleted();
        else if (how == "lost") _f.Game.GameOver();
        else _f.Game.ReplayButtonClick();
        _f.Seconds(0.1f);

        Assert.False(_watch.Stalled);
        Assert.Null(_watch.StillSince);
    }

    /// <summary>A component that keeps timers, pushes a body or walks its object, for the cases above.</summary>
    private sealed class Probe : Component
    {
        public Rigidbody? Pushed;
        public GameObject? Walk;

        protected override void FixedUpdate()
        {
            if (Pushed != null) Pushed.Velocity = new Vector2(1f, Pushed.Velocity.Y);
            if (Walk != null) Walk.Position += new Vector2(0.5f * Time.DeltaTime, 0);
        }
    }
}
