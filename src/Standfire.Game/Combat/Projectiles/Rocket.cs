using System.Collections;
using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Audio;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Helpers;
using Standfire.Game.Core.Pool;
using Standfire.Game.Presentation;

namespace Standfire.Game.Combat;

/// <summary>
/// A pooled rocket: flies a ballistic arc and, on its first contact, hurts every receiver within half its radius,
/// pushes loose bodies away and switches itself off. Its sphere model grows during the first second of flight.
/// </summary>
public sealed class Rocket : Component, IPoolable<Rocket>, IPreparedAtLoad
{
    // One watch for the rocket's whole life, armed per launch: a pull then makes no subscription and no routine.
    private IDisposable? _contactWatch;
    private bool _armed;

    // Seconds the sphere has been growing this flight; below 0 once it is done.
    private float _growTime = -1f;

    // One list for the blasts of every rocket, sized as the level loads: each rocket's own list grew mid-play the
    // first time its blast met a crowd (every enemy's sight sphere and every coin's trigger count). Per thread, as
    // the runtime's statics are; a blast set off from inside another's hits takes a list of its own.
    [ThreadStatic]
    private static List<Collider>? _sharedBlastHits;

    private Action<Rocket>? _returnAction;
    private Rigidbody? _rigidbody;
    private CapsuleCollider? _capsuleCollider;

    [EditorField]
    private SceneNode? _graphicSphere;

    [EditorField]
    private ParticleEffect? _explosionParticles;

    [EditorField]
    private AudioClip? _explosionSound;

    [EditorField]
    private float _radius;

    [EditorField]
    private int _damage;

    [EditorField]
    private float _explosiveForce;

    private Sounds? _sounds;

    public void Construct(Sounds sounds) => _sounds = sounds;

    public void Initialize(Action<Rocket> returnAction)
    {
        _armed = true;
        _growTime = 0f;
        Scale(0f);
        _returnAction = returnAction;
    }

    public void ReturnToPool() => _returnAction?.Invoke(this);

    public void Launch(Vector3 target, Vector3 launchDirection, float angle, int damage)
    {
        _damage = damage;
        _rigidbody ??= GetComponent<Rigidbody>();

        // Like a bullet, a pooled rocket's body must start from the launch point, not from its last blast.
        _rigidbody!.MovePosition(Node.Position);
        _rigidbody.Velocity = CulculateVelocity.Culculate(Node.Position, target, launchDirection, angle);
    }

    public void Detonate()
    {
        if (!_armed)
        {
            return;
        }

        _armed = false;
        Explode();
    }

    public void Explode()
    {
        var position = Node.Position;
        var blastHits = _sharedBlastHits ?? new List<Collider>();
        _sharedBlastHits = null;
        Physics.OverlapSphere(position, _radius * 0.5f, -1, blastHits);
        for (var i = 0; i < blastHits.Count; i++)
        {
            var hit = blastHits[i].SceneObject;
            if (hit.GetComponent<ITakeDamage>() is { } receiver)
            {
                Log.Info(hit.Name);
                receiver.TakeDamage(_damage);
            }
            else if (hit.GetComponent<Rigidbody>() is { } body)
            {
                body.AddExplosionForce(_explosiveForce, position, _radius, 0f, ForceMode.Force);
            }
        }

        blastHits.Clear();
        _sharedBlastHits = blastHits;
        if (_explosionParticles is not null)
        {
            _explosionParticles.Node.SetPositionAndRotation(position, Quaternion.Identity);
            _explosionParticles.Play();
        }

        _sounds?.PlaySound(_explosionSound);
        SceneObject.SetActive(false);
    }

    public IEnumerator GRXAnim()
    {
        var t = 0f;
        Scale(t);
        yield return null;
        while (true)
        {
            t += Time.DeltaTime;
            if (t >= 1f)
            {
                yield break;
            }

            Scale(t);
            yield return null;
        }
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Buffers;

    /// <summary>
    /// Room in the blast list for every collider on now, twice over for what pools switch on later: a blast can
    /// catch no more than the level holds.
    /// </summary>
    void IPreparedAtLoad.PrepareAtLoad()
    {
        var hits = _sharedBlastHits ??= new List<Collider>();
        var colliders = Runtime.GetSystem<PhysicsWorld>()?.ColliderCount ?? 0;
        hits.EnsureCapacity(2 * colliders);
    }

    protected override void OnCreated()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _capsuleCollider = GetComponent<CapsuleCollider>();
        _contactWatch = _capsuleCollider?.CollisionEnters().Subscribe(new ContactObserver(this));
    }

    protected override void OnFrame()
    {
        // The same growth as GRXAnim, run here so a launch starts no routine.
        if (_growTime < 0f)
        {
            return;
        }

        _growTime += Time.DeltaTime;
        if (_growTime >= 1f)
        {
            _growTime = -1f;
            return;
        }

        Scale(_growTime);
    }

    protected override void OnFirstFrame() => _explosionParticles?.Node.DetachToRoot();

    protected override void OnDisabled()
    {
        // A rocket switched off without exploding (its room closed, the level ended) must not carry its watch
        // into the next pull, or that flight would explode twice.
        _armed = false;
        _growTime = -1f;
        ReturnToPool();
    }

    protected override void OnDestroyed() => _contactWatch?.Dispose();

    private void Scale(float t)
    {
        if (_graphicSphere is not null)
        {
            _graphicSphere.LocalScale = new Vector3(t * _radius);
        }
    }

    private sealed class ContactObserver(Rocket rocket) : IObserver<Collision>
    {
        public void OnNext(Collision value)
        {
            if (rocket._armed)
            {
                rocket.Detonate();
            }
        }

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }
}
