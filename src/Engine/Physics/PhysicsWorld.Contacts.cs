using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dohyo.Engine;

/// <summary>Collision filtering by layer, ignore rules and joints; touches tracked and reported once.</summary>
public sealed partial class PhysicsWorld
{
    private readonly uint[] layerMasks = new uint[32];
    private readonly HashSet<ColliderPair> ignoredPairs = new();
    private readonly CollisionFilter collisionFilter;
    private readonly TriggerFilter triggerFilter;
    private readonly List<RawBegin> rawBegins = new();
    private readonly Dictionary<ColliderPair, Touch> touching = new();
    private readonly Dictionary<ColliderPair, Touch> triggerTouches = new();
    private readonly List<ColliderPair> endedPairs = new();
    private readonly List<ContactEvent> contactEvents = new();

    /// <summary>Stops (or, with false, restores) collisions between colliders on two layers; ray casts are not affected.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }

        ForgetTouchesOf(static (_, _) => true);
    }

    /// <summary>True when colliders on the two layers pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers whose colliders collide with colliders on <paramref name="layer"/>.</summary>
    public LayerMask GetCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return new LayerMask(unchecked((int)layerMasks[layer]));
    }

    /// <summary>Stops (or, with false, restores) collisions between two particular colliders.</summary>
    public void IgnoreCollision(Collider first, Collider second, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        EnsureId(first);
        EnsureId(second);
        var pair = new ColliderPair(first, second);
        if (ignore && ignoredPairs.Add(pair))
        {
            ForgetTouchesOf((a, b) => (a == first && b == second) || (a == second && b == first));
        }
        else if (!ignore)
        {
            ignoredPairs.Remove(pair);
        }
    }

    /// <summary>True when the two colliders were told to pass through each other.</summary>
    public bool GetIgnoreCollision(Collider first, Collider second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        return first.id != 0 && second.id != 0 && ignoredPairs.Contains(new ColliderPair(first, second));
    }

    private static void CheckLayer(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer, name);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31, name);
    }

    private void EnsureId(Collider collider)
    {
        if (collider.id == 0)
        {
            collider.id = ++nextColliderId;
        }
    }

    /// <summary>A touch that a new rule forbids would otherwise go on resting: drop the cached contacts of the bodies involved.</summary>
    private void ForgetTouchesOf(Func<Collider, Collider, bool> affected)
    {
        foreach (var (pair, _) in touching)
        {
            if (affected(pair.A, pair.B))
            {
                Unsettle(pair.A.home);
                Unsettle(pair.B.home);
            }
        }
    }

    /// <summary>Wakes a body and drops its cached contacts, so a rule change reaches bodies at rest too.</summary>
    private static void Unsettle(PhysicsBody? body)
    {
        if (body == null)
        {
            return;
        }

        Wake(body.Body);
        body.Body.ClearContactCache();
    }

    private static void Wake(JBody body)
    {
        if (body.MotionType != MotionType.Static)
        {
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Which pairs of shapes the library's tree keeps as candidates at all: never two shapes of one body, and
    /// never two static colliders (a static collider's body stays static for its whole life, so the answer for
    /// a pair never changes while both are in the tree). Without the second rule every pair of touching tiles and
    /// scenery pieces would be listed and tested again in every step that a body moves.
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return true;
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && (bodyA.MotionType != MotionType.Static || bodyB.MotionType != MotionType.Static);
    }

    private bool ShouldCollide(ColliderShape a, ColliderShape b)
    {
        // The library itself tests no pair without an awake dynamic body; answering that first spares the
        // lookups below for the pairs of resting and animated bodies it would drop anyway.
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if ((!bodyA.IsActive && !bodyB.IsActive) || (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic))
        {
            return false;
        }

        var first = a.Collider;
        var second = b.Collider;
        if (!first.registered || !second.registered)
        {
            return false;
        }

        if ((layerMasks[first.SceneObject.Layer] & (1u << second.SceneObject.Layer)) == 0)
        {
            return false;
        }

        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(new ColliderPair(first, second)))
        {
            return false;
        }

        return jointBodyPairs.Count == 0 || !jointBodyPairs.Contains(BodyPair(a.RigidBody, b.RigidBody));
    }

    private static (ulong, ulong) BodyPair(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>Runs inside the library's step: only copies what the arbiter says, as arbiters are reused.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var point = (Vector3)arbiter.Body1.Position;
        var normal = Vector3.UnitY;
        var usage = data.UsageMask;
        if ((usage & ContactData.MaskContact0) != 0)
        {
            point += data.Contact0.RelativePosition1;
            normal = data.Contact0.Normal;
        }
        else if ((usage & ContactData.MaskContact1) != 0)
        {
            point += data.Contact1.RelativePosition1;
            normal = data.Contact1.Normal;
        }
        else if ((usage & ContactData.MaskContact2) != 0)
        {
            point += data.Contact2.RelativePosition1;
            normal = data.Contact2.Normal;
        }
        else if ((usage & ContactData.MaskContact3) != 0)
        {
            point += data.Contact3.RelativePosition1;
            normal = data.Contact3.Normal;
        }

        rawBegins.Add(new RawBegin(data.Key.Key1, data.Key.Key2, point, normal));
    }

    private void RecordTrigger(Collider first, Collider second, Vector3 point, Vector3 normalFirstToSecond)
    {
        var pair = new ColliderPair(first, second);
        triggerTouches.TryAdd(pair, new Touch(point, ReferenceEquals(pair.A, first) ? normalFirstToSecond : -normalFirstToSecond, true));
    }

    /// <summary>After a step: new touches begin, touches that are gone end, then both sides hear of each.</summary>
    private void ReportContacts()
    {
        foreach (var raw in rawBegins)
        {
            if (!shapesById.TryGetValue(raw.Shape1, out var first) || !shapesById.TryGetValue(raw.Shape2, out var second))
            {
                continue;
            }

            // The library's normal points from the first shape's body towards the second's.
            var pair = new ColliderPair(first.Collider, second.Collider);
            var touch = new Touch(raw.Point, ReferenceEquals(pair.A, first.Collider) ? raw.Normal : -raw.Normal, false);
            if (touching.TryAdd(pair, touch))
            {
                contactEvents.Add(new ContactEvent(pair, touch, false));
            }
        }

        rawBegins.Clear();

        foreach (var (pair, touch) in triggerTouches)
        {
            if (touching.TryAdd(pair, touch))
            {
                contactEvents.Add(new ContactEvent(pair, touch, false));
            }
        }

        foreach (var (pair, touch) in touching)
        {
            if (HasEnded(pair, touch))
            {
                endedPairs.Add(pair);
                contactEvents.Add(new ContactEvent(pair, touch, true));
            }
        }

        foreach (var pair in endedPairs)
        {
            touching.Remove(pair);
        }

        endedPairs.Clear();
        triggerTouches.Clear();

        // Listeners may add, remove or move colliders; the list is only read here.
        for (var i = 0; i < contactEvents.Count; i++)
        {
            var e = contactEvents[i];
            Deliver(e.Pair.A, e.Pair.B, e.Touch.Point, -e.Touch.Normal, e.Touch.IsTrigger, e.Ended);
            Deliver(e.Pair.B, e.Pair.A, e.Touch.Point, e.Touch.Normal, e.Touch.IsTrigger, e.Ended);
        }

        contactEvents.Clear();
    }

    private bool HasEnded(ColliderPair pair, Touch touch)
    {
        if (!pair.A.registered || !pair.B.registered || pair.A.shape is not { } shapeA || pair.B.shape is not { } shapeB)
        {
            return true;
        }

        if (touch.IsTrigger)
        {
            // Resting bodies are not tested again, so a trigger touch lasts while neither side is awake.
            return !triggerTouches.ContainsKey(pair) && (IsAwake(pair.A) || IsAwake(pair.B));
        }

        return !world.GetArbiter(shapeA.ShapeId, shapeB.ShapeId, out _) && !world.GetArbiter(shapeB.ShapeId, shapeA.ShapeId, out _);
    }

    private static bool IsAwake(Collider collider) => collider.home is { IsStatic: false } body && body.Body.IsActive;

    /// <summary>Tells the components of the collider's object, and of its body's object when that is another, about a touch.</summary>
    private void Deliver(Collider self, Collider other, Vector3 point, Vector3 normalTowardsSelf, bool isTrigger, bool ended)
    {
        var contact = new Contact(other.SceneObject, other.SceneObject.Layer, point, normalTowardsSelf, isTrigger);
        DeliverTo(self.SceneObject, contact, ended);
        if (self.home is { } body && body.Owner != self.SceneObject)
        {
            DeliverTo(body.Owner, contact, ended);
        }
    }

    private void DeliverTo(SceneObject obj, Contact contact, bool ended)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var components = obj.components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (ended)
                {
                    component.CallContactEnded(contact);
                }
                else
                {
                    component.CallContact(contact);
                }
            }
            catch (Exception e)
            {
                runtime.ReportException(e, component);
            }
        }
    }

    private readonly record struct RawBegin(ulong Shape1, ulong Shape2, Vector3 Point, Vector3 Normal);

    /// <summary>Where two colliders touch; the normal points from the pair's first collider towards its second.</summary>
    private readonly record struct Touch(Vector3 Point, Vector3 Normal, bool IsTrigger);

    private readonly record struct ContactEvent(ColliderPair Pair, Touch Touch, bool Ended);

    /// <summary>Decides which pairs of shapes whose boxes overlap are tested at all.</summary>
    private sealed class CollisionFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public CollisionFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || owner.ShouldCollide(a, b);
    }

    /// <summary>Turns touches with a trigger into reports with no collision response.</summary>
    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld owner;
        private readonly INarrowPhaseFilter? inner;

        public TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? inner)
        {
            this.owner = owner;
            this.inner = inner;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.Collider.IsTrigger || b.Collider.IsTrigger))
            {
                if (penetration >= 0)
                {
                    owner.RecordTrigger(a.Collider, b.Collider, (pointA + pointB) * 0.5f, normal);
                }

                return false;
            }

            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
