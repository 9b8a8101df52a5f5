/*
 * Builds the game objects of the organs and arrows out of coloured primitive meshes and offers
 * their builders to a pool as templates. Pooled pairs a name with a builder. A builder makes a
 * root, hangs the parts under a Model node, a chain of segments or the root itself, then puts the
 * gameplay component on the root with its references and starting numbers. Names tie the pieces
 * together: a bow stores the id of its arrow, and that id is also the key under which the arrow's
 * template is listed.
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
    /// These ids serve as template key, as name of the built object and as the bow's arrowTemplate,
    /// so a bow finds its arrow as long as the constants are used in all three places.
    /// </summary>
    public const string arrowId = "Arrow";
    public const string enemyArrowId = "EnemyArrow";

    /// <summary>
    /// The palette is shared between models: Steel colours the sword's blade, the shield's rim, the
    /// arrowhead and the length fin, so a change here shows on all of them.
    /// </summary>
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

    /// <summary>
    /// Yields builders, not objects: enumerating it creates no game object, because the methods and
    /// lambdas are passed uncalled. The organ keys are member names of UpgradeType, and the built
    /// roots carry the same names.
    /// </summary>
    public static IEnumerable<PoolTemplate> Pooled()
    {
        yield return new PoolTemplate(nameof(UpgradeType.Sword), 0, SwordObject);
        yield return new PoolTemplate(nameof(UpgradeType.Bow), 0, BowObject);
        yield return new PoolTemplate(nameof(UpgradeType.Shield), 0, ShieldObject);
        yield return new PoolTemplate(nameof(UpgradeType.Move), 0, MoveObject);
        yield return new PoolTemplate(nameof(UpgradeType.SwordLength), 0, SwordLengthObject);
        yield return new PoolTemplate(nameof(UpgradeType.Locator), 0, LocatorObject);
        yield return new PoolTemplate(nameof(UpgradeType.MultiShot), 0, MultiShotObject);
        yield return new PoolTemplate(nameof(UpgradeType.ThroughShot), 0, ThroughShotObject);
        yield return new PoolTemplate(arrowId, 0, () => ArrowObject(arrowId, Team.Player));
        yield return new PoolTemplate(enemyArrowId, 0, () => ArrowObject(enemyArrowId, Team.Enemy));
    }

    /// <summary>
    /// Position, scale and turn are set before SetParent, whose false keeps them as local values,
    /// so they count from the parent and not from the world. The euler angles are in degrees and
    /// default to no turn.
    /// </summary>
    static GameObject Part(Transform parent, string name, Mesh mesh, Vec3 at, Vec3 scale, Color color, Vec3 euler = default)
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
    /// A bare joint that keeps unit scale, so parts hung under it move and turn together without
    /// being stretched, as they would be under a scaled Part.
    /// </summary>
    static Transform Empty(Transform parent, string name, Vec3 at)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    /// <summary>A tinted part: the colour goes on through <see cref="Model"/>, so pooled copies keep one material.</summary>
    static void Tint(GameObject part, Color color)
    {
        // Needs the renderer that Part adds, so it must run after Part.
        var rend = part.GetComponent<MeshRenderer>()!;
        // Part has already coloured the renderer; white takes that back and leaves the tint to the
        // Model component.
        rend.color = Color.White;
        part.With<Model>(m => { m.rend = rend; m.color = color; });
    }

    /// <summary>A chain of balls, each the child of the one before, shrinking to the tip: a limb's segments.</summary>
    static Transform[] Chain(Transform root, int count, float first, float last, float spacing, Color from, Color to)
    {
        var segments = new Transform[count];
        var parent = root;
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 at the root to 1 at the tip: the sword arm's three segments get 0, 0.5
            // and 1, so its balls measure 0.4, 0.35 and 0.3. The test for a single segment avoids
            // 0 / 0, which would turn size and colour into NaN.
            float t = count > 1 ? i / (count - 1f) : 0f;
            // Segment 0 sits on the chain's origin and the others one spacing on from their
            // parent, so turning a segment carries everything beyond it.
            var seg = Empty(parent, "Segment" + i, new Vec3(0, 0, i == 0 ? 0f : spacing));
            float size = Mathf.Lerp(first, last, t);
            // The size goes on the ball and not on the segment; otherwise it would multiply down
            // the chain and shrink the spacing too.
            var ball = Part(seg, "Ball", Mesh.Sphere, Vec3.Zero, new Vec3(size), Color.Lerp(from, to, t));
            Tint(ball, Color.Lerp(from, to, t));
            segments[i] = seg;
            parent = seg;
        }
        return segments;
    }

    public static GameObject SwordObject()
    {
        var root = new GameObject(nameof(UpgradeType.Sword));
        // The arm leaves the cell a little above its equator, so the blade clears the ground as it sways.
        var t = Empty(root.transform, "Arm", new Vec3(0, 0.25f, 0));
        var segments = Chain(t, 3, 0.4f, 0.3f, 0.26f, Arm, ArmTip);
        // The arm sways a little side to side and bobs, the tip following the root a few frames late.
        var limb = root.AddComponent<Limb>();
        limb.frames = 96;
        // Sway gets the same count as frames above, so change the two together.
        limb.rotations = Limb.Sway(96, 14f, 5f);
        limb.segments = segments;
        // One shift per segment, in the same order: the tip runs 16 of the 96 frames behind. A
        // chain of another length needs as many shifts.
        limb.shifts = new[] { 0, 8, 16 };

        // Hung from the last segment, so the whole weapon follows the tip of the arm.
        var model = Empty(segments[^1], "Model", new Vec3(0, 0, 0.16f));
        Part(model, "Grip", Mesh.Cylinder, new Vec3(0, 0, 0.06f), new Vec3(0.11f, 0.08f, 0.11f), WoodDark, new Vec3(90, 0, 0));
        Part(model, "Guard", Mesh.Box, new Vec3(0, 0, 0.16f), new Vec3(0.5f, 0.1f, 0.1f), Gold);
        Part(model, "Blade", Mesh.Box, new Vec3(0, 0, 0.66f), new Vec3(0.24f, 0.07f, 0.92f), Steel);
        // The blade's upper face is at 0.035 and this strip reaches 0.045, so it stands slightly
        // proud and does not flicker in the same plane.
        Part(model, "Edge", Mesh.Box, new Vec3(0, 0.038f, 0.66f), new Vec3(0.07f, 0.014f, 0.88f), SteelDark);
        Part(model, "Tip", Mesh.Cone, new Vec3(0, 0, 1.22f), new Vec3(0.24f, 0.22f, 0.07f), Steel, new Vec3(90, 0, 0));

        // The hit volume covers the blade; it meets enemy cells only.
        var hit = new GameObject("Hit", Layers.PlayerWeapon);
        hit.transform.localPosition = new Vec3(0, 0, 0.72f);
        var box = hit.AddComponent<BoxCollider>();
        // Centred at 0.72, the box runs from 0.17 to 1.27 along the model. At 0.5 high it is far
        // taller than the 0.07 blade, so a stab still meets cells a little above or below it.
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
            s.cooldown = 0.8f;
            s.incidence2 = 60f;
            // One stab fells a small enemy; the bigger kinds take several.
            s.baseDamage = 2;
            // baseRange and range start out equal, so a change of the starting reach touches both
            // lines.
            s.baseRange = 3f;
            s.range = 3f;
        });
        // Comes after the Sword is on the root, since GetComponent would find none before that. It
        // links the hit volume back to its weapon.
        hit.With<Damage>(d => d.weapon = root.GetComponent<Sword>()!);
        return root;
    }

    public static GameObject ShieldObject()
    {
        var root = new GameObject(nameof(UpgradeType.Shield));
        var model = Empty(root.transform, "Model", new Vec3(0, 0.05f, 0.12f));
        // Cylinders stand along y, so 90 degrees about x turns their flat side to z. Face and Boss
        // are centred 0.04 and 0.1 further forward, so the layers show in front of one another.
        Part(model, "Rim", Mesh.Cylinder, Vec3.Zero, new Vec3(0.86f, 0.05f, 0.86f), Steel, new Vec3(90, 0, 0));
        Part(model, "Face", Mesh.Cylinder, new Vec3(0, 0, 0.04f), new Vec3(0.72f, 0.05f, 0.72f), ShieldFace, new Vec3(90, 0, 0));
        Part(model, "Boss", Mesh.Sphere, new Vec3(0, 0, 0.1f), new Vec3(0.26f, 0.26f, 0.16f), Gold);
        root.With<Shield>(s =>
        {
            s.type = UpgradeType.Shield;
            s.onTop = false;
            s.forwardDot = 1f;
            s.model = model;
        });
        return root;
    }

    public static GameObject BowObject() => BowModel<Bow>(nameof(UpgradeType.Bow), arrowId, Wood, Bowstring);

    /// <summary>An enemy's bow, to sit in an enemy template; the template sets its <c>creature</c>.</summary>
    public static GameObject EnemyBowObject() => BowModel<EnemyBow>("EnemyBow", enemyArrowId, EnemyWood, Bowstring);

    /// <summary>
    /// Shape and starting numbers are common to the player's bow and the enemies'; T, the names and
    /// the wood are what differ. Tuning a number here therefore changes both.
    /// </summary>
    static GameObject BowModel<T>(string name, string arrow, Color wood, Color bowstring) where T : Bow, new()
    {
        var root = new GameObject(name);
        var model = Empty(root.transform, "Model", new Vec3(0, 0.25f, 0.25f));
        // The limbs: a bend of short staves bulging outward (+z), the grip in the middle.
        const int staves = 6;
        const float radius = 0.62f, spread = 1.15f;
        Vec3 Arc(int i)
        {
            // Seven points from -1.15 to 1.15 radians bound the six staves. Point 0 comes out at x
            // = -0.57, z = -0.25 and point 3 at x = 0, z = 0.12, where the grip sits.
            float a = -spread + 2f * spread * i / staves;
            return new Vec3(radius * MathF.Sin(a), 0, radius * (MathF.Cos(a) - 1f) + 0.12f);
        }
        for (int i = 0; i < staves; i++)
        {
            var a = Arc(i);
            var b = Arc(i + 1);
            var d = b - a;
            var stave = Part(model, "Stave" + i, Mesh.Capsule, (a + b) * 0.5f, new Vec3(0.12f, d.Length() * 0.62f, 0.12f), wood);
            // LookRotation points z along the chord between the two points, and the 90 degrees
            // about x lay the capsule's long y axis onto it. This replaces the turn that Part set.
            stave.transform.localRotation = Mathf.LookRotation(d) * Mathf.Euler(90, 0, 0);
        }
        Part(model, "Grip", Mesh.Sphere, new Vec3(0, 0, 0.12f), new Vec3(0.2f), WoodDark);
        // The arc is symmetric, so one end serves for both: the string is about 1.13 long at z =
        // -0.25, and the shot point, 0.36 ahead of it at 0.11, is almost at the grip.
        var left = Arc(0);
        float half = MathF.Abs(left.X);
        Part(model, "String", Mesh.Box, new Vec3(0, 0, left.Z), new Vec3(half * 2f, 0.03f, 0.03f), bowstring);
        var shot = Empty(model, "ShotPoint", new Vec3(0, 0, left.Z + 0.36f));

        root.With<T>(b =>
        {
            // An EnemyBow gets this same type, so the type alone does not tell whose bow it is.
            b.type = UpgradeType.Bow;
            b.onTop = false;
            b.forwardDot = 0f;
            b.model = model;
            b.shotPoint = shot;
            b.arrowTemplate = arrow;
            b.cooldown = 1f;
            b.dt = 0.15f;
            b.incidence2 = 45f;
            b.baseDamage = 1;
            b.baseRange = 9f;
            b.range = 9f;
            b.rangeMin = 1f;
        });
        return root;
    }

    public static GameObject ArrowObject(string id, Team team)
    {
        // A team other than Player gets the enemy's layer, wood, feathers and trail.
        bool mine = team == Team.Player;
        var root = new GameObject(id, mine ? Layers.PlayerWeapon : Layers.EnemyWeapon);
        var t = root.transform;
        Part(t, "Shaft", Mesh.Cylinder, Vec3.Zero, new Vec3(0.07f, 0.34f, 0.07f), mine ? Wood : EnemyWood, new Vec3(90, 0, 0));
        Part(t, "Head", Mesh.Cone, new Vec3(0, 0, 0.38f), new Vec3(0.13f, 0.16f, 0.13f), Steel, new Vec3(90, 0, 0));
        Part(t, "Fletch", Mesh.Box, new Vec3(0, 0, -0.3f), new Vec3(0.16f, 0.02f, 0.14f), mine ? Feather : EnemyFeather);
        // The same vane with x and y swapped, which makes a cross around the shaft.
        Part(t, "Fletch2", Mesh.Box, new Vec3(0, 0, -0.3f), new Vec3(0.02f, 0.16f, 0.14f), mine ? Feather : EnemyFeather);
        var col = root.AddComponent<SphereCollider>();
        col.radius = 0.22f;
        col.isTrigger = true;
        // Collider and trail start switched off, so a newly built arrow neither hits nor leaves a
        // streak until they are enabled through the references given to Arrow below.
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

    public static GameObject MoveObject()
    {
        var root = new GameObject(nameof(UpgradeType.Move));
        var segments = Chain(Empty(root.transform, "Tail", new Vec3(0, 0.1f, 0)), 5, 0.26f, 0.12f, 0.17f, Arm, ArmTip);
        // A flagellum beats harder than an arm: a wide, quick sway with the wave running to the tip.
        var limb = root.AddComponent<Limb>();
        limb.frames = 48;
        limb.rotations = Limb.Sway(48, 24f, 4f);
        limb.segments = segments;
        // The tip runs 20 of 48 frames behind the root, a much larger part of the beat than the
        // sword arm's 16 of 96, so the tail bends into a visible wave.
        limb.shifts = new[] { 0, 5, 10, 15, 20 };
        root.With<Move>(m =>
        {
            m.type = UpgradeType.Move;
            m.onTop = false;
            m.forwardDot = -1f;
            // The tail has no Model node; its first segment takes that role, as the rest of the
            // chain hangs from it.
            m.model = segments[0];
            m.speed = 1f;
        });
        return root;
    }

    /// <summary>
    /// The common start of the top pieces: it puts a plain Organ on the root and hands back an
    /// empty model for the caller to fill. ToString yields the same text as the nameof keys in
    /// Pooled.
    /// </summary>
    static GameObject TopOrgan(UpgradeType type, out Transform model)
    {
        var root = new GameObject(type.ToString());
        model = Empty(root.transform, "Model", Vec3.Zero);
        // A lambda cannot capture an out parameter, so the callback reads this copy of the
        // reference.
        var m = model;
        root.With<Organ>(o =>
        {
            o.type = type;
            o.onTop = true;
            o.model = m;
        });
        return root;
    }

    public static GameObject SwordLengthObject()
    {
        var root = TopOrgan(UpgradeType.SwordLength, out var model);
        // A steel fin: the blade's colour on top of a cell.
        Part(model, "Base", Mesh.Sphere, new Vec3(0, 0.02f, 0), new Vec3(0.3f, 0.12f, 0.3f), Gold);
        Part(model, "Fin", Mesh.Cone, new Vec3(0, 0.2f, 0), new Vec3(0.16f, 0.36f, 0.3f), Steel);
        return root;
    }

    public static GameObject LocatorObject()
    {
        var root = TopOrgan(UpgradeType.Locator, out var model);
        Part(model, "Stalk", Mesh.Cylinder, new Vec3(0, 0.12f, 0), new Vec3(0.07f, 0.12f, 0.07f), Arm);
        var dish = Empty(model, "Dish", new Vec3(0, 0.26f, 0));
        Part(dish, "Bowl", Mesh.Sphere, Vec3.Zero, new Vec3(0.34f, 0.1f, 0.34f), new Color(0.35f, 0.85f, 1f));
        Part(dish, "Pin", Mesh.Sphere, new Vec3(0.1f, 0.06f, 0), new Vec3(0.09f), Gold);
        // The spin sits on the Dish node, so bowl and pin turn while the stalk stays still. The
        // pin is off centre, which lets the turn show on a round bowl.
        dish.gameObject.With<Spin>(s => { s.frames = 120; s.rotations = Spin.Turn(120); });
        return root;
    }

    /// <summary>
    /// The quills stand at x = -0.08, 0 and 0.08 and roll by 28, 0 and -28 degrees, so their tops
    /// lean outwards from the upright middle one.
    /// </summary>
    public static GameObject MultiShotObject()
    {
        var root = TopOrgan(UpgradeType.MultiShot, out var model);
        // Three quills fanned out: more arrows.
        for (int i = -1; i <= 1; i++)
            Part(model, "Quill" + (i + 1), Mesh.Capsule, new Vec3(i * 0.08f, 0.16f, 0), new Vec3(0.07f, 0.14f, 0.07f),
                i == 0 ? Feather : Gold, new Vec3(0, 0, -i * 28f));
        return root;
    }

    public static GameObject ThroughShotObject()
    {
        // The Organ on the root already refers to this model, so parts added below belong to it
        // without further wiring.
        var root = TopOrgan(UpgradeType.ThroughShot, out var model);
        // A spear point: arrows that go through.
        Part(model, "Base", Mesh.Sphere, new Vec3(0, 0.02f, 0), new Vec3(0.26f, 0.1f, 0.26f), WoodDark);
        Part(model, "Point", Mesh.Cone, new Vec3(0, 0.2f, 0), new Vec3(0.2f, 0.34f, 0.2f), new Color(0.9f, 0.35f, 0.7f));
        return root;
    }
}
