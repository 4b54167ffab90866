using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Counts the coloured balls that fall in, shows the share as a percentage and, when full, sends the
/// hero to <see cref="MovePoint"/>.</summary>
[ContentComponent]
public class CollectBox : Component
{
    public Animator? ArrowDownAnimation;
    [NotContent] public int count;
    [NotContent] public int totalBallCount;
    [NotContent] public RichLabel? CollectParsenteg;
    [NotContent] public Animator? BoxDownAnimation;
    public GameObject? ParentofTreaser;
    public GameObject? MovePoint;

    /// <summary>Children of the ball parent that are not balls (walls, funnels and the like).</summary>
    public const int NonBallChildren = 10;

    protected override void Awake()
    {
        // the label is drawn on a canvas, so it may sit on a child of the box
        CollectParsenteg = GetComponent<RichLabel>() ?? GetComponentInChildren<RichLabel>(true);
        BoxDownAnimation = GetComponent<Animator>();
        if (BoxDownAnimation != null) BoxDownAnimation.Enabled = false;
        if (ArrowDownAnimation != null) ArrowDownAnimation.Enabled = false;
    }

    protected override void Start()
    {
        totalBallCount = (ParentofTreaser?.ChildCount ?? 0) - NonBallChildren;
        if (totalBallCount <= 0)
            Log.Warning($"collect box {GameObject.Path}: the ball parent needs more than {NonBallChildren} children");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Ball) return;
        SoundManager._soundManager?.Mode1CoinCollect();
        count++;
        // a box with no balls to count is full at the first one
        int percent = totalBallCount > 0 ? count * 100 / totalBallCount : 100 + count - 1;
        if (BoxDownAnimation != null) BoxDownAnimation.Enabled = true;
        if (percent > 100) return;
        if (CollectParsenteg != null) CollectParsenteg.Text = percent + "%";
        if (percent != 100) return;
        if (ArrowDownAnimation != null) ArrowDownAnimation.Enabled = true;
        if (CharacterMove._instance is { } hero && MovePoint != null)
        {
            hero.TreaserReadyToCollecd = true;
            hero.movePoint(MovePoint);
        }
    }
}

/// <summary>Keeps a canvas label over a point of the world (the percentage over the collect box).</summary>
[ContentComponent]
public class CollectBoxLabel : Component
{
    /// <summary>The label's rectangle; by default the first child's.</summary>
    public RectTransform? Label;
    /// <summary>The world object it follows; by default the parent of this canvas.</summary>
    public GameObject? Follow;
    /// <summary>Offset from the followed object, in world units.</summary>
    public Vector2 Offset;

    protected override void LateUpdate()
    {
        var canvas = GetComponent<Canvas>();
        Label ??= GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetComponent<RectTransform>() : null;
        var follow = Follow ?? GameObject.Parent;
        if (canvas == null || Label == null || follow == null) return;
        Label.AnchorMin = Label.AnchorMax = new Vector2(0.5f, 0.5f);
        Label.AnchoredPosition = canvas.WorldToCanvas(follow.Position + Offset) - canvas.Size / 2;
    }
}
