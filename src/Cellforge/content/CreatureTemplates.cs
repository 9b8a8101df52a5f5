using static Cellforge.CreatureGrid;

namespace Cellforge;

/// <summary>
/// Recipes for the player's creature and its pooled cells. The body is drawn on a hexagonal grid whose neighbours
/// sit <see cref="cellPitch"/> apart, so the balls (radius 0.5) overlap a little and read as one soft body; every cell
/// has a side slot towards each of its six neighbours.
/// </summary>
public static class CreatureTemplates
{
    public const float cellRadius = 0.5f;
    /// <summary>
    /// Side slots sit this far out: beyond the 0.6 clearance from their own centre, within 0.6 of a neighbour's centre
    /// (0.2 away), and 0.2 from the slot of an adjacent cell facing the same free cell, so those merge.
    /// </summary>
    public const float sideRadius = 0.7f;
    public const int sideCount = 6;
    public const float collectRadius = 3f;
    public const float detectRadius = 12f;

    public static GameObject PlayerTemplate()
    {
        var root = new GameObject("Player");
        var player = root.AddComponent<Player>();
        var body = root.AddComponent<Rigidbody>();
        body.mass = 4f;
        body.useGravity = false;

        var model = new GameObject("Model");
        root.WithChild(model);

        var gridObj = new GameObject("Grid");
        var grid = gridObj.AddComponent<GridLayout>();
        grid.cellLayout = GridCellLayout.Hexagon;
        grid.cellSize = GridCellSize;
        AddGridDots(gridObj.transform, grid, gridRadius * 1.25f);
        root.WithChild(gridObj);

        var collect = new GameObject("Collect", Layers.PlayerCollect);
        var collectCol = collect.AddComponent<SphereCollider>();
        collectCol.radius = collectRadius;
        collectCol.isTrigger = true;
        root.WithChild(collect);

        var detect = new GameObject("Detect", Layers.PlayerDetect);
        var detectCol = detect.AddComponent<SphereCollider>();
        detectCol.radius = detectRadius;
        detectCol.isTrigger = true;
        detect.With<Detect>(d => d.creature = player);
        root.WithChild(detect);

        var effectObj = new GameObject("UpgradeEffect");
        var effect = effectObj.AddComponent<ParticleSystem>();
        effect.mesh = Mesh.Sphere;
        effect.burstCount = 28;
        effect.duration = 0.1f;
        effect.lifetime = 0.7f;
        effect.startSpeedMin = 1.5f;
        effect.startSpeedMax = 4f;
        effect.startSize = 0.18f;
        effect.startColor = Palette.PlayerKill;
        effect.gravity = 0f;
        effect.drag = 2f;
        effect.shapeRadius = 0.6f;
        effect.glow = 1f;
        effectObj.transform.localPosition = new Vec3(0, 0.5f, 0);
        root.WithChild(effectObj);

        // The player's bar stays in full view and on a dark backing, so it reads on every ground.
        var health = HealthBar(new Vec3(0, 1.3f, 1.1f), restingAlpha: 1f, backed: true);
        // Over the damage numbers, which would otherwise hide it in a crowd.
        health.GetComponent<Canvas>()!.sortingOrder = 2;
        health.gameObject.With<LowHealthPulse>(p =>
        {
            p.health = health;
            p.fill = health.slider.fillRect!.GetComponent<Image>()!;
            p.label = health.label;
        });
        root.WithChild(health.gameObject);

        player.model = model.transform;
        player.body = body;
        player.grid = grid;
        player.gridRadius = gridRadius;
        player.upgradeEffect = effect;
        player.collectCol = collectCol;
        player.detectCol = detectCol;
        player.healthBar = health;
        player.startLevel = 2;
        // Brisk enough to dodge on a screen about 12 units wide; turning keeps up with the stick.
        player.moveSpeed = 4f;
        player.turnSpeed = 360f;
        return root;
    }

    /// <summary>Flat dots at the cell centres within reach of drawing, so the player sees where cells can go.</summary>
    static void AddGridDots(Transform parent, GridLayout grid, float reach)
    {
        var pitch = grid.CellToLocal(new CellIndex(1, 1));
        int rows = (int)MathF.Ceiling(reach / MathF.Max(0.1f, pitch.Z)) + 1;
        int columns = (int)MathF.Ceiling(reach / grid.cellSize.X) + 1;
        for (int y = -rows; y <= rows; y++)
        {
            for (int x = -columns; x <= columns; x++)
            {
                var at = grid.CellToLocal(new CellIndex(x, y));
                if (at.LengthSquared() > reach * reach) continue;
                var dot = new GameObject("Dot");
                dot.transform.localPosition = at + new Vec3(0, 0.02f, 0);
                dot.transform.localScale = new Vec3(0.13f, 0.012f, 0.13f);
                dot.With<MeshRenderer>(r => { r.mesh = Mesh.Cylinder; r.color = Palette.GridDot; });
                dot.transform.SetParent(parent, false);
            }
        }
    }

    /// <summary>
    /// The floating bar: a faint slow bar behind the main one and a "value/max" label above them; it fades to
    /// <paramref name="restingAlpha"/> between hits, and <paramref name="backed"/> puts both on a dark rounded card.
    /// </summary>
    public static Health HealthBar(Vec3 localPosition, float restingAlpha = Health.restAlpha, bool backed = false)
    {
        var obj = new GameObject("Health");
        obj.transform.localPosition = localPosition;
        obj.AddComponent<RectTransform>().sizeDelta = new Vector2(170, 64);
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldUnitsPerUnit = 0.011f;
        // Everything of the bar lies within its rectangle, so bars out of view cost nothing to lay out.
        canvas.cullOffScreen = true;
        canvas.faceCamera = true;
        var group = obj.AddComponent<CanvasGroup>();
        group.interactable = false;
        group.blocksRaycasts = false;
        var centre = new Vector2(0.5f);
        if (backed)
        {
            var back = UiFactory.Image(obj.transform, "Back", centre, new Vector2(0, 1), new Vector2(176, 72),
                Palette.HealthCard);
            back.sprite = Sprite.RoundedRect(20);
            back.type = ImageType.Sliced;
            back.raycastTarget = false;
        }
        var slow = UiFactory.Slider(obj.transform, "Slow", centre, new Vector2(0, -14), new Vector2(150, 22),
            Palette.HealthBack, Palette.HealthSlow, handle: false);
        var main = UiFactory.Slider(obj.transform, "Bar", centre, new Vector2(0, -14), new Vector2(150, 22),
            Color.Clear, Palette.HealthFill, handle: false);
        slow.interactable = false;
        main.interactable = false;
        slow.value = main.value = 1f;
        var label = UiFactory.Label(obj.transform, "Label", "0/0", centre, new Vector2(0, 15), new Vector2(170, 34),
            32f, Palette.HealthLabel);
        label.fontStyle = FontStyle.Bold;
        var health = obj.AddComponent<Health>().Configure(group, slow, main, label);
        health.restingAlpha = restingAlpha;
        return health;
    }

    public static PoolTemplate PlayerCellTemplate() => new(Player.cellId, 12, PlayerCellObject);

    static GameObject PlayerCellObject()
    {
        var root = new GameObject(Player.cellId, Layers.PlayerCell);
        var ball = root.AddComponent<MeshRenderer>();
        ball.mesh = Mesh.Sphere;
        ball.color = Palette.PlayerCell;
        var col = root.AddComponent<SphereCollider>();
        col.radius = cellRadius;

        // The eye's pivot is the cell centre, so turning it swings the eye round the front of the ball.
        var eye = new GameObject("Eye");
        eye.AddComponent<Eye>();
        var white = new GameObject("White");
        white.transform.localPosition = new Vec3(0, 0.36f, 0.22f);
        white.transform.localScale = new Vec3(0.58f);
        white.With<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.color = Palette.EyeWhite; });
        eye.WithChild(white);
        var pupil = new GameObject("Pupil");
        // On the white's upper front, so both the top-down and the slanted camera see it.
        pupil.transform.localPosition = new Vec3(0, 0.54f, 0.36f);
        pupil.transform.localScale = new Vec3(0.3f);
        pupil.With<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.color = Palette.Pupil; });
        eye.WithChild(pupil);
        root.WithChild(eye);

        var top = new GameObject("Top").At(new Vec3(0, cellRadius, 0));
        root.WithChild(top);

        var sides = new Transform[sideCount];
        for (int i = 0; i < sideCount; i++)
        {
            // One slot towards each hexagonal neighbour: bearings 30, 90, ..., 330.
            float bearing = (30f + 60f * i) * Mathf.Deg2Rad;
            var at = new Vec3(MathF.Sin(bearing), 0, MathF.Cos(bearing)) * sideRadius;
            var side = new GameObject("Side" + i).At(at);
            side.transform.localRotation = Mathf.LookRotation(at);
            root.WithChild(side);
            sides[i] = side.transform;
        }

        root.With<PlayerCell>(c =>
        {
            c.team = Team.Player;
            c.models = new[] { ball };
            c.killColor = Palette.PlayerKill;
            c.killSize = 1f;
            // Three bumps a cell: a new three-cell creature outlives the first wave's rush while it learns to steer.
            c.health = c.maxHealth = 3;
            c.deltaScale = 0.1f;
            c.radius = cellRadius;
            c.eye = eye.transform;
            c.top = top.transform;
            c.sides = sides;
        });
        return root;
    }
}
