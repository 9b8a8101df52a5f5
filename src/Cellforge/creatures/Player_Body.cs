namespace Cellforge;

public partial class Player
{
    public const string cellId = "PlayerCell";
    /// <summary>A slot closer than this to any cell centre faces into the body.</summary>
    public const float sideClearance = 0.6f;
    /// <summary>Slots closer than this to a group's first slot are merged into it.</summary>
    public const float mergeDistance = 0.5f;

    /// <summary>Adds a cell at <paramref name="point"/> in the model's space, popping in.</summary>
    public void AddCell(Vec3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            Log.Warning($"{this}: cell point {point} is not finite; using the model's origin.");
            point = Vec3.Zero;
        }
        var cell = Pool.active.Get<PlayerCell>(cellId, model);
        if (cell is null)
        {
            Log.Warning($"{this}: the pool has no \"{cellId}\"; no cell added.");
            return;
        }
        var t = cell.transform;
        t.localScale = Vec3.One;
        t.localPosition = point;
        t.localRotation = Quaternion.Identity;
        // The pool resets nothing: a cell popped by an earlier Kill comes back with no health.
        cell.health = cell.maxHealth;
        cell.onDamage += damageListener;
        if (cell.eye is not null) cell.eye.gameObject.SetActive(cells.Count == 0);
        AddPlaces(cell);
        cells.Add(cell);
        t.localScale = Vec3.Zero;
        t.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);

        var game = Game.active;
        if (game.withUpgrade)
            for (int i = 0; i < cell.sides.Length; i++) Upgrade(game.upgradeType, false, cell.sides[i]);
    }

    public void AddPlaces(PlayerCell cell)
    {
        // The first cell carries the eye, so its top stays bare.
        if (cells.Count > 0 && cell.top is not null) tops.Add(cell.top);
        for (int i = 0; i < cell.sides.Length; i++)
        {
            var side = cell.sides[i];
            sides.Add(side);
            var outward = side.localPosition;
            if (outward.LengthSquared() > 1e-12f) side.localRotation = Mathf.LookRotation(outward);
        }
    }

    public void RemoveLast()
    {
        if (cells.Count == 0)
        {
            Log.Warning($"{this}: RemoveLast on an empty body; nothing removed.");
            return;
        }
        var cell = cells[^1];
        cell.onDamage -= damageListener;
        if (cell is PlayerCell pc)
        {
            if (pc.top is not null)
            {
                tops.Remove(pc.top);
                ReturnOrgansOn(pc.top);
            }
            for (int i = 0; i < pc.sides.Length; i++)
            {
                sides.Remove(pc.sides[i]);
                ReturnOrgansOn(pc.sides[i]);
            }
        }
        cells.RemoveAt(cells.Count - 1);
        Pool.active.Put(cell);
    }

    void ReturnOrgansOn(Transform slot)
    {
        for (int k = organs.Count - 1; k >= 0; k--)
        {
            var organ = organs[k];
            if (organ.transform.parent != slot) continue;
            organs.RemoveAt(k);
            Pool.active.Put(organ);
        }
    }

    /// <summary>Makes <c>cells[i]</c> trail after <c>cells[j]</c>.</summary>
    public void ConnectCells(int i, int j)
    {
        if ((uint)i >= (uint)cells.Count || (uint)j >= (uint)cells.Count || i == j)
        {
            Log.Warning($"{this}: cannot connect cell {i} to cell {j} of {cells.Count}; left rigid.");
            return;
        }
        if (cells[i] is not PlayerCell follower) return;
        if (cells[j] is PlayerCell leader) follower.Connect(leader);
        else
        {
            // Only a player cell can lead; the follower drops any earlier leader and stays rigid.
            Log.Warning($"{this}: cell {j} is not a player cell; cell {i} is left rigid.");
            follower.connect = null;
        }
    }

    /// <summary>False when the slot lies within reach of a cell centre, i.e. it faces into the body.</summary>
    public bool CheckSide(Transform side)
    {
        var p = side.position;
        for (int i = 0; i < cells.Count; i++)
            if (Vec3.DistanceSquared(cells[i].transform.position, p) < sideClearance * sideClearance) return false;
        return true;
    }

    /// <summary>Drops the slots that face into the body, merges crowded ones and removes groups of four or more.</summary>
    public void MergeSides()
    {
        for (int i = sides.Count - 1; i >= 0; i--)
            if (!CheckSide(sides[i])) sides.RemoveAt(i);

        int k = 0;
        while (k < sides.Count)
        {
            var first = sides[k];
            var at = first.position;
            var sum = first.forward;
            int count = 1;
            int j = k + 1;
            while (j < sides.Count)
            {
                var other = sides[j];
                if (Vec3.DistanceSquared(other.position, at) < mergeDistance * mergeDistance)
                {
                    sum += other.forward;
                    count++;
                    sides.RemoveAt(j);
                }
                else j++;
            }
            if (count >= 4)
            {
                sides.RemoveAt(k);
                continue;
            }
            var mean = sum / count;
            if (mean.LengthSquared() > 1e-12f) first.forward = mean;
            k++;
        }
    }

    /// <summary>Finishes the body for play: final slots, first cell at the model's origin, grid hidden, bar full.</summary>
    public void Prepare()
    {
        MergeSides();
        if (cells.Count > 0)
        {
            var p = cells[0].transform.localPosition;
            for (int i = 0; i < cells.Count; i++)
                cells[i].transform.TweenBlendableLocalMoveBy(-p, 0.25f).SetEase(Ease.InOutSine);
        }
        level = 1;
        if (grid is not null) grid.gameObject.SetActive(false);
        PrepareHealth(0);
    }

    /// <summary>Attaches one organ of <paramref name="type"/> to <paramref name="parent"/> or to the best free slot.</summary>
    public void Upgrade(UpgradeType type, bool hasEffect, Transform? parent) => Attach(type, hasEffect, parent);

    Organ? Attach(UpgradeType type, bool hasEffect, Transform? parent)
    {
        string id = Organ.NameOf(type);
        if (!GameContent.current.TryKind(id, out _))
        {
            Log.Warning($"{this}: unknown organ kind {(int)type}; nothing attached.");
            return null;
        }
        var pool = Pool.active;
        // Kinds whose template does not exist yet are skipped quietly: the pool answers with nothing.
        var organ = pool.Get<Organ>(id, parent ?? model);
        if (organ is null) return null;
        if (parent is null && (organ.onTop ? tops : sides).Count == 0)
        {
            Log.Warning($"{this}: no free {(organ.onTop ? "top" : "side")} slot for {id}; not attached.");
            pool.Put(organ);
            return null;
        }
        var t = organ.transform;
        t.localPosition = Vec3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vec3.One;
        organ.Use(this);
        organs.Add(organ);
        t.SetParent(parent ?? GetParent(organ), true);
        t.TweenLocalPosition(Vec3.Zero, 0.25f).SetEase(Ease.OutBack);
        t.TweenLocalRotation(Vec3.Zero, 0.25f).SetEase(Ease.OutBack);
        if (hasEffect && upgradeEffect is not null) upgradeEffect.Play();
        return organ;
    }

    /// <summary>Picks a free slot for <paramref name="organ"/> and takes it out of its list.</summary>
    public Transform GetParent(Organ organ)
    {
        if (organ.onTop)
        {
            if (tops.Count == 0) return NoSlot(organ);
            int pick = Rand.Range(0, tops.Count);
            var top = tops[pick];
            tops.RemoveAt(pick);
            return top;
        }
        if (sides.Count == 0) return NoSlot(organ);
        var c = transform.position;
        float t = organ.forwardDot;
        float bestScore = float.MaxValue, bestDistance = float.MaxValue;
        int best = 0;
        for (int i = 0; i < sides.Count; i++)
        {
            var side = sides[i];
            var cellForward = side.parent is { } cell ? cell.forward : forwardOfModel;
            float s = MathF.Abs(Vec3.Dot(side.forward, cellForward) - t);
            float d = Vec3.DistanceSquared(side.position, c);
            // Scores within 0.05 of the running best count as equal; the nearer slot then wins.
            if (s + 0.05f < bestScore || (bestScore > s - 0.05f && bestDistance > d))
            {
                bestScore = s;
                bestDistance = d;
                best = i;
            }
        }
        var slot = sides[best];
        sides.RemoveAt(best);
        return slot;
    }

    Vec3 forwardOfModel => model is not null ? model.forward : transform.forward;

    Transform NoSlot(Organ organ)
    {
        Log.Warning($"{this}: no free slot for {organ}; it sits at the model's centre.");
        return model;
    }

    /// <summary>Fills every free slot (sides first) with organs of <paramref name="type"/>.</summary>
    public void MaxUpgrade(UpgradeType type, bool hasEffect)
    {
        if (sides.Count > 0)
        {
            var organ = Attach(type, true, null);
            if (organ is null) return;
            // A top organ claimed this way fills the free tops instead: the slots of its own kind.
            var own = organ.onTop ? tops : sides;
            while (own.Count > 0 && Attach(type, true, null) is not null) { }
        }
        else if (tops.Count > 0) Attach(type, true, null);
    }

    /// <summary>Returns every cell and organ to the pool and resets the progress shown on the display.</summary>
    public void Clear()
    {
        var pool = Pool.active;
        while (cells.Count > 0)
        {
            var cell = cells[0];
            cell.onDamage -= damageListener;
            cells.RemoveAt(0);
            pool.Put(cell);
        }
        while (organs.Count > 0)
        {
            var organ = organs[0];
            organs.RemoveAt(0);
            pool.Put(organ);
        }
        sides.Clear();
        tops.Clear();
        level = 0;
        var hud = Game.active.hud!;
        hud.SetLevel(level + 1);
        experience = 0;
        hud.SetExperience(experience, maxExperience);
    }
}
