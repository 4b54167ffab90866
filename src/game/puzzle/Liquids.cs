using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// One body of a water or lava pool. Touching the other liquid, or stone, turns it to stone: the liquid look goes,
/// the stone look shows, and from then on it is stone to everything it touches, so a mixing front runs through
/// connected pools one contact at a time.
/// </summary>
public abstract class LiquidBody : Component
{
    public PhysicsMaterial? MaterialAffterMix;
    public GameObject? Smokeparticle;
    [NotContent] public bool onetime;
    [NotContent] public AudioSource? MixSound;

    /// <summary>The tag of the liquid this one sets to stone.</summary>
    protected abstract string OtherLiquid { get; }

    protected override void Awake() => MixSound = GetComponent<AudioSource>();

    protected override void OnCollisionStay(Collision collision)
    {
        if (onetime) return;
        var tag = collision.GameObject.Tag;
        if (tag == OtherLiquid) whenWaterAndLavaMix();
        if (!onetime && tag == Tags.MixLavaandWater) whenWaterAndLavaMix();
    }

    public void whenWaterAndLavaMix()
    {
        var look = GetComponent<MeshRenderer>();
        if (look != null) look.Enabled = false;
        if (GameObject.ChildCount > 0) GameObject.GetChild(0).SetActive(true);
        GameObject.Tag = Tags.MixLavaandWater;
        GameObject.SetLayer(SceneNames.DefaultLayer);
        Invoke(nameof(changem), 4f, changem);
        if (Smokeparticle != null) Scene.Instantiate(Smokeparticle, GameObject);
        onetime = true;
        if (Scene.Store.GetInt(Keys.Sound) == 0) MixSound?.Play();
    }

    public void changem()
    {
        var circle = GetComponent<CircleCollider>();
        if (circle != null) circle.Material = MaterialAffterMix;
    }
}

[ContentComponent]
public class Lava : LiquidBody
{
    protected override string OtherLiquid => Tags.Water;

    // only live lava spoils the weapon; stone that reaches it is harmless
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag == Tags.Wappen && GameObject.Tag == Tags.Lava)
            GameManager._instance?.GameOver();
    }
}

[ContentComponent]
public class Water : LiquidBody
{
    protected override string OtherLiquid => Tags.Lava;
}

/// <summary>Poison gas: kills the hero (once the level is not already lost) and any enemy it touches.</summary>
[ContentComponent]
public class Gass : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Tag == Tags.Player)
        {
            GameObject.SetLayer(SceneNames.GasLayer);
            if (GameManager._instance is not { gameover: true }) CharacterMove._instance?.PlayerDia();
        }
        if (other.Tag == Tags.Enemy) other.GetComponent<EnemyMove>()?.die();
    }
}

/// <summary>
/// A ball: a plain one resting against a coloured one takes its colour and passes it on; lava loses the level
/// and swallows the ball; the first ball into a target point sends the hero off.
/// </summary>
[ContentComponent]
public class Balls : Component
{
    /// <summary>Sprite of a coloured ball.</summary>
    public string? Traser;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag != Tags.Lava) return;
        var game = GameManager._instance;
        if (game is { gameover: false }) game.GameOver();
        Scene.Destroy(GameObject);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (GameObject.Tag == Tags.Ball || collision.GameObject.Tag != Tags.Ball) return;
        SoundManager._soundManager?.Mode1CoinCollect();
        GameObject.Tag = Tags.Ball;
        var look = GetComponent<SpriteRenderer>();
        var source = collision.GameObject.GetComponent<SpriteRenderer>();
        if (look != null)
        {
            if (source != null) look.Color = source.Color;
            look.Sprite = Traser;
        }
        GameObject.LocalScale = new Vector2(0.2f, 0.2f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject;
        if (target.Tag != Tags.TargetPoint) return;
        var gate = target.GetComponent<CircleCollider>();
        if (gate != null) gate.Enabled = false;
        var hero = CharacterMove._instance;
        if (hero == null) return;
        hero.TreaserReadyToCollecd = true;
        hero.movePoint(GameObject);
    }
}
