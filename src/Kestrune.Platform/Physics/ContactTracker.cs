using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Kestrune.Platform.Physics;

/// <summary>
/// Turns the library's touching contacts into enter, stay and exit callbacks. Each step reports, in
/// this order: the exits (pairs that stopped touching, or lost a collider since the last step), the
/// stays of pairs that went on touching, in the order they began, then the enters of pairs that began
/// this step, by physics id. Every event of a step is decided before the first callback runs, so a
/// callback that disables or destroys colliders changes the next step's reports, not this one's,
/// except that a pair whose collider is gone is skipped.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, ContactPair> _pairs = [];
    private readonly List<ContactPair> _ordered = [];
    private readonly List<ContactPair> _began = [];
    private readonly List<ContactPair> _exits = [];
    private readonly List<(ContactPair Pair, Phase Phase)> _events = [];
    private readonly ContactDispatcher _dispatcher = new();
    private int _step;

    private const ContactKind CollisionKinds = ContactKind.CollisionEnter | ContactKind.CollisionStay | ContactKind.CollisionExit;

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    public void Collect(World world)
    {
        _step++;
        var head = world.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching) continue;
            if (contact.FixtureA.Tag is not Collider2D first || contact.FixtureB.Tag is not Collider2D second) continue;
            var flip = first.PhysicsId > second.PhysicsId;
            var a = flip ? second : first;
            var b = flip ? first : second;
            var key = ContactPair.KeyOf(a.PhysicsId, b.PhysicsId);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = new ContactPair(a, b, key, a.IsTrigger || b.IsTrigger);
                _pairs.Add(key, pair);
                _began.Add(pair);
                a.PairCount++;
                b.PairCount++;
            }
            if (pair.SeenStep != _step)
            {
                pair.SeenStep = _step;
                pair.Points.Clear();
            }
            // Points are worked out only for pairs someone will read them from.
            if (!pair.IsTrigger && ((a.Listeners | b.Listeners) & CollisionKinds) != 0) AddPoints(pair, contact, flip);
        }
    }

    private static void AddPoints(ContactPair pair, Contact contact, bool flip)
    {
        var count = contact.Manifold.PointCount;
        if (count == 0) return;
        contact.GetWorldManifold(out var normal, out var points);
        var n = normal.ToNumerics();
        if (flip) n = -n;
        for (var i = 0; i < count; i++) pair.Points.Add((points[i].ToNumerics(), n));
        var va = pair.A.Body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        var vb = pair.B.Body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        pair.RelativeVelocity = vb - va;
    }

    /// <summary>Ends the pairs of a collider that left the world; their exits come with the next step's reports.</summary>
    public void Removed(Collider2D collider)
    {
        if (collider.PairCount == 0) return;
        foreach (var pair in _ordered)
            if (!pair.Ended && (pair.A == collider || pair.B == collider)) End(pair, _exits);
        foreach (var pair in _began)
            if (!pair.Ended && (pair.A == collider || pair.B == collider)) End(pair, _exits);
    }

    public void Dispatch()
    {
        _events.Clear();
        foreach (var pair in _exits) _events.Add((pair, Phase.Exit));
        _exits.Clear();
        var write = 0;
        for (var read = 0; read < _ordered.Count; read++)
        {
            var pair = _ordered[read];
            if (pair.Ended) continue;
            if (pair.SeenStep != _step)
            {
                End(pair, null);
                _events.Add((pair, Phase.Exit));
                continue;
            }
            _ordered[write++] = pair;
        }
        _ordered.RemoveRange(write, _ordered.Count - write);
        foreach (var pair in _ordered) _events.Add((pair, Phase.Stay));
        if (_began.Count > 1) _began.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var pair in _began)
        {
            if (pair.Ended) continue;
            _ordered.Add(pair);
            _events.Add((pair, Phase.Enter));
        }
        _began.Clear();

        foreach (var (pair, phase) in _events)
        {
            switch (phase)
            {
                case Phase.Enter:
                    if (pair.Ended) continue;
                    pair.Entered = true;
                    _dispatcher.Send(pair, pair.IsTrigger ? ContactKind.TriggerEnter : ContactKind.CollisionEnter);
                    break;
                case Phase.Stay:
                    if (pair.Ended) continue;
                    _dispatcher.Send(pair, pair.IsTrigger ? ContactKind.TriggerStay : ContactKind.CollisionStay);
                    break;
                default:
                    if (!pair.Entered) continue;
                    pair.Points.Clear();
                    _dispatcher.Send(pair, pair.IsTrigger ? ContactKind.TriggerExit : ContactKind.CollisionExit);
                    break;
            }
        }
        _events.Clear();
    }

    public bool AreTouching(Collider2D a, Collider2D b)
    {
        var key = a.PhysicsId < b.PhysicsId ? ContactPair.KeyOf(a.PhysicsId, b.PhysicsId) : ContactPair.KeyOf(b.PhysicsId, a.PhysicsId);
        return _pairs.TryGetValue(key, out var pair) && !pair.Ended && pair.A.World is not null && pair.B.World is not null;
    }

    public bool TouchesLayers(Collider2D collider, int layerMask)
    {
        if (collider.PairCount == 0) return false;
        foreach (var pair in _pairs.Values)
        {
            if (pair.Ended) continue;
            var other = pair.A == collider ? pair.B : pair.B == collider ? pair.A : null;
            if (other is not null && other.IsAlive && (layerMask & (1 << other.SceneObject.Layer)) != 0) return true;
        }
        return false;
    }

    private void End(ContactPair pair, List<ContactPair>? exits)
    {
        pair.Ended = true;
        _pairs.Remove(pair.Key);
        pair.A.PairCount--;
        pair.B.PairCount--;
        exits?.Add(pair);
    }
}
