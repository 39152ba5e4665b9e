using System.Collections;
using System.Numerics;
using System.Reactive.Disposables;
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
public sealed class Rocket : Component, IPoolable<Rocket>
{
    private readonly CompositeDisposable _onCollisionEnterDis = new();
    private readonly List<Collider> _blastHits = new();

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

    internal SceneNode? GraphicSphere
    {
        get => _graphicSphere;
        set => _graphicSphere = value;
    }

    internal ParticleEffect? ExplosionParticles
    {
        get => _explosionParticles;
        set => _explosionParticles = value;
    }

    internal AudioClip? ExplosionSound
    {
        get => _explosionSound;
        set => _explosionSound = value;
    }

    internal float Radius
    {
        get => _radius;
        set => _radius = value;
    }

    internal float ExplosiveForce
    {
        get => _explosiveForce;
        set => _explosiveForce = value;
    }

    internal int Damage => _damage;

    public void Construct(Sounds sounds) => _sounds = sounds;

    public void Initialize(Action<Rocket> returnAction)
    {
        _capsuleCollider ??= GetComponent<CapsuleCollider>();
        StartRoutine(GRXAnim());
        if (_capsuleCollider is not null)
        {
            _onCollisionEnterDis.Add(_capsuleCollider.CollisionEnters().Subscribe(new ContactObserver(this)));
        }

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
        Explode();
        _onCollisionEnterDis.Clear();
    }

    public void Explode()
    {
        var position = Node.Position;
        Physics.OverlapSphere(position, _radius * 0.5f, -1, _blastHits);
        for (var i = 0; i < _blastHits.Count; i++)
        {
            var hit = _blastHits[i].SceneObject;
            if (hit.GetComponent<ITakeDamage>() is { } receiver)
            {
                // Per hit, per blast: kept for tracing, but below the log's default level so play pays nothing for it.
                Log.Debug(hit.Name);
                receiver.TakeDamage(_damage);
            }
            else if (hit.GetComponent<Rigidbody>() is { } body)
            {
                body.AddExplosionForce(_explosiveForce, position, _radius, 0f, ForceMode.Force);
            }
        }

        _blastHits.Clear();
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

    protected override void OnCreated()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _capsuleCollider = GetComponent<CapsuleCollider>();
    }

    protected override void OnFirstFrame() => _explosionParticles?.Node.DetachToRoot();

    protected override void OnDisabled()
    {
        // A rocket switched off without exploding (its room closed, the level ended) must not carry its watch
        // into the next pull, or that flight would explode twice.
        _onCollisionEnterDis.Clear();
        ReturnToPool();
    }

    protected override void OnDestroyed() => _onCollisionEnterDis.Dispose();

    private void Scale(float t)
    {
        if (_graphicSphere is not null)
        {
            _graphicSphere.LocalScale = new Vector3(t * _radius);
        }
    }

    private sealed class ContactObserver(Rocket rocket) : IObserver<Collision>
    {
        public void OnNext(Collision value) => rocket.Detonate();

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }
}
