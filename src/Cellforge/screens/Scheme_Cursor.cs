namespace Cellforge;

public partial class Scheme
{
    /// <summary>The grid cell the keys and the pad draw at; it starts on the creature's first cell.</summary>
    public CellIndex cursor;

    /// <summary>The cursor's cell on screen, in pixels.</summary>
    public bool CursorOnScreen(out Vec3 screen)
    {
        screen = default;
        var p = player;
        var cam = Camera.main;
        if (p is null || p.grid is null || cam is null) return false;
        screen = cam.WorldToScreenPoint(p.grid.CellToWorld(cursor));
        return float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    /// <summary>How far one grid step is on screen, in pixels (the cell's width as drawn).</summary>
    public float CursorPitch()
    {
        var p = player;
        var cam = Camera.main;
        if (p is null || p.grid is null || cam is null) return 0f;
        var a = cam.WorldToScreenPoint(p.grid.CellToWorld(cursor));
        var b = cam.WorldToScreenPoint(p.grid.CellToWorld(new CellIndex(cursor.x + 1, cursor.y)));
        return MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
    }

    /// <summary>
    /// Moves the cursor one cell towards a screen direction (pixels, y down): to the nearest cell within reach whose
    /// bearing is within 50° of it. False when there is none that way.
    /// </summary>
    public bool MoveCursor(Vector2 direction)
    {
        var p = player;
        var cam = Camera.main;
        if (p is null || p.grid is null || cam is null || direction == Vector2.Zero) return false;
        var dir = Vector2.Normalize(direction);
        var from = cam.WorldToScreenPoint(p.grid.CellToWorld(cursor));
        var origin = p.transform.position;
        float reach = p.gridRadius * 1.25f;
        CellIndex best = cursor;
        float bestDistance = float.MaxValue;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                var cell = new CellIndex(cursor.x + dx, cursor.y + dy);
                var world = p.grid.CellToWorld(cell);
                float ox = world.X - origin.X, oz = world.Z - origin.Z;
                if (ox * ox + oz * oz > reach * reach) continue;
                var s = cam.WorldToScreenPoint(world);
                var d = new Vector2(s.X - from.X, s.Y - from.Y);
                float length = d.Length();
                if (length < 1f || Vector2.Dot(d / length, dir) < 0.64f) continue;
                if (length < bestDistance)
                {
                    bestDistance = length;
                    best = cell;
                }
            }
        if (best == cursor) return false;
        cursor = best;
        ShowCursorMarker();
        return true;
    }

    /// <summary>Draws a cell at the cursor as a touch there would; true when a cell was added.</summary>
    public bool DrawAtCursor()
    {
        if (!enabled || !CursorOnScreen(out var screen)) return false;
        int before = points.Count;
        KillHints();
        finger.enabled = false;
        ShowCursorMarker();
        Check(true);
        Draw(screen);
        return points.Count > before;
    }

    /// <summary>The touch marker sits on the cursor while the keys or the pad draw.</summary>
    public void ShowCursorMarker()
    {
        if (!CursorOnScreen(out var screen)) return;
        point.enabled = true;
        point.transform.localScale = Vec3.One;
        point.transform.localRotation = Quaternion.Identity;
        point.transform.localPosition = Control.active.ScreenToCanvas(screen, canvas);
    }

    /// <summary>Back to the first cell, as the screen opens.</summary>
    public void ResetCursor() => cursor = default;
}
