using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Roulette.Engine.Physics;

/// <summary>
/// The bridge to Aether.Physics2D. On each physics step: bodies take over placements set by code, gravity
/// and forces are applied, colliders rebuild changed shapes and follow their objects, the world steps, the
/// objects follow their bodies, and trigger entries go to the components of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly AetherWorld _world;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<(Fixture A, Fixture B)> _began = [];
    private readonly List<(Fixture A, Fixture B)> _dispatching = [];
    private readonly List<Component> _handlers = [];

    static PhysicsWorld()
    {
        // The time-of-impact pass only acts between dynamic and static bodies; our fixed colliders are kinematic
        // (they follow their objects), so it would do nothing but allocate on every step. The switch is
        // process-wide; this engine is the only user of the library.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld()
    {
        _world = new AetherWorld(AVector2.Zero); // gravity is applied per body, so each can scale it
        _world.ContactManager.BeginContact = contact =>
        {
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) _began.Add((contact.FixtureA, contact.FixtureB));
            return true;
        };
    }

    /// <summary>Canvas units per physics metre; the solver is tuned for bodies of about a metre.</summary>
    public float UnitsPerMeter { get; } = 100f;

    /// <summary>Gravity in canvas units per second² (9.81 m/s² downwards by default).</summary>
    public Vector2 Gravity { get; set; } = new(0, -981f);

    /// <summary>The active bodies, in the order they became active.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    internal AVector2 ToMeters(Vector2 v) => new(v.X / UnitsPerMeter, v.Y / UnitsPerMeter);
    internal Vector2 ToUnits(AVector2 v) => new(v.X * UnitsPerMeter, v.Y * UnitsPerMeter);

    internal void Attach(PhysicsBody body)
    {
        if (body.Body is not null) return;
        var b = _world.CreateBody(ToMeters(body.SceneObject.Position), body.SceneObject.Rotation * (MathF.PI / 180f), AetherBodyType.Dynamic);
        body.Created(b);
        _bodies.Add(body);
        foreach (var c in _colliders) c.Dirty = true; // colliders beneath may now belong to it
    }

    internal void Detach(PhysicsBody body)
    {
        if (body.Body is null) return;
        foreach (var c in _colliders)
            if (c.FixtureBody == body.Body) RemoveFixtures(c);
        _world.Remove(body.Body);
        body.Released();
        _bodies.Remove(body);
        foreach (var c in _colliders) c.Dirty = true;
    }

    internal void Register(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
        collider.Dirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (!_colliders.Remove(collider)) return;
        RemoveFixtures(collider);
        if (collider.OwnBody is not null)
        {
            _world.Remove(collider.OwnBody);
            collider.OwnBody = null;
        }
        collider.AttachedBody = null;
    }

    private static void RemoveFixtures(Collider c)
    {
        if (c.FixtureBody is not null)
            foreach (var f in c.Fixtures) c.FixtureBody.Remove(f);
        c.Fixtures.Clear();
        c.FixtureBody = null;
        c.Key.Clear();
    }

    internal void Step(float dt)
    {
        if (_bodies.Count == 0 && _colliders.Count == 0) return;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(Gravity);
        for (var i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
        _world.Step(dt);
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        DispatchTriggers();
    }

    private void SyncCollider(Collider c)
    {
        var owner = c.SceneObject.GetComponentInParent<PhysicsBody>();
        if (owner is { Body: null }) owner = null;
        var obj = c.SceneObject;
        nkast.Aether.Physics2D.Dynamics.Body target;
        if (owner is null)
        {
            if (c.OwnBody is null)
            {
                c.OwnBody = _world.CreateBody(ToMeters(obj.Position), obj.Rotation * (MathF.PI / 180f), AetherBodyType.Kinematic);
                c.Dirty = true;
            }
            c.OwnBody.SetTransform(ToMeters(obj.Position), obj.Rotation * (MathF.PI / 180f));
            target = c.OwnBody;
        }
        else
        {
            if (c.OwnBody is not null)
            {
                RemoveFixtures(c);
                _world.Remove(c.OwnBody);
                c.OwnBody = null;
            }
            target = owner.Body!;
        }
        c.AttachedBody = owner;

        var scale = obj.LossyScale;
        var maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        c.Scratch.Clear();
        var mapping = new ShapeMapping(obj, owner?.SceneObject, scale, UnitsPerMeter);
        c.WriteKey(mapping, maxScale, c.Scratch);
        c.Scratch.Add(c.IsTrigger ? 1 : 0);

        if (!c.Dirty && c.FixtureBody == target && SameKey(c.Key, c.Scratch)) return;
        if (!c.Dirty && c.FixtureBody == target && c.TryUpdateInPlace(c.Key, c.Scratch))
        {
            c.Key.Clear();
            c.Key.AddRange(c.Scratch);
            target.SetTransform(target.Position, target.Rotation); // refreshes the broad-phase bounds
            owner?.ApplyMass();
            return;
        }
        RemoveFixtures(c);
        c.Key.AddRange(c.Scratch);
        c.Key.RemoveAt(c.Key.Count - 1);
        foreach (var shape in c.BuildShapes(c.Key))
        {
            var f = target.CreateFixture(shape);
            f.IsSensor = c.IsTrigger;
            f.Tag = c;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixtures.Add(f);
        }
        c.Key.Add(c.IsTrigger ? 1 : 0);
        c.FixtureBody = target;
        c.Dirty = false;
        owner?.ApplyMass();
    }

    private static bool SameKey(List<float> a, List<float> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (MathF.Abs(a[i] - b[i]) > 1e-5f) return false;
        return true;
    }

    private void DispatchTriggers()
    {
        if (_began.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_began);
        _began.Clear();
        foreach (var (fa, fb) in _dispatching)
        {
            if (fa.Tag is not Collider a || fb.Tag is not Collider b) continue;
            if (a.IsDestroyed || b.IsDestroyed) continue;
            Notify(a, b);
            Notify(b, a);
        }
        _dispatching.Clear();
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object (and of its body's object) that <paramref name="other"/> entered.</summary>
    private void Notify(Collider self, Collider other)
    {
        Send(self.SceneObject, other);
        var bodyObj = self.AttachedBody?.SceneObject;
        if (bodyObj is not null && bodyObj != self.SceneObject) Send(bodyObj, other);
    }

    private void Send(SceneObject obj, Collider other)
    {
        _handlers.Clear();
        _handlers.AddRange(obj.Components);
        foreach (var h in _handlers)
        {
            if (!h.IsActiveAndEnabled) continue;
            try { h.CallTriggerEnter(other); }
            catch (Exception e) { Log.Error($"Trigger hook of {h} failed: {e}", "engine"); }
        }
        _handlers.Clear();
    }
}
