using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Diagnostics;

namespace Deepclaw.Engine.Physics;

/// <summary>
/// The world's 2D physics: integrates bodies and reports trigger contacts that began this step. Every
/// contact needs a body, so the broad phase asks only around the colliders that bodies carry: all
/// colliders are kept sorted by their lower edge (insertion sort: nearly sorted from step to step) and a
/// binary search finds the height band of each carried collider. Many newcomers since the last step (a
/// level built at once, in any order) are sorted in by a full sort. When the order is far off otherwise
/// (many colliders moved elsewhere) the insertion sort gives up after a linear budget of moves and a full
/// sort takes over, so no step costs n squared. A step costs about linear time in the number of colliders
/// plus the few candidates near the bodies. Each new contact is heard first by the side with the body.
/// </summary>
public sealed class Physics2D(Log log)
{
    private readonly List<Rigidbody2D> bodies = [];
    private readonly List<Collider2D> colliders = [];
    private readonly List<Collider2D> sorted = [];
    private readonly List<Collider2D> carried = [];
    // More newcomers than this since the last step are sorted in at once, not moved into place one by one.
    private const int FewArrivals = 16;
    private bool collidersLeft;
    private int registered;
    private int arrivals;
    private HashSet<long> touching = [];
    private HashSet<long> touchingNext = [];
    private readonly List<(Collider2D A, Collider2D B)> began = [];

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public int ColliderCount
    {
        get
        {
            CompactColliders();
            return colliders.Count;
        }
    }

    internal void Register(Rigidbody2D body)
    {
        bodies.Add(body);
        // Colliders that woke before the body (same object or below it) are carried by it from now on.
        foreach (var collider in colliders)
            if (collider.AttachedBody == null && collider.SceneObject.IsInTreeOf(body.SceneObject))
                collider.AttachedBody = body;
    }

    internal void Unregister(Rigidbody2D body)
    {
        bodies.Remove(body);
        foreach (var collider in colliders)
            if (ReferenceEquals(collider.AttachedBody, body)) collider.AttachedBody = null;
    }

    internal void Register(Collider2D collider)
    {
        collider.Id = ++registered;
        collider.AttachedBody = collider.SceneObject.GetComponentInParent<Rigidbody2D>();
        colliders.Add(collider);
        sorted.Add(collider);
        arrivals++;
    }

    // Removal is marked and compacted before the next use, so destroying a level of colliders stays linear.
    internal void Unregister(Collider2D collider)
    {
        collider.Unregistered = true;
        collidersLeft = true;
    }

    private void CompactColliders()
    {
        if (!collidersLeft) return;
        collidersLeft = false;
        colliders.RemoveAll(static c => c.Unregistered);
        sorted.RemoveAll(static c => c.Unregistered);
    }

    internal void Step(float dt)
    {
        CompactColliders();
        Integrate(dt);
        FindContacts();
        ReportBegan();
    }

    private void Integrate(float dt)
    {
        foreach (var body in bodies)
        {
            if (!body.IsActiveAndEnabled) continue;
            body.Velocity += Gravity * body.GravityScale * dt;
            if (body.Velocity != Vector2.Zero) body.Position += body.Velocity * dt;
        }
    }

    private void FindContacts()
    {
        carried.Clear();
        var tallest = 0f;
        foreach (var collider in colliders)
        {
            if (!collider.IsActiveAndEnabled) continue;
            collider.RefreshBounds();
            tallest = MathF.Max(tallest, collider.Bounds.MaxY - collider.Bounds.MinY);
            if (collider.AttachedBody != null) carried.Add(collider);
        }
        SortByLowerEdge();

        touchingNext.Clear();
        began.Clear();
        var count = sorted.Count;
        foreach (var a in carried)
        {
            // Whatever overlaps a starts no lower than a's bottom minus the tallest collider.
            for (var j = FirstAtOrAbove(a.Bounds.MinY - tallest); j < count; j++)
            {
                var b = sorted[j];
                if (b.Bounds.MinY > a.Bounds.MaxY) break;
                if (ReferenceEquals(a, b) || !b.IsActiveAndEnabled) continue;
                // Two carried colliders meet in both searches; the one with the lower id reports.
                if (b.AttachedBody != null && b.Id < a.Id) continue;
                if (!CanTouch(a, b) || !a.Bounds.Overlaps(b.Bounds) || !ShapesOverlap(a, b)) continue;
                var key = PairKey(a, b);
                touchingNext.Add(key);
                if (!touching.Contains(key)) began.Add((a, b));
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    /// <summary>The index of the first collider in the sorted list whose lower edge is at or above y.</summary>
    private int FirstAtOrAbove(float y)
    {
        int low = 0, high = sorted.Count;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (sorted[mid].Bounds.MinY < y) low = mid + 1;
            else high = mid;
        }
        return low;
    }

    private void ReportBegan()
    {
        foreach (var (a, b) in began)
        {
            Notify(a, b);
            Notify(b, a);
        }
        began.Clear();
    }

    private void Notify(Collider2D self, Collider2D other)
    {
        var target = self.SceneObject;
        if (target.IsDestroying || !target.ActiveInHierarchy) return;
        // By index: a handler may add components to its own object.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            try
            {
                component.OnTriggerEnter2D(other);
            }
            catch (Exception e)
            {
                log.Error("{0}.OnTriggerEnter2D on '{1}' failed: {2}", component.GetType().Name, target.Name, e);
            }
        }
    }

    private void SortByLowerEdge()
    {
        var bulk = arrivals > FewArrivals;
        arrivals = 0;
        if (bulk)
        {
            sorted.Sort(ByLowerEdgeThenId);
            return;
        }
        // A collider moves a few places a step; moves beyond that say the order is far off.
        var budget = 8L * sorted.Count;
        for (var i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            var key = item.Bounds.MinY;
            var j = i - 1;
            while (j >= 0 && sorted[j].Bounds.MinY > key)
            {
                sorted[j + 1] = sorted[j];
                j--;
                if (--budget >= 0) continue;
                sorted[j + 1] = item;
                sorted.Sort(ByLowerEdgeThenId);
                return;
            }
            sorted[j + 1] = item;
        }
    }

    private static readonly Comparison<Collider2D> ByLowerEdgeThenId = static (a, b) =>
    {
        var byEdge = a.Bounds.MinY.CompareTo(b.Bounds.MinY);
        return byEdge != 0 ? byEdge : a.Id.CompareTo(b.Id);
    };

    /// <summary>The colliders in the order the broad phase searches them (lowest lower edge first), as of the last step.</summary>
    internal IReadOnlyList<Collider2D> SortedColliders => sorted;

    private static bool CanTouch(Collider2D a, Collider2D b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.AttachedBody == null && b.AttachedBody == null) return false;
        return !ReferenceEquals(a.AttachedBody, b.AttachedBody) || a.AttachedBody == null;
    }

    private static bool ShapesOverlap(Collider2D a, Collider2D b) => (a, b) switch
    {
        (CircleCollider2D ca, CircleCollider2D cb) => Vector2.DistanceSquared(ca.Center, cb.Center) <= Square(ca.WorldRadius + cb.WorldRadius),
        (CircleCollider2D ca, BoxCollider2D) => CircleTouchesBox(ca, b.Bounds),
        (BoxCollider2D, CircleCollider2D cb) => CircleTouchesBox(cb, a.Bounds),
        _ => true,
    };

    private static bool CircleTouchesBox(CircleCollider2D circle, in Bounds2D box)
    {
        var nearestX = Math.Clamp(circle.Center.X, box.MinX, box.MaxX);
        var nearestY = Math.Clamp(circle.Center.Y, box.MinY, box.MaxY);
        return Vector2.DistanceSquared(circle.Center, new Vector2(nearestX, nearestY)) <= Square(circle.WorldRadius);
    }

    private static float Square(float x) => x * x;

    private static long PairKey(Collider2D a, Collider2D b)
    {
        var low = Math.Min(a.Id, b.Id);
        var high = Math.Max(a.Id, b.Id);
        return ((long)low << 32) | (uint)high;
    }
}
