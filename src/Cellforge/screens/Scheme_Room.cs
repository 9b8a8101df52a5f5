namespace Cellforge;

public partial class Scheme
{
    // The grid cells within drawing reach, found once per grid, with the neighbours a new cell may hang on.
    CellIndex[] reachCells = Array.Empty<CellIndex>();
    int[] linkStart = Array.Empty<int>(), links = Array.Empty<int>(), roomQueue = Array.Empty<int>();
    // Per cell, recounted once a frame: 0 shut (covered, or off the window), 1 free and open, 2 taken, 3 counted.
    byte[] roomState = Array.Empty<byte>();
    Transform? reachOf;
    int roomFrame = -1, roomPoints = -1, roomCount;

    const byte Shut = 0, Free = 1, Taken = 2, Counted = 3;

    /// <summary>
    /// How many cells the body can hold on this screen (0 before it can tell): the cells drawn, and every free cell a
    /// drag can still reach from them, one open neighbour after another; before the first cell, the biggest patch.
    /// The buy buttons' spot counts as covered and the stats panel as closed, so the number is the same whichever of
    /// them shows, and the cap never sells a cell that the next button to show would cover.
    /// </summary>
    public int room
    {
        get
        {
            if (roomFrame != Time.frameCount || roomPoints != points.Count)
            {
                roomFrame = Time.frameCount;
                roomPoints = points.Count;
                roomCount = CountRoom();
            }
            return roomCount;
        }
    }

    int CountRoom()
    {
        var p = player;
        if (p is null || p.grid is null || Camera.main is null) return 0;
        FindReach(p);
        CollectCovers();
        int n = reachCells.Length, next = 0;
        float min2 = radiusMin * radiusMin, max2 = radiusMax * radiusMax + neighbourSlack;
        for (int i = 0; i < n; i++)
        {
            var cell = p.grid.CellToWorld(reachCells[i]);
            bool taken = false, beside = false;
            for (int k = 0; k < points.Count && !taken; k++)
            {
                float d = Vector3.DistanceSquared(points[k], cell);
                taken = d <= min2;
                beside |= d <= max2;
            }
            roomState[i] = taken ? Taken : Clear(cell, roomRects) ? Free : Shut;
            // Free cells next to the body are where the drag starts.
            if (roomState[i] == Free && beside)
            {
                roomState[i] = Counted;
                roomQueue[next++] = i;
            }
        }
        if (points.Count > 0) return points.Count + Spread(0, next);
        int most = 0;
        for (int i = 0; i < n; i++)
        {
            if (roomState[i] != Free) continue;
            roomState[i] = Counted;
            roomQueue[0] = i;
            most = Math.Max(most, Spread(0, 1));
        }
        return most;
    }

    /// <summary>Counts the open cells reached from the queued ones, one neighbour at a time.</summary>
    int Spread(int head, int tail)
    {
        int start = head;
        while (head < tail)
        {
            int i = roomQueue[head++];
            for (int l = linkStart[i]; l < linkStart[i + 1]; l++)
            {
                int k = links[l];
                if (roomState[k] != Free) continue;
                roomState[k] = Counted;
                roomQueue[tail++] = k;
            }
        }
        return tail - start;
    }

    /// <summary>Lists the cells within reach of the creature and their neighbours, once for each grid.</summary>
    void FindReach(Player p)
    {
        if (ReferenceEquals(reachOf, p.grid.transform)) return;
        reachOf = p.grid.transform;
        var origin = p.transform.position;
        float reach = p.gridRadius * 1.25f;
        // Rows are three quarters of a 0.9 tile apart, so this span covers the reach with room to spare.
        int span = (int)MathF.Ceiling(reach / 0.6f) + 1;
        var found = new List<CellIndex>();
        for (int y = -span; y <= span; y++)
            for (int x = -span; x <= span; x++)
            {
                var cell = p.grid.CellToWorld(new CellIndex(x, y));
                float dx = cell.X - origin.X, dz = cell.Z - origin.Z;
                if (dx * dx + dz * dz <= reach * reach) found.Add(new CellIndex(x, y));
            }
        int n = found.Count;
        reachCells = found.ToArray();
        roomState = new byte[n];
        roomQueue = new int[n];
        linkStart = new int[n + 1];
        var linked = new List<int>();
        float min2 = radiusMin * radiusMin, max2 = radiusMax * radiusMax + neighbourSlack;
        for (int i = 0; i < n; i++)
        {
            linkStart[i] = linked.Count;
            var a = p.grid.CellToWorld(reachCells[i]);
            for (int k = 0; k < n; k++)
            {
                float d = Vector3.DistanceSquared(a, p.grid.CellToWorld(reachCells[k]));
                if (d > min2 && d <= max2) linked.Add(k);
            }
        }
        linkStart[n] = linked.Count;
        links = linked.ToArray();
    }
}
