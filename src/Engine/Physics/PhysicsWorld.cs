using System.Numerics;

namespace Brunela.Engine.Physics;

/// <summary>
/// Overlap-based contacts at a fixed step of game time, and ray queries. A pair of colliders is
/// in contact while their shapes overlap and at least one of them belongs to a body; the first
/// step of a contact reports <see cref="Behaviour.OnContact"/>, every further step
/// <see cref="Behaviour.OnContactStay"/>, to the behaviours of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider> _live = new();
    private readonly List<WorldShape> _shapes = new();
    private readonly List<Body?> _bodies = new();
    // The sweep's working arrays, kept and grown: each live collider's extent along x, the
    // colliders by where they start along x, and the pairs whose extents meet.
    private float[] _minX = new float[64], _maxX = new float[64];
    private ulong[] _byStart = new ulong[64];
    private ulong[] _found = new ulong[64], _pairs = new ulong[64];
    private int[] _firstOf = new int[65];
    private HashSet<long> _previous = new(PairKeys.Instance), _current = new(PairKeys.Instance);
    private readonly List<(Collider A, Collider B, bool Stay)> _events = new();
    private double _accumulator;
    private int _nextIndex;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>
    /// Numbers start at 1. They must differ within a world, because pair keys are built from them.
    /// </summary>
    internal int NextIndex() => ++_nextIndex;

    /// <summary>
    /// Tests every pair of live colliders instead of the pairs the sweep along x finds: the plain
    /// form, kept as the reference the sweep is checked and timed against. Both report the same
    /// contacts in the same order.
    /// </summary>
    public bool TestEveryPair { get; set; }

    public int StepsRun { get; private set; }

    /// <summary>
    /// Runs as many whole steps as the stored time covers and keeps the rest. With a step of 0.02,
    /// frames of 1/60 s run 0, 1 and 1 steps, leaving about 0.0167, 0.0133 and 0.01.
    /// </summary>
    internal void Step(float frameTime)
    {
        float step = _world.Time.PhysicsStep;
        if (step <= 0f) return;
        _accumulator += frameTime;
        // Caps the steps of one frame: a MaxFrameTime of 0.1 with a step of 0.03 gives 4 + 1 = 5.
        int max = (int)MathF.Ceiling(_world.Time.MaxFrameTime / step) + 1;
        int n = 0;
        // The small tolerance lets a step run when rounding leaves the sum a hair short of it.
        while (_accumulator >= step - 1e-9 && n < max)
        {
            _accumulator -= step;
            n++;
            StepOnce();
        }
        // Reaching the cap drops the leftover time, so a backlog can't spill into later frames.
        if (n == max) _accumulator = 0;
    }

    private void StepOnce()
    {
        StepsRun++;
        _live.Clear();
        _shapes.Clear();
        _bodies.Clear();
        var all = _world.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsLive) continue;
            _live.Add(c);
            _shapes.Add(c.ToWorld());
            _bodies.Add(c.Body);
        }
        _current.Clear();
        _events.Clear();
        if (TestEveryPair)
        {
            for (int i = 0; i < _live.Count; i++)
                for (int j = i + 1; j < _live.Count; j++)
                    TestPair(i, j);
        }
        else
        {
            int pairs = SweepAlongX();
            for (int k = 0; k < pairs; k++) Touching((int)(_pairs[k] >> 32), (int)(uint)_pairs[k]);
        }
        (_previous, _current) = (_current, _previous);
        for (int i = 0; i < _events.Count; i++)
        {
            var (a, b, stay) = _events[i];
            Deliver(a, b, stay);
            Deliver(b, a, stay);
        }
    }

    /// <summary>
    /// The pairs (i, j), i &lt; j in live order, in contact in this step: those whose extents
    /// along x meet are tested, and the ones that touch are put in the order the plain double loop
    /// meets them (by i, then j), so contacts come in the same order whichever way they were
    /// found. Returns how many are in <see cref="_pairs"/>.
    /// </summary>
    private int SweepAlongX()
    {
        int n = _live.Count;
        if (_minX.Length < n)
        {
            int size = Math.Max(n, _minX.Length * 2);
            _minX = new float[size];
            _maxX = new float[size];
            _byStart = new ulong[size];
            _firstOf = new int[size + 1];
        }
        for (int i = 0; i < n; i++)
        {
            XExtent(_shapes[i], out _minX[i], out _maxX[i]);
            _byStart[i] = ((ulong)SortableBits(_minX[i]) << 32) | (uint)i;
        }
        var order = _byStart.AsSpan(0, n);
        order.Sort();
        int pairs = 0;
        var firstOf = _firstOf.AsSpan(0, n + 1);
        firstOf.Clear();
        for (int a = 0; a < n; a++)
        {
            int i = (int)(uint)order[a];
            float end = _maxX[i];
            for (int b = a + 1; b < n; b++)
            {
                int j = (int)(uint)order[b];
                if (_minX[j] > end) break; // every later one starts further on
                int first = Math.Min(i, j), second = Math.Max(i, j);
                if (!InContact(first, second)) continue;
                if (pairs == _found.Length) Array.Resize(ref _found, _found.Length * 2);
                _found[pairs++] = ((ulong)first << 32) | (uint)second;
                firstOf[first + 1]++;
            }
        }
        // Grouped by the first of each pair (a counting sort), then each group sorted by the second.
        for (int i = 0; i < n; i++) firstOf[i + 1] += firstOf[i];
        if (_pairs.Length < pairs) _pairs = new ulong[_found.Length];
        for (int k = 0; k < pairs; k++)
        {
            ulong pair = _found[k];
            _pairs[firstOf[(int)(pair >> 32)]++] = pair;
        }
        // Each group's end is now where the next one began.
        int start = 0;
        for (int i = 0; i < n; i++)
        {
            int end = firstOf[i];
            if (end - start > 1) _pairs.AsSpan(start, end - start).Sort();
            start = end;
        }
        return pairs;
    }

    /// <summary>
    /// The shape's extent along x, a little wider than its true one so rounding never leaves out
    /// a pair the overlap test would accept; a shape with a value that is not a number reaches
    /// everywhere, as the overlap test can accept it against anything.
    /// </summary>
    private static void XExtent(in WorldShape s, out float min, out float max)
    {
        float centre, half;
        if (s.IsBox)
        {
            // The box's half-width along x: each of its axes' x part times its half-size along it.
            var r = s.Rotation;
            var ax = Vector3.Transform(Vector3.UnitX, r);
            var ay = Vector3.Transform(Vector3.UnitY, r);
            var az = Vector3.Transform(Vector3.UnitZ, r);
            centre = s.A.X;
            half = MathF.Abs(ax.X) * MathF.Abs(s.Half.X) + MathF.Abs(ay.X) * MathF.Abs(s.Half.Y) + MathF.Abs(az.X) * MathF.Abs(s.Half.Z);
        }
        else
        {
            centre = (s.A.X + s.B.X) * 0.5f;
            half = MathF.Abs(s.A.X - s.B.X) * 0.5f + MathF.Abs(s.Radius);
        }
        half += 1e-4f + 1e-5f * (MathF.Abs(centre) + half);
        min = centre - half;
        max = centre + half;
        if (float.IsNaN(min) || float.IsNaN(max))
        {
            min = float.NegativeInfinity;
            max = float.PositiveInfinity;
        }
    }

    /// <summary>A float's bits as an unsigned number that sorts as the float does.</summary>
    private static uint SortableBits(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    /// <summary>Live colliders i &lt; j are in contact: a body is involved, they are not parts of one body and they overlap.</summary>
    private bool InContact(int i, int j)
    {
        var bi = _bodies[i];
        var bj = _bodies[j];
        if (bi == null && bj == null) return false;
        if (bi != null && bi == bj) return false; // parts of one body never touch each other
        return Geometry.Overlap(_shapes[i], _shapes[j]);
    }

    private void TestPair(int i, int j)
    {
        if (InContact(i, j)) Touching(i, j);
    }

    /// <summary>Live colliders i &lt; j touch in this step: a first contact or a staying one.</summary>
    private void Touching(int i, int j)
    {
        var a = _live[i];
        var b = _live[j];
        long key = a.Index < b.Index ? ((long)a.Index << 32) | (uint)b.Index : ((long)b.Index << 32) | (uint)a.Index;
        _current.Add(key);
        _events.Add((a, b, _previous.Contains(key)));
    }

    private void Deliver(Collider self, Collider other, bool stay)
    {
        // Checked at each delivery, since an earlier handler in the same step may have destroyed
        // either object.
        if (self.Owner.IsDestroyed || other.Owner.IsDestroyed) return;
        // A collider on a child part is reported as the object that holds its body; the part
        // itself stays reachable through the contact's collider.
        var otherObject = other.Body?.Owner ?? other.Owner;
        var contact = new Contact(otherObject, other);
        DeliverTo(self.Owner, contact, stay);
        // The body's object hears of contacts on its child colliders too; the comparison stops it
        // being told twice when the collider sits on that same object.
        var bodyOwner = self.Body?.Owner;
        if (bodyOwner != null && bodyOwner != self.Owner) DeliverTo(bodyOwner, contact, stay);
    }

    private void DeliverTo(SceneObject obj, Contact contact, bool stay)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && HearsContacts(b) && b.IsActiveAndEnabled) _world.Guard((b, contact, stay), static s =>
                    {
                        if (s.stay) s.b.OnContactStay(s.contact);
                        else s.b.OnContact(s.contact);
                    }, static s => World.Site(s.b, s.stay ? "a staying contact" : "a contact"));
    }

    private readonly Dictionary<Type, bool> _hookedTypes = new();

    /// <summary>
    /// Whether the behaviour's class has its own contact hooks: the base ones do nothing, so a
    /// behaviour without either is not called. Known once per class of each world.
    /// </summary>
    private bool HearsContacts(Behaviour b)
    {
        if (b.ContactHooks == 0)
        {
            var type = b.GetType();
            if (!_hookedTypes.TryGetValue(type, out bool hooked))
            {
                const System.Reflection.BindingFlags Instance = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                hooked = type.GetMethod(nameof(Behaviour.OnContact), Instance, [typeof(Contact)])!.DeclaringType != typeof(Behaviour)
                    || type.GetMethod(nameof(Behaviour.OnContactStay), Instance, [typeof(Contact)])!.DeclaringType != typeof(Behaviour);
                _hookedTypes.Add(type, hooked);
            }
            b.ContactHooks = hooked ? (byte)2 : (byte)1;
        }
        return b.ContactHooks == 2;
    }

    /// <summary>The nearest live collider hit by the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        // A direction of almost no length can't be normalized, so it hits nothing.
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        Collider? bestCollider = null;
        var all = _world.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsLive) continue;
            // Since dir has unit length, t is a distance. A hit exactly at maxDistance counts, and
            // of two equal hits the later collider in the list wins.
            if (Geometry.RayHit(c.ToWorld(), origin, dir, out float t) && t <= best)
            {
                best = t;
                bestCollider = c;
            }
        }
        if (bestCollider == null) return false;
        hit = new RayHit(bestCollider, origin + dir * best, best);
        return true;
    }

    /// <summary>Casts from <paramref name="camera"/> through a screen point (pixels, origin bottom-left).</summary>
    public bool RaycastFromCamera(Camera camera, Vector2 screenPoint, float maxDistance, out RayHit hit)
    {
        var (o, d) = camera.ScreenPointToRay(screenPoint, _world.ScreenWidth, _world.ScreenHeight);
        return Raycast(o, d, maxDistance, out hit);
    }
}

/// <summary>
/// Hashes a pair key (two collider numbers) by mixing all its bits: the default hash of a long,
/// its halves xored, gives every pair of numbers with the same xor one bucket, and colliders made
/// together have close numbers.
/// </summary>
internal sealed class PairKeys : IEqualityComparer<long>
{
    public static readonly PairKeys Instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key) => (int)((ulong)key * 0x9E37_79B9_7F4A_7C15UL >> 32);
}

internal static class Geometry
{
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.IsBox && !b.IsBox) return SegmentSegmentDistanceSq(a.A, a.B, b.A, b.B) <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        var box = a.IsBox ? a : b;
        var cap = a.IsBox ? b : a;
        // A sphere (both ends at one point) needs no search along its segment.
        if (cap.A == cap.B) return PointBoxDistance(ToLocal(box, cap.A), box.Half) <= cap.Radius;
        return SegmentBoxDistance(cap.A, cap.B, box) <= cap.Radius;
    }

    private static Vector3 ToLocal(in WorldShape box, Vector3 p) => Vector3.Transform(p - box.A, Quaternion.Inverse(box.Rotation));

    /// <summary>
    /// Works in the box's own frame: each axis contributes only what sticks out past the half size,
    /// so a point inside gives 0.
    /// </summary>
    private static float PointBoxDistance(Vector3 local, Vector3 half)
    {
        var d = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return d.Length();
    }

    private static float SegmentBoxDistance(Vector3 a, Vector3 b, in WorldShape box)
    {
        var la = ToLocal(box, a);
        var lb = ToLocal(box, b);
        // Distance to a convex set is convex along a segment: a ternary search finds its minimum.
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            float f1 = PointBoxDistance(Portable.Lerp(la, lb, m1), box.Half);
            float f2 = PointBoxDistance(Portable.Lerp(la, lb, m2), box.Half);
            if (f1 <= f2) hi = m2; else lo = m1;
        }
        return PointBoxDistance(Portable.Lerp(la, lb, (lo + hi) * 0.5f), box.Half);
    }

    /// <summary>
    /// Separating-axis test: two boxes are apart exactly when some axis among their 3 + 3 face
    /// normals and 9 edge cross products shows a gap.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, a.Rotation); ax[1] = Vector3.Transform(Vector3.UnitY, a.Rotation); ax[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        bx[0] = Vector3.Transform(Vector3.UnitX, b.Rotation); bx[1] = Vector3.Transform(Vector3.UnitY, b.Rotation); bx[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var t = b.A - a.A;
        for (int i = 0; i < 3; i++) if (Separated(ax[i], t, a, b, ax, bx)) return false;
        for (int i = 0; i < 3; i++) if (Separated(bx[i], t, a, b, ax, bx)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], bx[j]);
                // Near-parallel edges give a cross product too short to normalize; the face
                // normals already cover that case.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(Vector3.Normalize(axis), t, a, b, ax, bx)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 t, in WorldShape a, in WorldShape b, Span<Vector3> ax, Span<Vector3> bx)
    {
        // Half the length of the box's shadow on the axis. Two unit boxes 1.2 apart along x have
        // shadows of 0.5 each, and 1.2 > 1 separates them.
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments shorter than the threshold are treated as points, which also keeps a and e from
        // being zero divisors below.
        if (a <= 1e-9f && e <= 1e-9f) return Vector3.DistanceSquared(p1, p2);
        if (a <= 1e-9f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-9f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest point on the first line, clamped to its segment. Parallel segments have
                // no single answer, so s starts at 0 and t is found from it.
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0f;
                t = (b * s + f) / e;
                // When t leaves its segment it is pinned to that end, and s must be solved again
                // for the pinned point.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    public static bool RayHit(in WorldShape s, Vector3 o, Vector3 d, out float t)
    {
        if (s.IsBox) return RayBox(s, o, d, out t);
        return RayCapsule(s.A, s.B, s.Radius, o, d, out t);
    }

    /// <summary>
    /// Slab test in the box's frame; rotating keeps lengths, so t holds in world space too. With
    /// half size 1, a start at x = -3 and a ray along +x, the slab spans 2 to 4 and t is 2.
    /// </summary>
    private static bool RayBox(in WorldShape box, Vector3 o, Vector3 d, out float t)
    {
        var inv = Quaternion.Inverse(box.Rotation);
        var lo = Vector3.Transform(o - box.A, inv);
        var ld = Vector3.Transform(d, inv);
        // Starting at 0 makes a ray from inside hit at distance 0 and rejects a box wholly behind
        // it.
        float tmin = 0f, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            // A ray parallel to this pair of faces never crosses them, so it misses unless it
            // already starts between them.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        // Outside the sphere and heading away from its centre: no hit ahead.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root; it is negative when the ray starts inside, and clamps to 0. A centre 5
        // ahead with radius 1 gives b = -5, disc = 1 and t = 4.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>
    /// Takes the nearest of three hits: the sphere at each end and the side between them. Ends that
    /// meet need only the first sphere.
    /// </summary>
    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, out float t)
    {
        bool any = false;
        t = float.MaxValue;
        if (RaySphere(a, r, o, d, out float ta)) { any = true; t = ta; }
        if (Vector3.DistanceSquared(a, b) > 1e-12f)
        {
            if (RaySphere(b, r, o, d, out float tb) && tb < t) { any = true; t = tb; }
            // Side of the cylinder between the two ends.
            var axis = b - a;
            float len = axis.Length();
            var u = axis / len;
            var m = o - a;
            // Removing the part along the axis leaves a flat circle problem, a quadratic in t.
            var dp = d - Vector3.Dot(d, u) * u;
            var mp = m - Vector3.Dot(m, u) * u;
            float qa = Vector3.Dot(dp, dp), qb = 2f * Vector3.Dot(dp, mp), qc = Vector3.Dot(mp, mp) - r * r;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - 4f * qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (qc <= 0f) tc = 0f; // starts inside the side
                    if (tc >= 0f)
                    {
                        // The quadratic describes an endless cylinder, so the hit counts only if
                        // it falls between the two ends.
                        float along = Vector3.Dot(m + d * tc, u);
                        if (along >= 0f && along <= len && tc < t) { any = true; t = tc; }
                    }
                }
            }
        }
        if (!any) t = 0;
        return any;
    }
}
