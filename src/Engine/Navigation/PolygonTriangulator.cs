/*
 * Turns an integer polygon with holes into triangles, with no state kept between calls.
 * Triangulate works on copies of its lists: Bridge splices the holes into the outer loop one at a
 * time, which leaves a single loop with some corners repeated, and ClipEars then cuts that loop
 * down corner by corner. Both steps rest on the sign of Cross, positive for a left turn, so the
 * direction of the loops passed in decides which side counts as inside. Where neither step finds a
 * clean choice it takes a fallback, carries on, and the result becomes false.
 */
namespace RoomBoxer.Engine.Navigation;

/// <summary>
/// Ear-clipping triangulation of an integer polygon with holes. The outer loop runs counter-clockwise, the
/// holes clockwise; holes are joined to the outer loop by bridges first. Output triangles run counter-clockwise.
/// </summary>
internal static class PolygonTriangulator
{
    /// <summary>Appends triangles (three corners each) to <paramref name="triangles"/>; false if some ears had to be forced.</summary>
    public static bool Triangulate(List<(int X, int Z)> outer, List<List<(int X, int Z)>> holes, List<(int X, int Z)> triangles)
    {
        // Bridge rewrites this list in place, so the caller's outer loop is copied first.
        var polygon = new List<(int X, int Z)>(outer);
        var pending = new List<List<(int X, int Z)>>(holes);
        // Descending by rightmost X: a hole further right is already part of the polygon when the
        // next one looks for a corner, so later holes can bridge to it.
        pending.Sort((a, b) => MaxX(b).CompareTo(MaxX(a)));
        bool clean = true;
        for (int h = 0; h < pending.Count; h++)
        {
            // The compound & does not short-circuit, so the remaining holes are still joined after
            // one has reported false.
            clean &= Bridge(polygon, pending, h);
        }
        clean &= ClipEars(polygon, triangles);
        return clean;
    }

    private static int MaxX(List<(int X, int Z)> loop)
    {
        int m = int.MinValue;
        foreach (var p in loop)
        {
            m = Math.Max(m, p.X);
        }
        return m;
    }

    // joins hole h into the polygon through its rightmost corner and the nearest polygon corner it can see
    private static bool Bridge(List<(int X, int Z)> polygon, List<List<(int X, int Z)>> holes, int h)
    {
        var hole = holes[h];
        int m = 0;
        for (int i = 1; i < hole.Count; i++)
        {
            // Ties on X go to the larger Z, so the pick does not depend on where the loop starts
            // unless corners coincide.
            if (hole[i].X > hole[m].X || (hole[i].X == hole[m].X && hole[i].Z > hole[m].Z))
            {
                m = i;
            }
        }
        var mp = hole[m];
        var order = new int[polygon.Count];
        var dist = new long[polygon.Count];
        for (int i = 0; i < polygon.Count; i++)
        {
            order[i] = i;
            long dx = polygon[i].X - mp.X, dz = polygon[i].Z - mp.Z;
            dist[i] = dx * dx + dz * dz;
        }
        // Sorts the corner indices by squared distance, so the first corner that passes the tests
        // below is the nearest usable one.
        Array.Sort(dist, order);

        int chosen = -1;
        foreach (int k in order)
        {
            var vp = polygon[k];
            // The bridge must leave both ends on the walkable side. After earlier bridges one
            // position can occur twice in the polygon; this test tells the occurrences apart,
            // since their neighbours differ.
            if (!InCone(polygon, k, mp) || !InCone(hole, m, vp))
            {
                continue;
            }
            if (CrossesAny(polygon, vp, mp) || CrossesAny(hole, vp, mp))
            {
                continue;
            }
            bool blocked = false;
            // Holes before h are already in the polygon and were tested with it; those after h are
            // still separate loops and need their own test.
            for (int o = h + 1; o < holes.Count && !blocked; o++)
            {
                blocked = CrossesAny(holes[o], vp, mp);
            }
            if (!blocked)
            {
                chosen = k;
                break;
            }
        }
        bool clean = chosen != -1;
        if (chosen == -1)
        {
            // No corner has a clear view: the nearest one is used anyway, so the hole is still
            // joined, and false is returned.
            chosen = order[0];
        }

        var joined = new List<(int X, int Z)>(polygon.Count + hole.Count + 2);
        for (int i = 0; i <= chosen; i++)
        {
            joined.Add(polygon[i]);
        }
        // Runs to hole.Count inclusive so that corner m comes twice, as does the chosen corner
        // through the loop below: the bridge is walked once in and once back. Outer A B C D with
        // chosen B and hole P Q R with m at Q gives A B Q R P Q B C D, 4 + 3 + 2 = 9 corners.
        for (int i = 0; i <= hole.Count; i++)
        {
            joined.Add(hole[(m + i) % hole.Count]);
        }
        for (int i = chosen; i < polygon.Count; i++)
        {
            joined.Add(polygon[i]);
        }
        polygon.Clear();
        polygon.AddRange(joined);
        return clean;
    }

    /// <summary>
    /// Twice the signed area of a, b, c: positive for a left turn, zero when they lie on one line.
    /// The products are long, but the differences are taken in int, so coordinate differences must
    /// fit an int.
    /// </summary>
    private static long Cross((int X, int Z) a, (int X, int Z) b, (int X, int Z) c)
        => (long)(b.X - a.X) * (c.Z - a.Z) - (long)(b.Z - a.Z) * (c.X - a.X);

    // whether the direction from corner i towards p points into the walkable side (on the left of the loop)
    private static bool InCone(List<(int X, int Z)> loop, int i, (int X, int Z) p)
    {
        var prev = loop[(i - 1 + loop.Count) % loop.Count];
        var cur = loop[i];
        var next = loop[(i + 1) % loop.Count];
        if (p == cur)
        {
            return true;
        }
        // At a convex or straight corner p must be left of both edges; at a reflex one, left of
        // either is enough. For (0,0), (4,0), (4,4) the point (1,2) gives 8 and 12 and passes,
        // while (6,2) gives 8 and -8 and fails.
        if (Cross(prev, cur, next) >= 0)
        {
            return Cross(prev, cur, p) > 0 && Cross(cur, next, p) > 0;
        }
        return Cross(prev, cur, p) > 0 || Cross(cur, next, p) > 0;
    }

    // whether segment a-b touches an edge of the loop that does not end at a or b
    private static bool CrossesAny(List<(int X, int Z)> loop, (int X, int Z) a, (int X, int Z) b)
    {
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var p = loop[j];
            var q = loop[i];
            // Compared by position and not by index, so edges at the repeated copies of a bridge
            // corner are skipped too.
            if (p == a || p == b || q == a || q == b)
            {
                continue;
            }
            if (SegmentsTouch(a, b, p, q))
            {
                return true;
            }
        }
        return false;
    }

    private static bool SegmentsTouch((int X, int Z) a, (int X, int Z) b, (int X, int Z) c, (int X, int Z) d)
    {
        long d1 = Cross(a, b, c), d2 = Cross(a, b, d), d3 = Cross(c, d, a), d4 = Cross(c, d, b);
        // A proper crossing: the ends of each segment lie strictly on opposite sides of the other.
        // Mere contact has a zero among the four values and is left to the test below.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d))
            || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    /// <summary>
    /// A bounding box test, which means "on the segment" only because the callers have already
    /// found p collinear with a and b.
    /// </summary>
    private static bool OnSegment((int X, int Z) a, (int X, int Z) b, (int X, int Z) p)
        => Math.Min(a.X, b.X) <= p.X && p.X <= Math.Max(a.X, b.X) && Math.Min(a.Z, b.Z) <= p.Z && p.Z <= Math.Max(a.Z, b.Z);

    private static bool ClipEars(List<(int X, int Z)> polygon, List<(int X, int Z)> triangles)
    {
        int n = polygon.Count;
        var next = new int[n];
        var prev = new int[n];
        for (int i = 0; i < n; i++)
        {
            // The corners form a ring linked by index; clipping relinks the neighbours and leaves
            // the polygon list itself unchanged.
            next[i] = (i + 1) % n;
            prev[i] = (i - 1 + n) % n;
        }
        var ear = new bool[n];
        for (int i = 0; i < n; i++)
        {
            ear[i] = IsEar(polygon, prev, next, i, n);
        }
        int remaining = n;
        // Some corner still in the ring, from which the walks start; Remove keeps it valid.
        int any = 0;
        bool clean = true;
        bool refreshed = false;
        while (remaining > 3)
        {
            // the ear with the shortest cut gives the fewest slivers
            int best = -1;
            long bestLen = long.MaxValue;
            int i = any;
            for (int k = 0; k < remaining; k++, i = next[i])
            {
                if (!ear[i])
                {
                    continue;
                }
                var p = polygon[prev[i]];
                var q = polygon[next[i]];
                long dx = q.X - p.X, dz = q.Z - p.Z;
                long len = dx * dx + dz * dz;
                if (len < bestLen)
                {
                    bestLen = len;
                    best = i;
                }
            }
            if (best == -1)
            {
                // Clipping updates the flags of the two neighbours alone. A true flag elsewhere
                // stays right, as corners only disappear, but a false one may be stale once the
                // corner that blocked it is gone.
                if (!refreshed)
                {
                    // a clipped neighbour can free ears elsewhere; look at every corner again once
                    i = any;
                    for (int k = 0; k < remaining; k++, i = next[i])
                    {
                        ear[i] = IsEar(polygon, prev, next, i, remaining);
                    }
                    refreshed = true;
                    continue;
                }
                // nothing clips cleanly: drop a flat corner if there is one, else force the first convex corner
                best = FindFallback(polygon, prev, next, any, remaining, out bool flat);
                clean = false;
                if (flat)
                {
                    // A flat corner spans no area, so it leaves without a triangle. The flag
                    // refreshed stays true here, so if no ear turns up the next pass goes straight
                    // to another fallback.
                    Remove(best, prev, next, ref any, ref remaining);
                    // Remove leaves the removed corner's own links untouched, so they still lead
                    // to its former neighbours.
                    ear[prev[best]] = IsEar(polygon, prev, next, prev[best], remaining);
                    ear[next[best]] = IsEar(polygon, prev, next, next[best], remaining);
                    continue;
                }
            }
            refreshed = false;
            triangles.Add(polygon[prev[best]]);
            triangles.Add(polygon[best]);
            triangles.Add(polygon[next[best]]);
            int a = prev[best], b = next[best];
            Remove(best, prev, next, ref any, ref remaining);
            ear[a] = IsEar(polygon, prev, next, a, remaining);
            ear[b] = IsEar(polygon, prev, next, b, remaining);
        }
        // The last three corners are added only when they turn left; a flat remainder gives no
        // triangle and does not affect the result.
        if (remaining == 3 && Cross(polygon[prev[any]], polygon[any], polygon[next[any]]) > 0)
        {
            triangles.Add(polygon[prev[any]]);
            triangles.Add(polygon[any]);
            triangles.Add(polygon[next[any]]);
        }
        return clean;
    }

    private static void Remove(int i, int[] prev, int[] next, ref int any, ref int remaining)
    {
        next[prev[i]] = next[i];
        prev[next[i]] = prev[i];
        any = next[i];
        remaining--;
    }

    /// <summary>
    /// Returns the first flat corner if there is one, else the first convex one, else any, so the
    /// caller can always shrink the ring and its loop ends.
    /// </summary>
    private static int FindFallback(List<(int X, int Z)> polygon, int[] prev, int[] next, int any, int remaining, out bool flat)
    {
        int i = any;
        int convex = -1;
        for (int k = 0; k < remaining; k++, i = next[i])
        {
            long c = Cross(polygon[prev[i]], polygon[i], polygon[next[i]]);
            if (c == 0)
            {
                flat = true;
                return i;
            }
            if (c > 0 && convex == -1)
            {
                convex = i;
            }
        }
        flat = false;
        return convex == -1 ? any : convex;
    }

    private static bool IsEar(List<(int X, int Z)> polygon, int[] prev, int[] next, int i, int remaining)
    {
        var a = polygon[prev[i]];
        var b = polygon[i];
        var c = polygon[next[i]];
        if (Cross(a, b, c) <= 0)
        {
            return false;
        }
        int j = next[next[i]];
        // Visits the corners other than i and its two neighbours: with 5 remaining, the 2 after
        // next[i]. The count must therefore match the ring as it is now, after any Remove.
        for (int k = 0; k < remaining - 3; k++, j = next[j])
        {
            var p = polygon[j];
            // Bridge copies share a position with a triangle corner and would otherwise block the
            // ear.
            if (p == a || p == b || p == c)
            {
                continue;
            }
            // Points on the border count as inside: for (0,0), (4,0), (0,4) the point (2,2) gives
            // 8, 0 and 8, so the cut through it is refused.
            if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0)
            {
                return false;
            }
        }
        return true;
    }
}
