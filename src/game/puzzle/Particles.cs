using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// One poured liquid particle: water falls, lava sinks slowly, gas floats up. Its image stretches with its speed,
/// and water that touches lava turns to gas.
/// </summary>
[ContentComponent]
public class DynamicParticle : Component
{
    public enum STATES { WATER = 0, GAS = 1, LAVA = 2, NONE = 3 }

    [NotContent] public STATES currentState = STATES.NONE;
    public GameObject? currentImage;
    /// <summary>The image of each state, by the state's number.</summary>
    public GameObject[] particleImages = Array.Empty<GameObject>();
    public float GAS_FLOATABILITY = 7.0f;
    public float particleLifeTime = 3.0f;
    [NotContent] public float startTime;

    private Rigidbody? _body;
    private Rigidbody? Body => _body ??= GetComponent<Rigidbody>();

    protected override void Awake()
    {
        if (currentState == STATES.NONE) SetState(STATES.WATER);
    }

    public void SetState(STATES newState)
    {
        if (newState == currentState) return;
        var body = Body;
        switch (newState)
        {
            case STATES.WATER:
                if (body != null) body.GravityScale = 1.0f;
                break;
            case STATES.GAS:
                particleLifeTime *= 0.5f;
                if (body != null) body.GravityScale = 0f;
                GameObject.SetLayer(SceneNames.GasLayer);
                break;
            case STATES.LAVA:
                if (body != null) body.GravityScale = 0.3f;
                break;
            case STATES.NONE:
                Scene.Destroy(GameObject);
                return;
        }
        currentState = newState;
        startTime = (float)Time.Time;
        if (body != null) body.Velocity = Vector2.Zero;
        currentImage?.SetActive(false);
        int index = (int)currentState;
        currentImage = index < particleImages.Length ? particleImages[index] : null;
        currentImage?.SetActive(true);
    }

    public void SetLifeTime(float time) => particleLifeTime = time;

    protected override void Update()
    {
        switch (currentState)
        {
            case STATES.WATER:
            case STATES.LAVA:
                MovementAnimation();
                break;
            case STATES.GAS:
                var body = Body;
                if (body != null && body.Velocity.Y < 50) body.AddForce(new Vector2(0, GAS_FLOATABILITY));
                break;
        }
    }

    /// <summary>Stretches the image sideways with horizontal speed; the vertical speed goes into a depth a flat image does not show.</summary>
    public void MovementAnimation()
    {
        if (currentImage == null || Body is not { } body) return;
        var v = body.Velocity;
        currentImage.LocalScale = new Vector2(1 + MathF.Abs(v.X) / 30f, 1);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (currentState != STATES.WATER || collision.GameObject.Tag != Tags.DynamicParticle) return;
        if (collision.Collider.GetComponent<DynamicParticle>() is { currentState: STATES.LAVA }) SetState(STATES.GAS);
    }
}

/// <summary>
/// Pours particles from its position, one per frame at most and no faster than one per 0.025 s. It keeps at most
/// <see cref="MaxLiveParticles"/> of its own alive, removing the oldest first, so a long pour cannot slow the level down.
/// </summary>
[ContentComponent]
public class ParticleGenerator : Component
{
    /// <summary>Live particles an emitter keeps by default: two emitters at this bound stay within half the frame
    /// (bench -- particles and bench -- fluid; figures in the README).</summary>
    public const int DefaultMaxLiveParticles = 2000;

    [NotContent] public float SPAWN_INTERVAL = 0.025f;
    [NotContent] public float lastSpawnTime = float.MinValue;
    public int PARTICLE_LIFETIME = 3;
    public Vector2 particleForce;
    public DynamicParticle.STATES particlesState = DynamicParticle.STATES.WATER;
    public GameObject? particlesParent;
    /// <summary>0 or less: no bound.</summary>
    public int MaxLiveParticles = DefaultMaxLiveParticles;

    // oldest first; entries destroyed by other means are dropped when the bound is reached
    private List<GameObject> _live = new();
    private int _head;
    private bool _missingReported;

    /// <summary>Particles of this emitter still alive, oldest first.</summary>
    public int LiveCount
    {
        get { Compact(); return _live.Count - _head; }
    }

    protected override void OnCloned(Component original)
    {
        // a spawned emitter keeps no record of the particles its original poured
        _live = new List<GameObject>();
        _head = 0;
    }

    protected override void Update()
    {
        float now = (float)Time.Time;
        if (!(now > lastSpawnTime + SPAWN_INTERVAL)) return;
        var template = Scene.LoadTemplate(SceneNames.ParticleTemplate);
        if (template == null)
        {
            if (!_missingReported) Log.Error($"{GameObject.Path}: no template '{SceneNames.ParticleTemplate}' to pour");
            _missingReported = true;
            return;
        }
        MakeRoom();
        var particle = Scene.Instantiate(template);
        particle.GetComponent<Rigidbody>()?.AddForce(particleForce);
        var dp = particle.GetComponent<DynamicParticle>();
        dp?.SetLifeTime(PARTICLE_LIFETIME);
        dp?.SetState(particlesState);
        particle.Position = GameObject.Position;
        // with no parent set the particles go with the emitter's own level, never outliving it at the root
        var parent = particlesParent != null ? particlesParent : GameObject.Parent;
        if (parent != null) particle.SetParent(parent, keepWorldPose: true);
        lastSpawnTime = now;
        _live.Add(particle);
    }

    private void MakeRoom()
    {
        if (MaxLiveParticles <= 0 || _live.Count - _head < MaxLiveParticles) return;
        Compact();
        while (_live.Count - _head >= MaxLiveParticles)
        {
            Scene.Destroy(_live[_head]);
            _head++;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = _head; r < _live.Count; r++)
            if (!_live[r].IsDestroying) _live[w++] = _live[r];
        _live.RemoveRange(w, _live.Count - w);
        _head = 0;
    }
}
