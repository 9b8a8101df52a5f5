namespace Cellforge;

public partial class Scheme
{
    // Rebuilding a damaged stored body.

    /// <summary>
    /// Makes the loaded lists a body again: equal lengths, stored and finite points no closer than
    /// <see cref="radiusMin"/>, and every parent chain ending at cell 0 through neighbours. Returns the faults found.
    /// </summary>
    int Repair()
    {
        int faults = 0;
        int n = Math.Min(points.Count, indices.Count);
        if (points.Count != indices.Count) faults++;
        var keep = new bool[n];
        float min2 = radiusMin * radiusMin;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            bool ok = Stored(i) && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
            for (int k = 0; ok && k < i; k++)
                if (keep[k] && Vector3.DistanceSquared(points[k], p) <= min2) ok = false;
            keep[i] = ok;
            if (!ok) faults++;
        }
        Compact(keep, n);
        if (indices.Count > 0 && indices[0] != -1)
        {
            indices[0] = -1;
            faults++;
        }
        return faults + Mend(drop: true);
    }

    // A count beyond the stored elements reads the missing ones as zeros; those are not cells.
    static bool Stored(int i) => Data.HasBodyCell(i);

    /// <summary>Keeps the cells marked in <paramref name="keep"/>, renumbering parents; a dropped parent reads as -2.</summary>
    void Compact(bool[] keep, int n)
    {
        var map = new int[n];
        int m = 0;
        for (int i = 0; i < n; i++) map[i] = keep[i] ? m++ : -2;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            if (!keep[i]) continue;
            int parent = indices[i];
            points[w] = points[i];
            indices[w] = (uint)parent < (uint)n ? map[parent] : parent;
            w++;
        }
        points.RemoveRange(w, points.Count - w);
        indices.RemoveRange(w, indices.Count - w);
    }

    /// <summary>
    /// Re-links every cell whose parent chain does not reach cell 0 through neighbours (out of range, itself, a
    /// far cell, a cycle) to its earliest neighbour that does. Cells with no such neighbour are dropped when
    /// <paramref name="drop"/> is set, else hung on the root so every chain still ends. Returns the cells re-linked
    /// or dropped. Links may point forward, as <see cref="Connect"/> leaves them.
    /// </summary>
    int Mend(bool drop)
    {
        int n = points.Count;
        if (n == 0) return 0;
        var good = new bool[n];
        good[0] = true;
        for (int i = 1; i < n; i++)
        {
            int j = i, steps = 0;
            while (j != 0 && steps <= n && Linked(j)) { j = indices[j]; steps++; }
            good[i] = j == 0;
        }
        int mended = 0;
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 1; i < n; i++)
            {
                if (good[i]) continue;
                int parent = -1;
                for (int k = 0; k < n && parent < 0; k++)
                    if (k != i && good[k] && Neighbours(i, k)) parent = k;
                if (parent < 0) continue;
                indices[i] = parent;
                good[i] = changed = true;
                mended++;
            }
        }
        for (int i = 1; i < n; i++)
        {
            if (good[i]) continue;
            mended++;
            if (!drop) indices[i] = 0;
        }
        if (drop && mended > 0) Compact(good, n);
        return mended;
    }

    bool Linked(int i)
    {
        int parent = indices[i];
        return (uint)parent < (uint)points.Count && parent != i && Neighbours(i, parent);
    }

    bool Neighbours(int i, int k) =>
        Vector3.DistanceSquared(points[i], points[k]) <= radiusMax * radiusMax + neighbourSlack;

}
