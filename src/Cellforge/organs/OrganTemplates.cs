/*
 * Builds organs and their shots as trees of GameObjects in code and lists the builders as pool
 * templates. Pooled pairs each id with a delegate; organ recipes run through WithRow, which lays
 * the content row's numbers over those set in code. Most side organs go through Recipe and Frame,
 * the modifiers through TopOrgan, and the player's shots mostly through Shot, while a few roots
 * are assembled by hand. Part, Empty, Glowing, Volume and AddTrail are the bricks they share.
 * GameContent.current must be loaded before organs are built, since their kinds and stats are read
 * from it.
 */
namespace Cellforge;

/// <summary>
/// Recipes for the organs and their arrows, pooled under the names of their kinds. Models are a few low-poly
/// primitives each, sized to read at play distance: a lilac arm with a steel blade, a blue round shield, a wooden
/// bow, a waving flagellum, and small top pieces for the modifiers.
/// </summary>
public static class OrganTemplates
{
    /// <summary>
    /// Each id is used twice: Pooled registers a template under it, and a launcher's recipe writes
    /// it into arrowTemplate or blobTemplate. Both uses must go through the constant, or the
    /// launcher would ask for a shot under a name that Pooled does not list.
    /// </summary>
    public const string arrowId = "Arrow";
    public const string enemyArrowId = "EnemyArrow";
    public const string blobId = "Blob";

    static readonly Color Steel = new(0.84f, 0.88f, 0.95f);
    static readonly Color SteelDark = new(0.55f, 0.6f, 0.7f);
    static readonly Color Gold = new(1f, 0.78f, 0.25f);
    static readonly Color Wood = new(0.72f, 0.46f, 0.22f);
    static readonly Color WoodDark = new(0.48f, 0.29f, 0.13f);
    static readonly Color Bowstring = new(0.97f, 0.95f, 0.86f);
    static readonly Color Arm = new(0.55f, 0.44f, 0.92f);
    static readonly Color ArmTip = new(0.7f, 0.6f, 1f);
    static readonly Color ShieldFace = new(0.28f, 0.5f, 0.96f);
    static readonly Color Feather = new(1f, 0.4f, 0.38f);
    static readonly Color EnemyWood = new(0.42f, 0.2f, 0.16f);
    static readonly Color EnemyFeather = new(1f, 0.85f, 0.3f);
    static readonly Color Copper = new(0.85f, 0.5f, 0.27f);
    static readonly Color CopperDark = new(0.55f, 0.3f, 0.16f);
    static readonly Color Spark = new(0.55f, 0.92f, 1f);
    static readonly Color Bolt = new(0.7f, 0.95f, 1f, 0.95f);
    static readonly Color Shell = new(0.2f, 0.21f, 0.26f);
    static readonly Color Fire = new(1f, 0.62f, 0.22f);
    static readonly Color InkSac = new(0.36f, 0.22f, 0.55f);
    static readonly Color Ink = new(0.1f, 0.07f, 0.18f);
    static readonly Color AuraPink = new(1f, 0.45f, 0.85f);
    static readonly Color DroneBody = new(0.86f, 0.9f, 0.97f);
    static readonly Color DroneLight = new(1f, 0.25f, 0.3f);

    /// <summary>
    /// An iterator, so nothing here runs until the caller enumerates it, and
    /// GameContent.current.recipes is read at that time. The objects are built later still, when a
    /// template's delegate is invoked.
    /// </summary>
    public static IEnumerable<PoolTemplate> Pooled()
    {
        // The loop variables are new on each pass, so each delegate keeps its own kind and recipe.
        // WithRow is applied here because MoveObject and the TopOrgan recipes do not call it
        // themselves; without it their rows' stats would be ignored.
        foreach (var (kind, recipe) in GameContent.current.recipes)
            yield return new PoolTemplate(Organ.NameOf(kind), 0, () => WithRow(kind, recipe()));
        yield return new PoolTemplate(Electro.lightningId, 0, LightningObject);
        yield return new PoolTemplate(Cannon.grenadeId, 0, GrenadeObject);
        yield return new PoolTemplate(DroneLauncher.droneId, 0, DroneObject);
        yield return new PoolTemplate(blobId, 0, BlobObject);
        yield return new PoolTemplate(arrowId, 0, () => ArrowObject(arrowId, Team.Player));
        yield return new PoolTemplate(enemyArrowId, 0, () => ArrowObject(enemyArrowId, Team.Enemy));
    }

    /// <summary>
    /// Gives the organ its kind and its numbers from the row: each stat names a public field of the organ's class. A
    /// recipe may have done so already; the same values go on again.
    /// </summary>
    public static GameObject WithRow(UpgradeType kind, GameObject root)
    {
        var organ = root.GetComponent<Organ>();
        // A root without an Organ has nothing to take a kind or stats, so it passes through
        // unchanged.
        if (organ is null) return root;
        organ.type = kind;
        // This runs after the recipe's own setup, so the row wins: a "speed" of 1.5 in the Move
        // row replaces the 1 set in MoveObject. A stat with no row entry keeps the value from the
        // code. Int fields get the rounded number, and a name that matches no int or float field
        // is warned about and skipped.
        foreach (var (stat, value) in GameContent.current.Organ(kind).stats) OrganStat.Set(organ, stat, value);
        return root;
    }

    /// <summary>
    /// The frame of an organ's recipe: a root named <paramref name="name"/>, an empty "Model" at
    /// <paramref name="modelAt"/> that <paramref name="parts"/> fills, then the organ's component holding that model,
    /// set up further by <paramref name="setup"/>.
    /// </summary>
    public static GameObject Frame<T>(string name, Vec3 modelAt, Action<Transform> parts, Action<T> setup) where T : Organ, new()
    {
        var root = new GameObject(name);
        var model = Empty(root.transform, "Model", modelAt);
        // Parts must be built before the component is set up. Callers such as BowModel and
        // CannonObject store a transform in a captured local while building and read it in setup;
        // in the other order setup would read null.
        parts(model);
        root.With<T>(o =>
        {
            // Set before setup runs, so setup may use or replace the model.
            o.model = model;
            setup(o);
        });
        return root;
    }

    /// <summary>
    /// An organ of <paramref name="kind"/> built on <see cref="Frame"/>: it sits on the slot its row names and takes
    /// the row's stats.
    /// </summary>
    public static GameObject Recipe<T>(UpgradeType kind, Vec3 modelAt, Action<Transform> parts, Action<T>? setup = null)
        where T : Organ, new()
    {
        // The slot comes from the row here, while SwordObject, MoveObject, BowModel and TopOrgan
        // fix it in code. For a kind built through Recipe, moving it between top and side is
        // therefore a change of data.
        bool onTop = GameContent.current.Organ(kind).onTop;
        return WithRow(kind, Frame<T>(Organ.NameOf(kind), modelAt, parts, o =>
        {
            o.type = kind;
            o.onTop = onTop;
            // Setup comes after type and onTop and can override onTop, but WithRow follows it, so
            // a stat named in the row replaces a value given in setup.
            setup?.Invoke(o);
        }));
    }

    /// <summary>An organ of the kind its class is named for: the recipe a kind added as a class and a row builds on.</summary>
    public static GameObject Recipe<T>(Vec3 modelAt, Action<Transform> parts, Action<T>? setup = null) where T : Organ, new()
    {
        // The class name is the lookup key, so renaming a class without its kind compiles and then
        // throws here when the recipe runs.
        if (!GameContent.current.TryKind(typeof(T).Name, out var kind))
            throw new InvalidOperationException($"no organs.json row for the organ class {typeof(T).Name}");
        return Recipe(kind, modelAt, parts, setup);
    }

    /// <summary>
    /// One visible mesh. Position, scale and rotation are local, and SetParent with false keeps
    /// them as offsets from the parent. Parts are used as leaves here: whatever carries children is
    /// made with Empty, so a part's stretched scale does not distort anything hung below it.
    /// </summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Vec3 at, Vec3 scale, Color color, Vec3 euler = default)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        go.transform.localEulerAngles = euler;
        go.With<MeshRenderer>(r => { r.mesh = mesh; r.color = color; });
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// A pivot or marker without a mesh. It returns the Transform, since callers go on to hang
    /// parts below it or hand it to a component as a point such as parentPos.
    /// </summary>
    public static Transform Empty(Transform parent, string name, Vec3 at)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    /// <summary>A tinted part: the colour goes on through <see cref="Model"/>, so pooled copies keep one material.</summary>
    static void Tint(GameObject part, Color color)
    {
        var rend = part.GetComponent<MeshRenderer>()!;
        // The colour that Part gave the renderer is replaced by white, leaving Model to hold the
        // tint. The part must already have a MeshRenderer, which Part adds.
        rend.color = Color.White;
        part.With<Model>(m => { m.rend = rend; m.color = color; });
    }

    /// <summary>A chain of balls, each the child of the one before, shrinking to the tip: a limb's segments.</summary>
    static Transform[] Chain(Transform root, int count, float first, float last, float spacing, Color from, Color to)
    {
        // Callers take segments[0] or segments[^1], so count must be at least 1.
        var segments = new Transform[count];
        var parent = root;
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 at the root to 1 at the tip; a single segment gets 0 instead of a
            // division by zero. For the sword's arm (3 balls, 0.4 to 0.3) t is 0, 0.5, 1 and the
            // sizes are 0.4, 0.35, 0.3.
            float t = count > 1 ? i / (count - 1f) : 0f;
            // Offsets add up along the chain: with a spacing of 0.26 the third segment rests 0.52
            // from the first, and turning one segment carries those after it. The ball hangs below
            // the segment and holds the size, so the shrinking does not multiply from link to
            // link.
            var seg = Empty(parent, "Segment" + i, new Vec3(0, 0, i == 0 ? 0f : spacing));
            float size = Mathf.Lerp(first, last, t);
            var ball = Part(seg, "Ball", Mesh.Sphere, Vec3.Zero, new Vec3(size), Color.Lerp(from, to, t));
            Tint(ball, Color.Lerp(from, to, t));
            segments[i] = seg;
            parent = seg;
        }
        return segments;
    }

    /// <summary>
    /// Assembled by hand because the model hangs from the last segment of the arm, not from the
    /// root as Frame would place it. The blade and its hit volume therefore follow the sway.
    /// </summary>
    public static GameObject SwordObject()
    {
        var root = new GameObject(nameof(UpgradeType.Sword));
        // The arm leaves the cell a little above its equator, so the blade clears the ground as it sways.
        var t = Empty(root.transform, "Arm", new Vec3(0, 0.25f, 0));
        var segments = Chain(t, 3, 0.4f, 0.3f, 0.26f, Arm, ArmTip);
        // The arm sways a little side to side and bobs, the tip following the root a few frames late.
        var limb = root.AddComponent<Limb>();
        // The frame count and the first argument of Sway must stay the same number, and shifts
        // needs one entry per segment of the chain.
        limb.frames = 96;
        limb.rotations = Limb.Sway(96, 14f, 5f);
        limb.segments = segments;
        limb.shifts = new[] { 0, 8, 16 };

        var model = Empty(segments[^1], "Model", new Vec3(0, 0, 0.16f));
        // Cylinders and cones have their length along y, so a turn of 90 about x lays them along
        // z, the way the blade points. Their scale is applied before that turn: the middle number
        // is the length.
        Part(model, "Grip", Mesh.Cylinder, new Vec3(0, 0, 0.06f), new Vec3(0.11f, 0.08f, 0.11f), WoodDark, new Vec3(90, 0, 0));
        Part(model, "Guard", Mesh.Box, new Vec3(0, 0, 0.16f), new Vec3(0.5f, 0.1f, 0.1f), Gold);
        Part(model, "Blade", Mesh.Box, new Vec3(0, 0, 0.66f), new Vec3(0.24f, 0.07f, 0.92f), Steel);
        Part(model, "Edge", Mesh.Box, new Vec3(0, 0.038f, 0.66f), new Vec3(0.07f, 0.014f, 0.88f), SteelDark);
        Part(model, "Tip", Mesh.Cone, new Vec3(0, 0, 1.22f), new Vec3(0.24f, 0.22f, 0.07f), Steel, new Vec3(90, 0, 0));

        // The hit volume covers the blade; it meets enemy cells only.
        var hit = new GameObject("Hit", Layers.PlayerWeapon);
        // Centred at 0.72 and 1.1 long, the volume runs from 0.17 to 1.27 along the blade, from
        // the guard to the tip. Its height of 0.5 is far more than the blade's, so cells a little
        // above or below are still touched.
        hit.transform.localPosition = new Vec3(0, 0, 0.72f);
        var box = hit.AddComponent<BoxCollider>();
        box.size = new Vec3(0.36f, 0.5f, 1.1f);
        box.isTrigger = true;
        hit.transform.SetParent(model, false);

        root.With<Sword>(s =>
        {
            s.type = UpgradeType.Sword;
            s.onTop = false;
            s.forwardDot = 1f;
            s.model = model;
            s.limb = limb;
            s.coll = box;
            // One stab fells a small enemy; the bigger kinds take several.
        });
        // The Sword has to be on the root by now, since Damage looks it up there to know which
        // weapon its touches belong to.
        hit.With<Damage>(d => d.weapon = root.GetComponent<Sword>()!);
        return WithRow(UpgradeType.Sword, root);
    }

    /// <summary>
    /// The face is narrower than the rim (0.72 against 0.86) and sits 0.04 further out, so the rim
    /// shows as a border around it. No setup is passed, so forwardDot keeps the class's own value.
    /// </summary>
    public static GameObject ShieldObject() => Recipe<Shield>(UpgradeType.Shield, new Vec3(0, 0.05f, 0.12f), model =>
    {
        Part(model, "Rim", Mesh.Cylinder, Vec3.Zero, new Vec3(0.86f, 0.05f, 0.86f), Steel, new Vec3(90, 0, 0));
        Part(model, "Face", Mesh.Cylinder, new Vec3(0, 0, 0.04f), new Vec3(0.72f, 0.05f, 0.72f), ShieldFace, new Vec3(90, 0, 0));
        Part(model, "Boss", Mesh.Sphere, new Vec3(0, 0, 0.1f), new Vec3(0.26f, 0.26f, 0.16f), Gold);
    });

    public static GameObject BowObject() => WithRow(UpgradeType.Bow, BowModel<Bow>(nameof(UpgradeType.Bow), arrowId, Wood, Bowstring));

    /// <summary>An enemy's bow, to sit in an enemy template; the template sets its <c>creature</c>.</summary>
    public static GameObject EnemyBowObject() => BowModel<EnemyBow>("EnemyBow", enemyArrowId, EnemyWood, Bowstring);

    /// <summary>
    /// Shared by the player's and the enemy's bow, which differ in class, arrow id and wood.
    /// BowObject wraps the result in WithRow; EnemyBowObject does not, so row stats never reach the
    /// enemy's bow from here.
    /// </summary>
    static GameObject BowModel<T>(string name, string arrow, Color wood, Color bowstring) where T : Bow, new()
    {
        Transform? shot = null;
        return Frame<T>(name, new Vec3(0, 0.25f, 0.25f), model => shot = BowParts(model, wood, bowstring), b =>
        {
            b.type = UpgradeType.Bow;
            b.onTop = false;
            b.forwardDot = 0f;
            b.shotPoint = shot;
            b.arrowTemplate = arrow;
            b.dt = 0.15f;
        });
    }

    /// <summary>The limbs, grip and string of a bow in <paramref name="model"/>; the point where a nocked arrow waits.</summary>
    static Transform BowParts(Transform model, Color wood, Color bowstring)
    {
        // The limbs: a bend of short staves bulging outward (+z), the grip in the middle.
        const int staves = 6;
        const float radius = 0.62f, spread = 1.15f;
        // A point on the bow's curve for i from 0 to staves. The middle, i = 3, has angle 0 and
        // lands at x 0, z 0.12, where the grip sits; i = 0 has angle -1.15 and lands near x -0.57,
        // z -0.25. Subtracting 1 from the cosine is what pins the middle to 0.12 whatever the
        // radius.
        Vec3 Arc(int i)
        {
            float a = -spread + 2f * spread * i / staves;
            return new Vec3(radius * MathF.Sin(a), 0, radius * (MathF.Cos(a) - 1f) + 0.12f);
        }
        // Six staves join seven points, so i + 1 reaches staves, the far end of the curve.
        for (int i = 0; i < staves; i++)
        {
            var a = Arc(i);
            var b = Arc(i + 1);
            var d = b - a;
            var stave = Part(model, "Stave" + i, Mesh.Capsule, (a + b) * 0.5f, new Vec3(0.12f, d.Length() * 0.62f, 0.12f), wood);
            // Read from right to left: the capsule's length is first laid from y onto z, then z is
            // turned along the line between the two points.
            stave.transform.localRotation = Mathf.LookRotation(d) * Mathf.Euler(90, 0, 0);
        }
        Part(model, "Grip", Mesh.Sphere, new Vec3(0, 0, 0.12f), new Vec3(0.2f), WoodDark);
        var left = Arc(0);
        // Arc(0) is the end on the negative side and the curve is symmetric, so its distance from
        // the middle is half the string's width.
        float half = MathF.Abs(left.X);
        Part(model, "String", Mesh.Box, new Vec3(0, 0, left.Z), new Vec3(half * 2f, 0.03f, 0.03f), bowstring);
        // The string is at about z -0.25, so this point comes out near 0.11, just behind the
        // grip's centre.
        return Empty(model, "ShotPoint", new Vec3(0, 0, left.Z + 0.36f));
    }

    /// <summary>
    /// The team decides the layer, the colours and whom the arrow counts as a foe. It is built by
    /// hand because Shot fixes the player's layer and team.
    /// </summary>
    public static GameObject ArrowObject(string id, Team team)
    {
        bool mine = team == Team.Player;
        var root = new GameObject(id, mine ? Layers.PlayerWeapon : Layers.EnemyWeapon);
        var t = root.transform;
        Part(t, "Shaft", Mesh.Cylinder, Vec3.Zero, new Vec3(0.07f, 0.34f, 0.07f), mine ? Wood : EnemyWood, new Vec3(90, 0, 0));
        Part(t, "Head", Mesh.Cone, new Vec3(0, 0, 0.38f), new Vec3(0.13f, 0.16f, 0.13f), Steel, new Vec3(90, 0, 0));
        Part(t, "Fletch", Mesh.Box, new Vec3(0, 0, -0.3f), new Vec3(0.16f, 0.02f, 0.14f), mine ? Feather : EnemyFeather);
        Part(t, "Fletch2", Mesh.Box, new Vec3(0, 0, -0.3f), new Vec3(0.02f, 0.16f, 0.14f), mine ? Feather : EnemyFeather);
        var col = root.AddComponent<SphereCollider>();
        col.radius = 0.22f;
        col.isTrigger = true;
        // The volume and the trail start off, so an arrow waiting on its bow touches nothing and
        // draws no streak.
        col.enabled = false;
        var trail = root.AddComponent<TrailRenderer>();
        trail.time = 0.12f;
        trail.startWidth = 0.1f;
        trail.endWidth = 0f;
        trail.color = mine ? new Color(1f, 0.96f, 0.8f, 0.85f) : new Color(1f, 0.55f, 0.4f, 0.85f);
        trail.glow = 0.7f;
        trail.minVertexDistance = 0.08f;
        trail.enabled = false;
        root.With<Arrow>(a =>
        {
            a.team = team;
            a.coll = col;
            a.trail = trail;
            a.range = 20f;
            a.speed = 15f;
        });
        return root;
    }

    /// <summary>
    /// The first segment serves as the model, so an effect that scales the model takes the whole
    /// tail along. The row's stats are not applied here but by Pooled.
    /// </summary>
    public static GameObject MoveObject()
    {
        var root = new GameObject(nameof(UpgradeType.Move));
        var segments = Chain(Empty(root.transform, "Tail", new Vec3(0, 0.1f, 0)), 5, 0.26f, 0.12f, 0.17f, Arm, ArmTip);
        // A flagellum beats harder than an arm: a wide, quick sway with the wave running to the tip.
        var limb = root.AddComponent<Limb>();
        limb.frames = 48;
        limb.rotations = Limb.Sway(48, 24f, 4f);
        limb.segments = segments;
        // One shift per segment. The tip trails the root by 20 of 48 frames, about 0.42 of a beat,
        // where the sword's arm has 16 of 96, about 0.17; that larger lag makes the wave visible.
        limb.shifts = new[] { 0, 5, 10, 15, 20 };
        root.With<Move>(m =>
        {
            m.type = UpgradeType.Move;
            m.onTop = false;
            // Prefers the slot that faces straight back from the heading.
            m.forwardDot = -1f;
            m.model = segments[0];
            m.speed = 1f;
        });
        return root;
    }

    /// <summary>
    /// The frame of a modifier. Unlike Frame, it adds the component first and returns an empty
    /// model for the caller to fill, which works because the component is only given the transform.
    /// </summary>
    static GameObject TopOrgan<T>(UpgradeType type, out Transform model) where T : Organ, new()
    {
        var root = new GameObject(Organ.NameOf(type));
        model = Empty(root.transform, "Model", Vec3.Zero);
        // A lambda cannot capture an out parameter, so it takes this local copy.
        var m = model;
        root.With<T>(o =>
        {
            o.type = type;
            o.onTop = true;
            o.model = m;
        });
        return root;
    }

    public static GameObject SwordLengthObject()
    {
        var root = TopOrgan<SwordLength>(UpgradeType.SwordLength, out var model);
        // A steel fin: the blade's colour on top of a cell.
        Part(model, "Base", Mesh.Sphere, new Vec3(0, 0.02f, 0), new Vec3(0.3f, 0.12f, 0.3f), Gold);
        Part(model, "Fin", Mesh.Cone, new Vec3(0, 0.2f, 0), new Vec3(0.16f, 0.36f, 0.3f), Steel);
        return root;
    }

    public static GameObject LocatorObject()
    {
        var root = TopOrgan<Locator>(UpgradeType.Locator, out var model);
        Part(model, "Stalk", Mesh.Cylinder, new Vec3(0, 0.12f, 0), new Vec3(0.07f, 0.12f, 0.07f), Arm);
        // The bowl and the pin share this pivot, so Spin turns them together. The bowl is round
        // and the pin sits 0.1 off the axis, so it is the pin that shows the turning.
        var dish = Empty(model, "Dish", new Vec3(0, 0.26f, 0));
        Part(dish, "Bowl", Mesh.Sphere, Vec3.Zero, new Vec3(0.34f, 0.1f, 0.34f), new Color(0.35f, 0.85f, 1f));
        Part(dish, "Pin", Mesh.Sphere, new Vec3(0.1f, 0.06f, 0), new Vec3(0.09f), Gold);
        dish.gameObject.With<Spin>(s => { s.frames = 120; s.rotations = Spin.Turn(120); });
        return root;
    }

    /// <summary>
    /// For i = -1, 0, 1 the quills stand at x -0.08, 0, 0.08 and are turned 28, 0, -28 degrees
    /// about z, so the outer two lean away from the middle one.
    /// </summary>
    public static GameObject MultiShotObject()
    {
        var root = TopOrgan<MultiShot>(UpgradeType.MultiShot, out var model);
        // Three quills fanned out: more arrows.
        for (int i = -1; i <= 1; i++)
            Part(model, "Quill" + (i + 1), Mesh.Capsule, new Vec3(i * 0.08f, 0.16f, 0), new Vec3(0.07f, 0.14f, 0.07f),
                i == 0 ? Feather : Gold, new Vec3(0, 0, -i * 28f));
        return root;
    }

    public static GameObject ThroughShotObject()
    {
        var root = TopOrgan<ThroughShot>(UpgradeType.ThroughShot, out var model);
        // A spear point: arrows that go through.
        Part(model, "Base", Mesh.Sphere, new Vec3(0, 0.02f, 0), new Vec3(0.26f, 0.1f, 0.26f), WoodDark);
        Part(model, "Point", Mesh.Cone, new Vec3(0, 0.2f, 0), new Vec3(0.2f, 0.34f, 0.2f), new Color(0.9f, 0.35f, 0.7f));
        return root;
    }

    static TrailRenderer AddTrail(GameObject root, float time, float width, Color color, float glow)
    {
        var trail = root.AddComponent<TrailRenderer>();
        trail.time = time;
        trail.startWidth = width;
        trail.endWidth = 0f;
        trail.color = color;
        trail.glow = glow;
        trail.minVertexDistance = 0.06f;
        // Off at first, so a shot waiting on its launcher leaves no streak; Lightning and Grenade
        // restart the trail when they are shot.
        trail.enabled = false;
        return trail;
    }

    /// <summary>
    /// A trigger reports touches without pushing bodies apart. It is off by default because a
    /// pooled shot must not hurt anything before launch; Lightning.Shoot and Grenade.Shoot switch
    /// theirs on, and their Hide switches it off again.
    /// </summary>
    static SphereCollider Volume(GameObject go, float radius, bool enabled = false)
    {
        var col = go.AddComponent<SphereCollider>();
        col.radius = radius;
        col.isTrigger = true;
        col.enabled = enabled;
        return col;
    }

    /// <summary>A glowing part: lit by its own glow so it reads at play distance.</summary>
    static GameObject Glowing(Transform parent, string name, Mesh mesh, Vec3 at, Vec3 scale, Color color, float glow)
    {
        var go = Part(parent, name, mesh, at, scale, color);
        go.GetComponent<MeshRenderer>()!.glow = glow;
        return go;
    }

    public static GameObject ElectroObject()
    {
        Transform? nock = null;
        return Recipe<Electro>(UpgradeType.Electro, new Vec3(0, 0.25f, 0.2f), model =>
        {
            // A copper coil on a short rod, a charged ball at its end.
            Part(model, "Base", Mesh.Sphere, Vec3.Zero, new Vec3(0.34f, 0.3f, 0.34f), CopperDark);
            Part(model, "Rod", Mesh.Cylinder, new Vec3(0, 0, 0.2f), new Vec3(0.1f, 0.2f, 0.1f), Steel, new Vec3(90, 0, 0));
            for (int i = 0; i < 3; i++)
                Part(model, "Coil" + i, Mesh.Cylinder, new Vec3(0, 0, 0.1f + i * 0.1f), new Vec3(0.24f, 0.03f, 0.24f), Copper,
                    new Vec3(90, 0, 0));
            Glowing(model, "Ball", Mesh.Sphere, new Vec3(0, 0, 0.45f), new Vec3(0.2f), Spark, 1.2f);
            // Lightning.Prepare puts a bolt 0.35 in front of this point, so it waits at 0.1 + 0.35
            // = 0.45, on the charged ball. Moving the ball means moving this point by as much.
            nock = Empty(model, "ParentPos", new Vec3(0, 0, 0.1f));
        }, e =>
        {
            // A cosine of 0.5 is 60 degrees: the preferred slot faces ahead and to the side.
            e.forwardDot = 0.5f;
            e.parentPos = nock;
        });
    }

    /// <summary>
    /// The frame of a player's shot: a root named <paramref name="id"/> on the player's weapon layer that
    /// <paramref name="parts"/> fills, a trigger volume of <paramref name="radius"/>, a trail, and the shot's component
    /// credited to <paramref name="kind"/>, set up further by <paramref name="setup"/>.
    /// </summary>
    public static GameObject Shot<T>(string id, UpgradeType kind, Action<Transform> parts, float radius,
        (float time, float width, Color color, float glow) streak, Action<T> setup) where T : Projectile<T>, new()
    {
        var root = new GameObject(id, Layers.PlayerWeapon);
        parts(root.transform);
        var col = Volume(root, radius);
        var trail = AddTrail(root, streak.time, streak.width, streak.color, streak.glow);
        // A starting value for the template: Launcher.Take overwrites source with the launcher's
        // own kindName on each shot it draws.
        string source = Organ.NameOf(kind);
        root.With<T>(p =>
        {
            p.team = Team.Player;
            p.source = source;
            p.coll = col;
            p.trail = trail;
            // Runs last, so a shot's own setup can replace the team, source, volume or trail set
            // above.
            setup(p);
        });
        return root;
    }

    /// <summary>
    /// Three legs give a hop two scattered points and then the target. Electro passes a quarter of
    /// its cooldown as the duration, so at a cooldown of 1 a hop lasts 0.25 seconds and each leg
    /// about 0.083.
    /// </summary>
    public static GameObject LightningObject() => Shot<Lightning>(Electro.lightningId, UpgradeType.Electro,
        // The head of the bolt: seen on every hop, the streak on the first.
        root => Glowing(root, "Spark", Mesh.Sphere, Vec3.Zero, new Vec3(0.26f), Spark, 1.8f),
        0.4f, (0.22f, 0.22f, Bolt, 1.6f), l => l.chains = 3);

    public static GameObject CannonObject()
    {
        Transform? nock = null;
        return Recipe<Cannon>(UpgradeType.Cannon, new Vec3(0, 0.22f, 0.18f), model =>
        {
            Part(model, "Mount", Mesh.Sphere, Vec3.Zero, new Vec3(0.42f, 0.34f, 0.42f), CopperDark);
            // The barrel leans up: it lobs.
            var barrel = Empty(model, "Barrel", new Vec3(0, 0.06f, 0.08f));
            // A negative turn about x lifts the muzzle, and the tube, the muzzle and the waiting
            // point all tilt with this pivot.
            barrel.localEulerAngles = new Vec3(-35f, 0, 0);
            Part(barrel, "Tube", Mesh.Cylinder, new Vec3(0, 0, 0.22f), new Vec3(0.24f, 0.24f, 0.24f), Copper, new Vec3(90, 0, 0));
            Part(barrel, "Muzzle", Mesh.Cylinder, new Vec3(0, 0, 0.44f), new Vec3(0.3f, 0.05f, 0.3f), Gold, new Vec3(90, 0, 0));
            // Just beyond the muzzle at 0.44, and inside the barrel's pivot, so a waiting grenade
            // follows the barrel's lean.
            nock = Empty(barrel, "ParentPos", new Vec3(0, 0, 0.46f));
        }, c =>
        {
            c.forwardDot = 0f;
            c.parentPos = nock;
        });
    }

    public static GameObject GrenadeObject()
    {
        Transform shell = null!, blast = null!;
        return Shot<Grenade>(Cannon.grenadeId, UpgradeType.Cannon, root =>
        {
            // Ball, band and fuse share one pivot so they can be hidden at once. The blast is its
            // sibling and not its child, or hiding the shell would hide the blast as well.
            shell = Empty(root, "Shell", Vec3.Zero);
            Part(shell, "Ball", Mesh.Sphere, Vec3.Zero, new Vec3(0.32f), Shell);
            Part(shell, "Band", Mesh.Cylinder, Vec3.Zero, new Vec3(0.34f, 0.04f, 0.34f), Copper);
            Glowing(shell, "Fuse", Mesh.Sphere, new Vec3(0, 0.17f, 0), new Vec3(0.1f), Fire, 1.5f);
            blast = Glowing(root, "Blast", Mesh.Sphere, Vec3.Zero, new Vec3(0.6f), Fire, 1.6f).transform;
            blast.gameObject.SetActive(false);
        }, 0.45f, (0.3f, 0.16f, new Color(1f, 0.85f, 0.6f, 0.8f), 0.8f), g =>
        {
            // Replaces the class's default of 10 for a flatter arc; the flight still takes the one
            // second set in Grenade.Shoot.
            g.jumpPower = 5;
            g.shell = shell;
            g.blast = blast;
        });
    }

    public static GameObject DroneLauncherObject()
    {
        Transform? nock = null;
        return Recipe<DroneLauncher>(UpgradeType.DroneLauncher, Vec3.Zero, model =>
        {
            Part(model, "Pad", Mesh.Cylinder, new Vec3(0, 0.04f, 0), new Vec3(0.44f, 0.04f, 0.44f), SteelDark);
            Part(model, "Hangar", Mesh.Sphere, new Vec3(0, 0.1f, 0), new Vec3(0.36f, 0.24f, 0.36f), DroneBody);
            Glowing(model, "Beacon", Mesh.Sphere, new Vec3(0, 0.24f, 0), new Vec3(0.08f), DroneLight, 1.5f);
            // Above the beacon, where a new drone grows from nothing before it is launched.
            nock = Empty(model, "ParentPos", new Vec3(0, 0.34f, 0));
        }, d => d.parentPos = nock);
    }

    /// <summary>
    /// Follows the same steps as Shot, with a Rigidbody added. The visible body hangs under its own
    /// pivot beside the blast, so either can be shown without the other.
    /// </summary>
    public static GameObject DroneObject()
    {
        var root = new GameObject(DroneLauncher.droneId, Layers.PlayerWeapon);
        var mesh = Empty(root.transform, "Mesh", Vec3.Zero);
        Part(mesh, "Body", Mesh.Sphere, Vec3.Zero, new Vec3(0.3f, 0.18f, 0.38f), DroneBody);
        Part(mesh, "Nose", Mesh.Sphere, new Vec3(0, 0.02f, 0.14f), new Vec3(0.14f, 0.1f, 0.12f), new Color(0.3f, 0.6f, 1f));
        for (int i = 0; i < 2; i++)
        {
            // One rotor on each side at 0.24; each arm is centred at half that distance, so it
            // bridges the body and its rotor.
            float x = i == 0 ? -0.24f : 0.24f;
            Part(mesh, "Arm" + i, Mesh.Box, new Vec3(x * 0.5f, 0.02f, 0), new Vec3(0.26f, 0.03f, 0.05f), SteelDark);
            Part(mesh, "Rotor" + i, Mesh.Cylinder, new Vec3(x, 0.06f, 0), new Vec3(0.22f, 0.015f, 0.22f),
                new Color(0.6f, 0.65f, 0.75f));
        }
        var light = Glowing(mesh, "Light", Mesh.Sphere, new Vec3(0, 0.1f, -0.08f), new Vec3(0.08f), DroneLight, 1.5f);
        light.With<Blink>(b => { b.rend = light.GetComponent<MeshRenderer>()!; b.period = 0.5f; b.on = 2f; });
        var blast = Glowing(root.transform, "Blast", Mesh.Sphere, Vec3.Zero, new Vec3(0.7f), Fire, 1.6f).transform;
        blast.gameObject.SetActive(false);
        var col = Volume(root, 0.35f);
        var body = root.AddComponent<Rigidbody>();
        body.useGravity = false;
        // Kinematic and without gravity, so physics does not pull a waiting drone off its
        // launcher.
        body.isKinematic = true;
        body.mass = 0.2f;
        var trail = AddTrail(root, 0.25f, 0.12f, new Color(0.8f, 0.9f, 1f, 0.8f), 0.9f);
        root.With<Drone>(d =>
        {
            d.team = Team.Player;
            d.source = nameof(UpgradeType.DroneLauncher);
            d.mesh = mesh;
            d.blast = blast;
            d.coll = col;
            d.body = body;
            d.trail = trail;
            d.moveSpeed = 7f;
            d.turnSpeed = 120f;
            d.delay = 2f;
        });
        return root;
    }

    public static GameObject BlobLauncherObject()
    {
        Transform? shot = null;
        return Recipe<BlobLauncher>(UpgradeType.BlobLauncher, new Vec3(0, 0.22f, 0.2f), model =>
        {
            // An ink sac with a short snout.
            Part(model, "Sac", Mesh.Sphere, Vec3.Zero, new Vec3(0.44f, 0.38f, 0.44f), InkSac);
            // Turned the opposite way from an arrow's head, so the cone narrows toward the sac and
            // its wide end forms the mouth.
            Part(model, "Snout", Mesh.Cone, new Vec3(0, 0, 0.27f), new Vec3(0.22f, 0.2f, 0.22f), new Color(0.5f, 0.34f, 0.72f),
                new Vec3(-90, 0, 0));
            Part(model, "Spot", Mesh.Sphere, new Vec3(0, 0.15f, 0.02f), new Vec3(0.14f, 0.08f, 0.14f), Ink);
            shot = Empty(model, "ShotPoint", new Vec3(0, 0, 0.4f));
        }, b =>
        {
            // A cosine of -0.5 is 120 degrees from the heading: the preferred slot faces back and
            // to the side.
            b.forwardDot = -0.5f;
            b.shotPoint = shot;
            b.blobTemplate = blobId;
        });
    }

    public static GameObject BlobObject()
    {
        Transform model = null!, ink = null!;
        return Shot<Blob>(blobId, UpgradeType.BlobLauncher, root =>
        {
            model = Part(root, "Drop", Mesh.Sphere, Vec3.Zero, new Vec3(0.34f), Ink).transform;
            // The splat lies on the ground under the flight height.
            ink = Part(root, "Ink", WeaponShapes.Splat, new Vec3(0, -0.2f, 0), new Vec3(1.3f, 1f, 1.3f), Ink).transform;
            // The splat starts at nothing, which overwrites the scale just given to Part. The full
            // size survives in inkSize below, so that is the value to change for a larger splat.
            // The trigger's radius of 1.2 is set apart from it and does not follow.
            ink.localScale = Vec3.Zero;
        }, 1.2f, (0.2f, 0.18f, new Color(0.3f, 0.2f, 0.5f, 0.8f), 0.2f), b =>
        {
            b.model = model;
            b.ink = ink;
            b.inkSize = new Vec3(1.3f, 1f, 1.3f);
            b.speed = 12f;
            b.duration = 4f;
        });
    }

    public static GameObject AuraObject()
    {
        var root = new GameObject(nameof(UpgradeType.Aura));
        var model = Empty(root.transform, "Model", Vec3.Zero);
        Glowing(model, "Orb", Mesh.Sphere, new Vec3(0, 0.14f, 0), new Vec3(0.22f), AuraPink, 1.2f);
        var halo = Part(model, "Halo", WeaponShapes.Ring, new Vec3(0, 0.14f, 0), new Vec3(0.2f, 1f, 0.2f), Gold);
        halo.GetComponent<MeshRenderer>()!.glow = 0.8f;
        halo.With<Spin>(s => { s.frames = 90; s.rotations = Spin.Turn(90); });

        // The trigger, the ring on the ground and the sparkles (0.9 of it, 2.16) all derive from
        // this number, so the reach that is shown changes together with the reach that touches.
        const float radius = 2.4f;
        // The trigger has its own object on the weapon layer, leaving the root off that layer; a
        // Damage on it leads touches back to the Aura, as with the sword's hit volume.
        var field = new GameObject("Field", Layers.PlayerWeapon);
        field.transform.SetParent(root.transform, false);
        var col = Volume(field, radius);
        // A soft ring on the ground marks the reach.
        var ring = Part(root.transform, "Ring", WeaponShapes.Ring, new Vec3(0, -0.45f, 0), new Vec3(radius, 1f, radius),
            new Color(AuraPink.r, AuraPink.g, AuraPink.b, 0.4f));
        ring.GetComponent<MeshRenderer>()!.glow = 1f;

        var fx = new GameObject("Sparkles");
        fx.transform.SetParent(root.transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.duration = 1f;
        // At 14 a second and 0.9 seconds each, about 13 sparkles live at once, well below the
        // limit of 64. The negative gravity makes them rise.
        ps.rateOverTime = 14f;
        ps.lifetime = 0.9f;
        ps.startSpeedMin = 0.1f;
        ps.startSpeedMax = 0.5f;
        ps.startSize = 0.16f;
        ps.startColor = AuraPink;
        ps.gravity = -0.8f;
        ps.shapeRadius = radius * 0.9f;
        ps.glow = 1f;
        ps.maxParticles = 64;

        root.With<Aura>(a =>
        {
            a.type = UpgradeType.Aura;
            a.onTop = true;
            a.model = model;
            a.coll = col;
            a.aura = ps;
            a.team = Team.Player;
        });
        // Comes after the Aura is added, since it is looked up on the root.
        field.With<Damage>(d => d.weapon = root.GetComponent<Aura>()!);
        return WithRow(UpgradeType.Aura, root);
    }

    /// <summary>
    /// Only the look is built here. Electro.Use reads the MultiShock level into maxBounces: at
    /// level 2 a bolt makes up to three hops, its count going 2, 1, 0, -1.
    /// </summary>
    public static GameObject MultiShockObject()
    {
        var root = TopOrgan<MultiShock>(UpgradeType.MultiShock, out var model);
        // A zig-zag spark: bolts that jump on.
        Part(model, "Base", Mesh.Sphere, new Vec3(0, 0.02f, 0), new Vec3(0.26f, 0.1f, 0.26f), CopperDark);
        // The boxes climb from 0.1 to 0.3 while x and tilt alternate in sign, which draws the
        // zig-zag. The tilt is set afterwards because Glowing takes no rotation.
        for (int i = 0; i < 3; i++)
            Glowing(model, "Zig" + i, Mesh.Box, new Vec3(i % 2 == 0 ? -0.03f : 0.03f, 0.1f + i * 0.1f, 0),
                new Vec3(0.05f, 0.13f, 0.05f), Spark, 1.2f).transform.localEulerAngles = new Vec3(0, 0, i % 2 == 0 ? 35f : -35f);
        return root;
    }

    /// <summary>
    /// Only the look is built here. BlastLauncher reads the level in Use and adds a third of the
    /// base radius per level, so level 3 doubles a blast from 1 to 2.
    /// </summary>
    public static GameObject ExplosionRadiusObject()
    {
        var root = TopOrgan<ExplosionRadius>(UpgradeType.ExplosionRadius, out var model);
        // A lit bomb on a copper ring: bigger blasts.
        Part(model, "Ring", Mesh.Cylinder, new Vec3(0, 0.03f, 0), new Vec3(0.3f, 0.05f, 0.3f), Copper);
        Part(model, "Bomb", Mesh.Sphere, new Vec3(0, 0.17f, 0), new Vec3(0.22f), Shell);
        Glowing(model, "Fuse", Mesh.Sphere, new Vec3(0.05f, 0.3f, 0), new Vec3(0.07f), Fire, 1.6f);
        return root;
    }
}
