namespace Cellforge;

public partial class Scheme
{
    /// <summary>Turns the touch at a screen position into at most one new cell.</summary>
    public void Draw(Vec3 position)
    {
        var p = player;
        if (p is null || p.grid is null) return;
        var ground = PlaneY(position);
        // Measured on the ground: the body may sit a little above it.
        var offset = ground - p.transform.position;
        float reach = p.gridRadius * 1.25f;
        if (!(offset.X * offset.X + offset.Z * offset.Z <= reach * reach)) return;
        var cell = p.grid.CellToWorld(p.grid.WorldToCell(ground));
        if (!Drawable(cell)) return;
        if (points.Count == 0)
        {
            points.Add(cell);
            indices.Add(-1);
        }
        else
        {
            if (points.Count >= Data.size) return;
            int parent = Nearest(cell);
            if (parent < 0) return;
            points.Add(cell);
            indices.Add(parent);
        }
        Check(false);
        UpdateLabels();
        p.AddCell(cell);
    }

    /// <summary>The ground point (y = 0) under a screen position; not finite when the camera looks level.</summary>
    public Vec3 PlaneY(Vec3 position)
    {
        var cam = Camera.main;
        if (cam is null) return new Vec3(float.NaN);
        return Control.PlaneY(cam.ScreenPointToRay(new Vector2(position.X, position.Y)), 0f);
    }

    /// <summary>The earliest-drawn cell within <see cref="radiusMax"/> of the point, or -1 (also when the spot is taken).</summary>
    public int Nearest(Vec3 point)
    {
        float min2 = radiusMin * radiusMin, max2 = radiusMax * radiusMax + neighbourSlack;
        int candidate = -1;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], point);
            if (d <= min2) return -1;
            if (candidate < 0 && d <= max2) candidate = i;
        }
        return candidate;
    }

    /// <summary>Parent steps from cell i to the root. Gives up after as many steps as there are cells.</summary>
    public int Range(int i)
    {
        int n = indices.Count, steps = 0;
        while (i != 0)
        {
            if ((uint)i >= (uint)n || steps >= n)
            {
                Log.Warning($"Cell links do not reach the root (stopped at {i} after {steps} steps).");
                return steps;
            }
            i = indices[i];
            steps++;
        }
        return steps;
    }

    /// <summary>Re-parents cell i to the neighbour fewest steps from the root; ties go to the lowest index.</summary>
    public void Closest(int i)
    {
        int bestRange = ranges[i], bestParent = indices[i];
        float max2 = radiusMax * radiusMax + neighbourSlack;
        var at = points[i];
        for (int k = 0; k < points.Count; k++)
        {
            if (k == i || k == bestParent) continue;
            if (Vector3.DistanceSquared(points[k], at) > max2) continue;
            if (ranges[k] + 1 < bestRange)
            {
                bestRange = ranges[k] + 1;
                bestParent = k;
            }
        }
        if (bestParent == indices[i]) return;
        ranges[i] = bestRange;
        indices[i] = bestParent;
    }

    /// <summary>Links the drawn cells into the body tree: shortest chains to the root, then hands the links over.</summary>
    public void Connect()
    {
        ranges.Clear();
        for (int j = 0; j < points.Count; j++) ranges.Add(Range(j));
        for (int i = points.Count - 1; i >= 2; i--) Closest(i);
        var p = player;
        if (p is null) return;
        for (int i = 1; i < points.Count; i++) p.ConnectCells(i, indices[i]);
    }

    /// <summary>Feedback once the allowance is used up; <paramref name="hasEffect"/> adds the refusal buzz.</summary>
    public void Check(bool hasEffect)
    {
        if (points.Count < Data.size) return;
        if (hasEffect) Effect.active.NoMoney();
        LabelPunch(countLabel.transform);
    }

    static Tween LabelPunch(Transform label)
    {
        Tweens.Kill(label, complete: true);
        return label.PunchScale(new Vec3(0.25f), 0.25f, 1, 1f);
    }

}
