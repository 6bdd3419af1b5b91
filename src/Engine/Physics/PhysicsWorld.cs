using Engine.Objects;
using Engine.Platform;
using nkast.Aether.Physics2D.Collision;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// The 2D physics of an engine instance: the active colliders in a sweep order along x, the bodies,
/// trigger contacts and overlap queries.
/// <para>
/// Every physics step moves the kinematic bodies, brings every moved collider up to date, finds the
/// touching pairs in which at least one collider is a trigger, and calls <c>OnTriggerEnter2D</c> for
/// the pairs that were not touching at the previous step. Any two colliders can touch, with or
/// without bodies, except two colliders of the same body (or, without bodies, of the same object)
/// and pairs whose layers ignore each other (<see cref="IgnoreLayerCollision"/>). Each side hears of
/// the other through every active and enabled behaviour of its collider's object and, when the
/// collider's body sits on an ancestor, of the body's object as well. Contacts are collected first
/// and reported afterwards, so callbacks may destroy objects or add colliders: a pair whose collider
/// was removed or destroyed by an earlier callback is skipped, and new colliders take part from the
/// next step.
/// </para>
/// <para>
/// Queries write into a buffer the caller owns and return how many they wrote, never more than its
/// length. Results are in registration order: the collider that became active and enabled first
/// comes first (a collider disabled and enabled again counts from its new start). Colliders that
/// are destroyed, or whose object is, drop out of queries and contacts at once. Nothing allocates
/// once the internal buffers have grown to the largest crowd seen.
/// </para>
/// <para>
/// Contacts are found by sweeping the colliders' boxes in order along x (the order of the previous
/// step, brought up to date by insertion: objects move little between steps), so a step costs one
/// pass over the colliders and a look at the pairs whose boxes share some x; nothing is kept per
/// collider between steps but its place in that order. Queries, far fewer than steps, look at every
/// collider's box.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private readonly List<Collider2D> _colliders = [];
    private readonly List<Rigidbody2D> _bodies = [];

    // bit j of entry i: layers i and j never touch
    private readonly int[] _ignoredLayers = new int[Layers.MaxLayers];
    private readonly ShapePiece _queryCircle = ShapePiece.CreateCircle();
    private readonly ShapePiece _queryBox = ShapePiece.CreatePolygon(4);
    private NVector2 _queryBoxSize = new(float.NaN);

    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNext = [];
    private Collider2D?[] _candidates = new Collider2D?[64];
    private int _candidateCount;
    private int[] _hitKeys = new int[64];
    private Collider2D?[] _hits = new Collider2D?[64];
    private int _hitCount;
    private long[] _begunKeys = new long[16];
    private BegunContact[] _begun = new BegunContact[16];
    private int _begunCount;
    private int _nextSerial;

    // the colliders in order of their boxes' left edges at the last step, and those registered since
    private SweepEntry[] _sweep = new SweepEntry[64];
    private int _sweepCount;
    private SweepEntry[] _joined = new SweepEntry[16];
    private int _joinedCount;

    internal PhysicsWorld()
    {
    }

    /// <summary>Active and enabled colliders.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Active and enabled bodies.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Changes whenever a body joins or leaves, so that colliders look for their body again.</summary>
    internal int BodyEpoch { get; private set; }

    /// <summary>Makes colliders on two layers stop (or start again) touching each other; queries are not affected.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1 << layer2;
            _ignoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1 << layer2);
            _ignoredLayers[layer2] &= ~(1 << layer1);
        }
    }

    /// <summary>Whether colliders on the two layers ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_ignoredLayers[layer1] & (1 << layer2)) != 0;
    }

    /// <summary>One fixed step: bodies moved, contacts found, trigger-enter callbacks raised.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Advance(dt);
        }

        SyncColliders();
        FindContacts();
        RaiseBegunContacts();
    }

    /// <summary>
    /// Colliders (on the layers of <paramref name="layerMask"/>) containing a point, written into
    /// <paramref name="results"/>; returns how many.
    /// </summary>
    public int OverlapPoint(NVector2 point, int layerMask, Collider2D[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncColliders();
        var p = new AVector2(point.X, point.Y);
        var box = new AABB(p, p);
        Gather(ref box, layerMask);
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i]!;
            if (Accepts(c, layerMask, includeTriggers) && c.ContainsSynced(p))
            {
                AddHit(c);
            }
        }

        return TakeHits(results);
    }

    /// <summary>
    /// Colliders (on the layers of <paramref name="layerMask"/>) overlapping a circle, written into
    /// <paramref name="results"/>; returns how many. A radius of 0 is a point query.
    /// </summary>
    public int OverlapCircle(NVector2 center, float radius, int layerMask, Collider2D[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A query radius must be zero or more.");
        }

        if (radius == 0f)
        {
            return OverlapPoint(center, layerMask, results, includeTriggers);
        }

        SyncColliders();
        _queryCircle.SetCircle(NVector2.Zero, radius, NVector2.One);
        var pose = new ATransform(new AVector2(center.X, center.Y), 0f);
        var box = new AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        return QueryShape(_queryCircle, ref pose, ref box, layerMask, includeTriggers, results);
    }

    /// <summary>
    /// Colliders (on the layers of <paramref name="layerMask"/>) overlapping a box of
    /// <paramref name="size"/> centred on <paramref name="center"/> and turned by
    /// <paramref name="angle"/> degrees counter-clockwise; returns how many were written. A box of
    /// no area is a point query at its centre.
    /// </summary>
    public int OverlapBox(NVector2 center, NVector2 size, float angle, int layerMask, Collider2D[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(size.X >= 0f) || !(size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A query box size must be zero or more in both directions.");
        }

        if (!float.IsFinite(angle))
        {
            throw new ArgumentOutOfRangeException(nameof(angle), angle, "A query box angle must be finite.");
        }

        if (size != _queryBoxSize)
        {
            float hx = size.X * 0.5f;
            float hy = size.Y * 0.5f;
            ReadOnlySpan<AVector2> corners = [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];
            _queryBox.SetPolygon(corners, NVector2.Zero, NVector2.One);
            _queryBoxSize = size;
        }

        if (_queryBox.IsDegenerate)
        {
            return OverlapPoint(center, layerMask, results, includeTriggers);
        }

        SyncColliders();
        var pose = new ATransform(new AVector2(center.X, center.Y), angle * DegreesToRadians);
        _queryBox.Shape.ComputeAABB(out var box, ref pose, 0);
        return QueryShape(_queryBox, ref pose, ref box, layerMask, includeTriggers, results);
    }

    /// <summary>
    /// Colliders accepted by <paramref name="filter"/> that overlap <paramref name="collider"/>,
    /// written into <paramref name="results"/>; returns how many. The collider itself is never among
    /// them (other colliders of its object are); a collider that is not active and enabled overlaps nothing.
    /// </summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        SyncColliders();
        if (collider.World != this || collider.IsInert)
        {
            return 0;
        }

        Gather(ref collider.Box, filter.LayerMask);
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i]!;
            if (c != collider && filter.Accepts(c) && !c.IsInert && !c.IsGone && Touching(collider, c))
            {
                AddHit(c);
            }
        }

        return TakeHits(results);
    }

    /// <summary>Adds the count and the world position of every collider on a live object, in registration order.</summary>
    internal void AddTo(ref Replays.StateHash hash)
    {
        hash.Add(_colliders.Count);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (collider.IsDestroyed || !collider.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var position = collider.Transform.Position;
            hash.Add(position.X);
            hash.Add(position.Y);
        }
    }

    internal void Register(Collider2D collider)
    {
        if (collider.World == this)
        {
            return;
        }

        collider.World?.Unregister(collider);
        collider.Serial = ++_nextSerial;
        collider.WorldIndex = _colliders.Count;
        _colliders.Add(collider);
        collider.World = this;
        collider.Sync();
        if (_joinedCount == _joined.Length)
        {
            Array.Resize(ref _joined, _joined.Length * 2);
        }

        _joined[_joinedCount++] = new SweepEntry { Collider = collider, Serial = collider.Serial };
    }

    internal void Unregister(Collider2D collider)
    {
        if (collider.World != this)
        {
            return;
        }

        int index = collider.WorldIndex;
        var last = _colliders[^1];
        _colliders[index] = last;
        last.WorldIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.World = null;
        collider.WorldIndex = -1;
        collider.Serial = 0;
    }

    internal void Register(Rigidbody2D body)
    {
        if (body.World == this)
        {
            return;
        }

        body.World?.Unregister(body);
        body.WorldIndex = _bodies.Count;
        _bodies.Add(body);
        body.World = this;
        BodyEpoch++;
    }

    internal void Unregister(Rigidbody2D body)
    {
        if (body.World != this)
        {
            return;
        }

        int index = body.WorldIndex;
        var last = _bodies[^1];
        _bodies[index] = last;
        last.WorldIndex = index;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.World = null;
        body.WorldIndex = -1;
        BodyEpoch++;
    }

    /// <summary>Brings every collider whose object moved (or whose shape changed) up to date.</summary>
    internal void SyncColliders()
    {
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].Sync();
        }
    }

    private static void CheckLayer(int layer, string paramName)
    {
        if ((uint)layer >= Layers.MaxLayers)
        {
            throw new ArgumentOutOfRangeException(paramName, layer, $"A layer is an index from 0 to {Layers.MaxLayers - 1}.");
        }
    }

    private static bool Accepts(Collider2D c, int layerMask, bool includeTriggers) =>
        (Layers.MaskOf(c.GameObject.Layer) & layerMask) != 0
        && (includeTriggers || !c.IsTrigger)
        && !c.IsInert
        && !c.IsGone;

    private static bool Touching(Collider2D a, Collider2D b)
    {
        if (!AABB.TestOverlap(ref a.Box, ref b.Box))
        {
            return false;
        }

        for (int i = 0; i < a.PieceCount; i++)
        {
            var pieceA = a.GetPiece(i);
            for (int j = 0; j < b.PieceCount; j++)
            {
                if (NarrowPhase.Overlap(pieceA, ref a.Pose, b.GetPiece(j), ref b.Pose))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool SameBody(Collider2D a, Collider2D b)
    {
        var bodyA = a.AttachedRigidbody;
        var bodyB = b.AttachedRigidbody;
        return bodyA is not null ? bodyA == bodyB : bodyB is null && a.GameObject == b.GameObject;
    }

    private static long PairKey(int serialA, int serialB) =>
        serialA < serialB ? ((long)serialA << 32) | (uint)serialB : ((long)serialB << 32) | (uint)serialA;

    private bool LayersTouch(int layerA, int layerB) =>
        (uint)layerA >= Layers.MaxLayers || (_ignoredLayers[layerA] & Layers.MaskOf(layerB)) == 0;

    private int QueryShape(ShapePiece query, ref ATransform pose, ref AABB box, int layerMask, bool includeTriggers, Collider2D[] results)
    {
        Gather(ref box, layerMask);
        for (int i = 0; i < _candidateCount; i++)
        {
            var c = _candidates[i]!;
            if (!Accepts(c, layerMask, includeTriggers) || !AABB.TestOverlap(ref box, ref c.Box))
            {
                continue;
            }

            for (int j = 0; j < c.PieceCount; j++)
            {
                if (NarrowPhase.Overlap(query, ref pose, c.GetPiece(j), ref c.Pose))
                {
                    AddHit(c);
                    break;
                }
            }
        }

        return TakeHits(results);
    }

    /// <summary>Fills the candidate buffer with the colliders on the layers of <paramref name="layerMask"/> whose boxes overlap <paramref name="box"/>.</summary>
    private void Gather(ref AABB box, int layerMask)
    {
        ClearCandidates();
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((Layers.MaskOf(c.GameObject.Layer) & layerMask) == 0 || !AABB.TestOverlap(ref box, ref c.Box))
            {
                continue;
            }

            if (_candidateCount == _candidates.Length)
            {
                Array.Resize(ref _candidates, _candidates.Length * 2);
            }

            _candidates[_candidateCount++] = c;
        }
    }

    private void ClearCandidates()
    {
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
    }

    private void AddHit(Collider2D c)
    {
        if (_hitCount == _hits.Length)
        {
            Array.Resize(ref _hits, _hits.Length * 2);
            Array.Resize(ref _hitKeys, _hits.Length);
        }

        _hitKeys[_hitCount] = c.Serial;
        _hits[_hitCount++] = c;
    }

    /// <summary>Sorts the hits into registration order and copies as many as fit.</summary>
    private int TakeHits(Collider2D[] results)
    {
        int count = _hitCount;
        if (count > 1)
        {
            _hitKeys.AsSpan(0, count).Sort(_hits.AsSpan(0, count));
        }

        int written = Math.Min(count, results.Length);
        for (int i = 0; i < written; i++)
        {
            results[i] = _hits[i]!;
        }

        Array.Clear(_hits, 0, count);
        _hitCount = 0;
        ClearCandidates();
        return written;
    }

    private void FindContacts()
    {
        _touchingNext.Clear();
        int count = RefreshSweep();
        var sweep = _sweep;
        for (int i = 0; i < count; i++)
        {
            ref var left = ref sweep[i];
            if (left.Skip)
            {
                continue;
            }

            for (int k = i + 1; k < count && sweep[k].MinX <= left.MaxX; k++)
            {
                ref var right = ref sweep[k];
                if (right.Skip || !(left.Trigger || right.Trigger) || right.MinY > left.MaxY || right.MaxY < left.MinY)
                {
                    continue;
                }

                // a trigger looks at its other side; of two triggers, the older one
                var (a, b) = left.Trigger && (!right.Trigger || left.Serial < right.Serial) ? (left.Collider, right.Collider) : (right.Collider, left.Collider);
                if (!LayersTouch(a.GameObject.Layer, b.GameObject.Layer) || SameBody(a, b) || !Touching(a, b))
                {
                    continue;
                }

                long key = PairKey(a.Serial, b.Serial);
                if (_touchingNext.Add(key) && !_touching.Contains(key))
                {
                    AddBegun(key, a, b);
                }
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    /// <summary>
    /// Drops the colliders that left the world from the sweep order, adds those that joined, reads
    /// every box and sorts the order by the boxes' left edges; returns how many entries there are.
    /// </summary>
    private int RefreshSweep()
    {
        int count = 0;
        var sweep = _sweep;
        for (int i = 0; i < _sweepCount; i++)
        {
            var entry = sweep[i];
            if (entry.Collider.World == this && entry.Collider.Serial == entry.Serial)
            {
                sweep[count++] = entry;
            }
        }

        Array.Clear(sweep, count, _sweepCount - count);
        if (count + _joinedCount > sweep.Length)
        {
            Array.Resize(ref _sweep, Math.Max(sweep.Length * 2, count + _joinedCount));
            sweep = _sweep;
        }

        for (int i = 0; i < _joinedCount; i++)
        {
            var entry = _joined[i];
            if (entry.Collider.World == this && entry.Collider.Serial == entry.Serial)
            {
                sweep[count++] = entry;
            }
        }

        Array.Clear(_joined, 0, _joinedCount);
        _joinedCount = 0;
        _sweepCount = count;

        for (int i = 0; i < count; i++)
        {
            ref var entry = ref sweep[i];
            var c = entry.Collider;
            entry.MinX = c.Box.LowerBound.X;
            entry.MaxX = c.Box.UpperBound.X;
            entry.MinY = c.Box.LowerBound.Y;
            entry.MaxY = c.Box.UpperBound.Y;
            entry.Trigger = c.IsTrigger;
            entry.Skip = c.IsInert || c.IsGone;
        }

        // insertion sort: the order of the last step is nearly right
        for (int i = 1; i < count; i++)
        {
            if (sweep[i].MinX >= sweep[i - 1].MinX)
            {
                continue;
            }

            var entry = sweep[i];
            int k = i - 1;
            while (k >= 0 && sweep[k].MinX > entry.MinX)
            {
                sweep[k + 1] = sweep[k];
                k--;
            }

            sweep[k + 1] = entry;
        }

        return count;
    }

    private void AddBegun(long key, Collider2D a, Collider2D b)
    {
        if (_begunCount == _begun.Length)
        {
            Array.Resize(ref _begun, _begun.Length * 2);
            Array.Resize(ref _begunKeys, _begun.Length);
        }

        var (older, newer) = a.Serial < b.Serial ? (a, b) : (b, a);
        _begunKeys[_begunCount] = key;
        _begun[_begunCount++] = new BegunContact(older, older.Serial, newer, newer.Serial);
    }

    /// <summary>
    /// Calls both sides of every pair that began touching, older pairs first, the older collider's
    /// side first. A pair is skipped when either collider left the world or was destroyed by an
    /// earlier callback; the second side is skipped when the first side's callback removed it.
    /// </summary>
    private void RaiseBegunContacts()
    {
        int count = _begunCount;
        if (count == 0)
        {
            return;
        }

        if (count > 1)
        {
            _begunKeys.AsSpan(0, count).Sort(_begun.AsSpan(0, count));
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                var contact = _begun[i];
                if (!IsLive(contact.A, contact.SerialA) || !IsLive(contact.B, contact.SerialB))
                {
                    continue;
                }

                Notify(contact.A, contact.B);
                if (IsLive(contact.B, contact.SerialB))
                {
                    Notify(contact.B, contact.A);
                }
            }
        }
        finally
        {
            Array.Clear(_begun, 0, count);
            _begunCount = 0;
        }
    }

    private bool IsLive(Collider2D c, int serial) => c.World == this && c.Serial == serial && !c.IsGone;

    /// <summary>
    /// Tells the behaviours of <paramref name="self"/>'s object, and those of its body's object when
    /// the body sits higher up the hierarchy, that <paramref name="other"/> started touching it.
    /// </summary>
    private static void Notify(Collider2D self, Collider2D other)
    {
        var obj = self.GameObject;
        SendTriggerEnter(obj, other);
        var body = self.AttachedRigidbody;
        if (body is not null && body.GameObject != obj && !body.GameObject.IsDestroyRequested)
        {
            SendTriggerEnter(body.GameObject, other);
        }
    }

    private static void SendTriggerEnter(GameObject obj, Collider2D other)
    {
        var components = obj.Components;

        // behaviours added by a callback hear of the next contact, not of this one
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsActiveAndEnabled: true, IsDestroyRequested: false } behaviour
                && (behaviour.Callbacks & BehaviourCallbacks.Trigger) != 0)
            {
                try
                {
                    behaviour.OnTriggerEnter2D(other);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    private readonly record struct BegunContact(Collider2D A, int SerialA, Collider2D B, int SerialB);

    /// <summary>A collider's place in the sweep, with its box and flags as read at the step.</summary>
    private struct SweepEntry
    {
        public Collider2D Collider;
        public int Serial;
        public float MinX;
        public float MaxX;
        public float MinY;
        public float MaxY;
        public bool Trigger;
        public bool Skip;
    }
}
