using System.Numerics;
using Standfire.Engine;
using Standfire.Engine.Particles;
using Standfire.Engine.Physics;
using Standfire.Game.Core.Pool;

namespace Standfire.Game.Combat;

/// <summary>
/// A pooled bullet: flies straight at a fixed speed towards the point one unit above its target's origin as of
/// launch, hurts the first thing it touches and switches itself off, which puts it back in its pool.
/// </summary>
public sealed class Bullet : Component, IPoolable<Bullet>, IPreparedAtLoad
{
    private Action<Bullet>? _returnToPull;

    [EditorField]
    private float _speed;

    private Rigidbody? _rigidbody;
    private Vector3 _direction;
    private int _damage;

    [EditorField]
    private ParticleEffect[] _bulletImpacts = [];

    [EditorField]
    private SceneObject[] _trails = [];

    private bool _isLaunched;
    private int _damageUpgrades;
    private IDisposable? _contactWatch;
    private bool _impactsDetached;

    internal int DamageLevel => _damageUpgrades;

    public void Initialize(Action<Bullet> returnAction)
    {
        _returnToPull = returnAction;
        _isLaunched = false;
    }

    public void ReturnToPool() => _returnToPull?.Invoke(this);

    public void Launch(SceneNode target, int damage, int damageProgression)
    {
        _damageUpgrades = damageProgression;
        EnableProgressionParticles(damageProgression);
        _damage = damage;
        _direction = target.Position + Vector3.UnitY - Node.Position;
        Node.Rotation = VectorMath.LookRotation(VectorMath.Normalize(_direction));
        _isLaunched = true;
        if (_rigidbody is not null)
        {
            // A pooled bullet wakes with the body and velocity of its last flight; without this its first step
            // starts from the old hit and the next contacts come late or not at all.
            _rigidbody.MovePosition(Node.Position);
            _rigidbody.Velocity = VectorMath.Normalize(_direction) * _speed;
        }
    }

    public void EnableProgressionParticles(int level)
    {
        var shown = Math.Min(level, _trails.Length - 1);
        for (var k = 0; k < _trails.Length; k++)
        {
            _trails[k].SetActive(k == shown);
        }
    }

    public void ApplyDestruction(Collision collision)
    {
        if (_bulletImpacts.Length > 0)
        {
            if (_damageUpgrades > _bulletImpacts.Length - 1)
            {
                _damageUpgrades = _bulletImpacts.Length - 1;
            }

            // A level below 0 has no effect of its own; the first one stands in.
            var effect = _bulletImpacts[Math.Max(0, _damageUpgrades)];
            effect.Node.Position = collision.ContactCount > 0 ? collision.GetContact(0).Point : Node.Position;
            effect.Node.Rotation = VectorMath.LookRotation(VectorMath.Normalize(Node.Position - collision.SceneObject.Node.Position));
            effect.Play();
        }

        SceneObject.SetActive(false);
    }

    protected override void OnCreated()
    {
        _rigidbody = GetComponent<Rigidbody>();

        // One watch for the bullet's whole life: pulls then subscribe nothing.
        _contactWatch = GetComponent<Collider>()?.CollisionEnters().Subscribe(new ContactObserver(this));
    }

    int IPreparedAtLoad.PrepareOrder => PrepareOrder.Arranges;

    void IPreparedAtLoad.PrepareAtLoad() => DetachImpacts();

    /// <summary>
    /// Takes the impact effects off the bullet: they stay where the last hit left them, not on the bullet that goes
    /// back to the pool. Done for pooled bullets while the level loads (the scene's list of top objects grows then,
    /// not at a first shot), else on the bullet's first frame.
    /// </summary>
    internal void DetachImpacts()
    {
        if (_impactsDetached)
        {
            return;
        }

        _impactsDetached = true;
        for (var i = 0; i < _bulletImpacts.Length; i++)
        {
            _bulletImpacts[i].Node.DetachToRoot();
        }
    }

    protected override void OnFirstFrame() => DetachImpacts();

    protected override void OnPhysicsStep()
    {
        if (_isLaunched && _rigidbody is not null)
        {
            _rigidbody.Velocity = VectorMath.Normalize(_direction) * _speed;
        }
    }

    protected override void OnDisabled() => ReturnToPool();

    protected override void OnDestroyed() => _contactWatch?.Dispose();

    private void OnContact(Collision collision)
    {
        // Several contacts can arrive in one step; only the first, while still flying, counts.
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        collision.SceneObject.GetComponent<ITakeDamage>()?.TakeDamage(_damage);
        ApplyDestruction(collision);
    }

    private sealed class ContactObserver(Bullet bullet) : IObserver<Collision>
    {
        public void OnNext(Collision value) => bullet.OnContact(value);

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }
}
