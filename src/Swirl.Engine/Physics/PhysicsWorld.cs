using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// Trigger contacts between colliders, and ray casts. Once a frame, before the frame steps, it finds the pairs of
/// live colliders that overlap where at least one is a trigger and at least one side has a rigid body, and tells
/// the behaviours of both objects: enter for a new pair, stay while it lasts, exit when it ends. A pair also ends
/// when a side is disabled, deactivated, loses its body or is destroyed; then only the side still active hears of
/// it, and the other collider it is given may already be destroyed. Across a scene load, pairs with a destroyed
/// side end without a call. Behaviours hear of contacts whether or not they are enabled, so a contact can switch
/// one on. Candidate pairs come from a sort and sweep of the world boxes along the axis they spread most on.
/// </summary>
public sealed class PhysicsWorld
{
    readonly World _world;
    readonly List<Collider> _colliders = new();
    Entry[] _entries = new Entry[64];
    int _count;
    Dictionary<long, Contact> _contacts = new(PairKeys.Instance);
    Dictionary<long, Contact> _next = new(PairKeys.Instance);
    readonly List<Contact> _exits = new(), _enters = new(), _stays = new();
    int _seenLoads;

    struct Entry
    {
        public Collider Collider;
        public Shape Shape;
        public Rigidbody? Body;
        public float Lo, Hi; // extent along the sweep axis
    }

    sealed class Contact(long key, Collider a, Collider b)
    {
        public readonly long Key = key;
        public readonly Collider A = a, B = b;
    }

    enum Phase { Enter, Stay, Exit }

    // The default hash of a long folds its halves with xor, and neighbouring ids then collide in heaps.
    sealed class PairKeys : IEqualityComparer<long>
    {
        public static readonly PairKeys Instance = new();
        public bool Equals(long x, long y) => x == y;
        public int GetHashCode(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
    }

    static readonly Comparison<Contact> ByKey = (x, y) => x.Key.CompareTo(y.Key);
    static readonly IComparer<Entry> ByLo = Comparer<Entry>.Create((x, y) => x.Lo.CompareTo(y.Lo));

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Pairs in contact after the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);

    void Gather()
    {
        _count = 0;
        _colliders.RemoveAll(c => c.IsDestroyed);
        Vector3 sum = default, sumSq = default;
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            var shape = c.WorldShape();
            _entries[_count++] = new Entry { Collider = c, Shape = shape, Body = c.attachedRigidbody };
            sum += shape.Center;
            sumSq += shape.Center * shape.Center;
        }
        // Sweep along the axis the centres spread most on: a column of cream stands along y, a row of cones along x.
        var spread = sumSq - sum * sum / Math.Max(_count, 1);
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            e.Lo = e.Shape.Min[axis];
            e.Hi = e.Shape.Max[axis];
        }
    }

    static bool Interacts(in Entry a, in Entry b)
    {
        if (!a.Collider.isTrigger && !b.Collider.isTrigger) return false;
        if (a.Body is null && b.Body is null) return false;
        if (ReferenceEquals(a.Collider.gameObject, b.Collider.gameObject)) return false;
        // Colliders of one body are parts of the same thing.
        return !ReferenceEquals(a.Body, b.Body);
    }

    /// <summary>Finds new, lasting and ended trigger contacts and tells the behaviours involved.</summary>
    internal void Step()
    {
        if (_world.SceneLoadCount != _seenLoads)
        {
            _seenLoads = _world.SceneLoadCount;
            foreach (var (key, c) in _contacts.ToArray())
                if (c.A.IsDestroyed || c.B.IsDestroyed) _contacts.Remove(key);
        }

        Gather();
        Array.Sort(_entries, 0, _count, ByLo);
        _next.Clear();
        _exits.Clear(); _enters.Clear(); _stays.Clear();
        for (int i = 0; i < _count; i++)
        {
            ref readonly var a = ref _entries[i];
            float reach = a.Hi;
            for (int j = i + 1; j < _count && _entries[j].Lo <= reach; j++)
            {
                ref readonly var b = ref _entries[j];
                if (!a.Shape.BoundsOverlap(b.Shape) || !Interacts(a, b) || !a.Shape.Overlaps(b.Shape)) continue;
                var (lo, hi) = a.Collider.InstanceId < b.Collider.InstanceId ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
                long key = ((long)lo.InstanceId << 32) | (uint)hi.InstanceId;
                if (_contacts.TryGetValue(key, out var known)) { _stays.Add(known); _next[key] = known; }
                else if (!_next.ContainsKey(key)) { var made = new Contact(key, lo, hi); _enters.Add(made); _next[key] = made; }
            }
        }

        foreach (var (key, c) in _contacts) if (!_next.ContainsKey(key)) _exits.Add(c);
        (_contacts, _next) = (_next, _contacts);

        // Stays come in sweep order, which repeats exactly for the same scene; the few exits and enters are
        // put in the order the pairs were first made.
        _exits.Sort(ByKey); _enters.Sort(ByKey);
        foreach (var c in _exits) Tell(c, Phase.Exit);
        foreach (var c in _enters) Tell(c, Phase.Enter);
        foreach (var c in _stays) Tell(c, Phase.Stay);
    }

    static void Tell(Contact c, Phase phase)
    {
        TellSide(c.A, c.B, phase);
        TellSide(c.B, c.A, phase);
    }

    static void TellSide(Collider self, Collider other, Phase phase)
    {
        if (self.IsDestroyed || !self.IsAttached) return;
        var go = self.gameObject;
        TellObject(go, other, phase);
        // The body's object hears of its colliders' contacts too.
        var body = self.attachedRigidbody;
        if (body is not null && !ReferenceEquals(body.gameObject, go)) TellObject(body.gameObject, other, phase);
    }

    static void TellObject(GameObject go, Collider other, Phase phase)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed || !b._awoken) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnTriggerEnter(other); break;
                    case Phase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
            if (!go.activeInHierarchy) return; // a callback may switch its own object off
        }
    }

    // ---- ray casts -----------------------------------------------------------------------------

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        var dir = VectorMath.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return false;
        foreach (var c in _colliders)
        {
            if (!TryHit(c, origin, dir, maxDistance, layerMask, out var h)) continue;
            if (!found || h.distance < hit.distance) { hit = h; found = true; }
        }
        return found;
    }

    /// <summary>Every collider a ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var dir = VectorMath.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return [];
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
            if (TryHit(c, origin, dir, maxDistance, layerMask, out var h)) hits.Add(h);
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits.ToArray();
    }

    static bool TryHit(Collider c, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!c.IsLive || !LayerMask.Contains(layerMask, c.gameObject.layer)) return false;
        var shape = c.WorldShape();
        if (!shape.Raycast(origin, dir, out float t, out var normal) || t > maxDistance) return false;
        hit = new RaycastHit { point = origin + dir * t, normal = normal, distance = t, collider = c };
        return true;
    }
}

/// <summary>Ray casts against the current world's colliders.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.AllLayers;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        return World.Current?.Physics.Raycast(origin, direction, out hitInfo, maxDistance, layerMask) ?? false;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Current?.Physics.RaycastAll(origin, direction, maxDistance, layerMask) ?? [];

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);
}
