namespace Cellforge;

/// <summary>
/// Plays the game through the real input path, for screenshots, soak runs and replays: on the build screen it buys
/// cells and stats it can afford, picks its start weapon on the real buttons, draws the body with a mouse drag and
/// presses Play; in play it holds the stick and steers each frame towards cores while keeping away from the crowd;
/// on the win and fail screens it takes "More" at ×4 or Next, revives when a video is ready, retries, and closes each
/// advertisement once it has run. It reads the scene to decide, and acts only through the mouse.
/// </summary>
public sealed class AutoPlayer : Behaviour, IPlayerHand
{
    enum Phase { WaitBuild, Shopping, Drawing, PressPlay, WaitPlay, Steering }

    readonly ScriptedInput input = new();
    Phase phase;
    float phaseTime;
    float outcomeWait;

    /// <summary>When false the choice screen is left open for a look (screenshots); true claims and plays on.</summary>
    public bool claimOffers = true;
    /// <summary>The kind to pick when it is on offer; otherwise the first card is taken.</summary>
    public UpgradeType preferredOffer = UpgradeType.Bow;
    float offerWait;
    bool videoTried;

    /// <summary>The weapon to start with when the equipment row is open to the player.</summary>
    public UpgradeType startWeapon = UpgradeType.Sword;
    /// <summary>False keeps the build screen as it is (no purchases), for scripted looks.</summary>
    public bool shop = true;
    /// <summary>Plays as a newcomer would (<c>--autoplay newcomer</c>): straight for the nearest core, never dodging or
    /// circling; everything else as usual.</summary>
    public bool newcomer;

    /// <summary>Grid cells of the body to draw, in drawing order, each next to an earlier one; null: the whole grid,
    /// nearest the centre first.</summary>
    public CellIndex[]? body;

    readonly List<Vector2> pathPoints = new();
    readonly List<float> pathTimes = new();
    bool holding;
    Vector2 anchor;
    float shopWait;
    int shopStep, draws;
    bool cellVideoTried, statVideoTried;

    protected override void Awake() => World.Current.input.source = input;

    protected override void Update()
    {
        phaseTime += Time.unscaledDeltaTime;
        var game = Game.active;
        var scheme = game.scheme;
        var player = game.player;
        if (Outcomes(game, player)) return;
        if (!game.upgrade.canvas.enabled) videoTried = false;
        else
        {
            Lift();
            if (claimOffers) ChooseOffer(game.upgrade);
            return;
        }
        switch (phase)
        {
            case Phase.WaitBuild:
                if (player is not null && scheme.enabled && input.isIdle)
                {
                    cellVideoTried = statVideoTried = false;
                    shopStep = 0;
                    draws = 0;
                    Next(shop ? Phase.Shopping : Phase.Drawing);
                    if (!shop) StartDrawing(player, scheme);
                }
                break;
            case Phase.Shopping:
                if (!scheme.enabled || player is null) { Next(Phase.WaitBuild); break; }
                if (!input.isIdle || Ad.active.showing) break;
                shopWait += Time.unscaledDeltaTime;
                if (shopWait < 0.6f) break;
                shopWait = 0f;
                if (!Shop(game, scheme)) StartDrawing(player, scheme);
                break;
            case Phase.Drawing:
                // Back to the shop: the money may stretch to another cell now that this one is drawn.
                if (input.isIdle) Next(shop && ++draws < 40 ? Phase.Shopping : Phase.PressPlay);
                break;
            case Phase.PressPlay:
                if (phaseTime < 1f) break;
                input.Click(Centre(scheme.play.transform));
                Next(Phase.WaitPlay);
                break;
            case Phase.WaitPlay:
                if (player is not null && player.enabled && Control.stick && phaseTime > 1.5f) Next(Phase.Steering);
                else if (phaseTime > 6f && scheme.enabled) Next(Phase.WaitBuild);
                break;
            case Phase.Steering:
                if (player is null || !player.enabled || !Control.stick)
                {
                    Lift();
                    Next(Phase.WaitBuild);
                }
                else if (input.isIdle) Steer(game, player);
                break;
        }
    }

    /// <summary>
    /// One purchase or press on the build screen per call, each on a settled screen: a cell for money, a cell for a
    /// video once, the stat tab's stats for DNA, a stat for a video once, the start weapon on its button; false when
    /// there is nothing left to do and the body can be drawn.
    /// </summary>
    bool Shop(Game game, Scheme scheme)
    {
        var statTab = TabOf(scheme, TabType.Upgrade);
        var mainTab = TabOf(scheme, TabType.Main);
        bool tabsOpen = scheme.tabLine.gameObject.activeInHierarchy;
        var stats = scheme.statUpgradeMenu;
        bool statsUp = stats.canvas.enabled;
        if (!statsUp)
        {
            // A new cell only once the body so far is drawn, so the build never outgrows what it can draw.
            if (scheme.complete && scheme.grow.gameObject.activeInHierarchy && Data.size < Data.maxSize)
            {
                input.Click(Centre(scheme.grow));
                return true;
            }
            if (!cellVideoTried && scheme.complete && scheme.buttonRV.gameObject.activeInHierarchy && scheme.buttonRV.shown &&
                Ad.active.RewardedIsReady())
            {
                cellVideoTried = true;
                input.Click(Centre(scheme.buttonRV.panel));
                return true;
            }
            if (tabsOpen && statTab is not null && shopStep == 0)
            {
                shopStep = 1;
                input.Click(Centre(statTab.transform));
                return true;
            }
            return false;
        }
        foreach (var stat in stats.stats)
        {
            // A stat at its top level, or one it cannot pay, only buzzes: pressing it again and again would never leave
            // the shop.
            if (!stat.button.gameObject.activeInHierarchy || !stat.CheckNote()) continue;
            input.Click(Centre(stat.button.transform));
            return true;
        }
        if (!statVideoTried && Ad.active.RewardedIsReady())
            foreach (var stat in stats.stats)
            {
                if (stat.atMax || !stat.buttonRV.gameObject.activeInHierarchy || !stat.buttonRV.shown) continue;
                statVideoTried = true;
                input.Click(Centre(stat.buttonRV.panel));
                return true;
            }
        var equip = stats.equipment;
        int wanted = Array.IndexOf(game.weapons, startWeapon);
        if (equip is not null && wanted >= 0 && wanted < equip.weaponButtons.Length &&
            (!EquipButton.hasWeapon || EquipButton.index != wanted))
        {
            if (!equip.buttonsShown && equip.change is not null) input.Click(Centre(equip.change));
            else if (equip.weaponButtons[wanted].transform.localScale.X > 0.99f)
                input.Click(Centre(equip.weaponButtons[wanted].transform));
            return true;
        }
        if (mainTab is not null)
        {
            input.Click(Centre(mainTab.transform));
            return true;
        }
        return false;
    }

    static Tab? TabOf(Scheme scheme, TabType type)
    {
        foreach (var t in scheme.tabs)
            if (t.type == type && t.gameObject.activeInHierarchy) return t;
        return null;
    }

    /// <summary>
    /// On the choice screen, through the input path: take the preferred card (or the first), take one more for a
    /// video when one is offered, then continue. One click every half second, so each lands on a settled screen.
    /// </summary>
    void ChooseOffer(Upgrade screen)
    {
        offerWait += Time.unscaledDeltaTime;
        if (!screen.enabled || !input.isIdle || offerWait < 0.5f) return;
        offerWait = 0f;
        if (screen.cores.gameObject.activeInHierarchy && !screen.next.gameObject.activeInHierarchy)
        {
            input.Click(Centre(screen.cores.transform));
            return;
        }
        if (!screen.next.gameObject.activeInHierarchy)
        {
            // The preferred kind first; after that the kind taken least this session, so a long run tries them all.
            UpgradeButton? pick = null;
            int pickClaims = int.MaxValue;
            var claimed = RunReport.current.upgradesClaimedBy;
            foreach (var b in screen.buttons)
            {
                if (!b.gameObject.activeInHierarchy || !b.button.gameObject.activeInHierarchy) continue;
                int claims = claimed.TryGetValue(Organ.NameOf(b.type), out var n) ? n : 0;
                if (b.type == preferredOffer && claims == 0) claims = -1;
                if (claims < pickClaims)
                {
                    pick = b;
                    pickClaims = claims;
                }
            }
            if (pick is not null) input.Click(Centre(pick.button.transform));
            return;
        }
        foreach (var b in screen.buttons)
        {
            if (videoTried || !b.gameObject.activeInHierarchy || !b.buttonRV.shown) continue;
            videoTried = true;
            input.Click(Centre(b.buttonRV.transform));
            return;
        }
        input.Click(Centre(screen.next.transform));
    }

    /// <summary>
    /// Plays the advertisements, and each overlay that holds the player (win, fail, the rating ask...) through its own
    /// answer, as a player would; true while one of them is up.
    /// </summary>
    bool Outcomes(Game game, Player? player)
    {
        var ad = Ad.active;
        var held = Holding(game);
        if (!ad.showing && held is null)
        {
            outcomeWait = 0f;
            // Back in play after a revive: steer again.
            if (phase == Phase.WaitBuild && player is not null && player.enabled && Control.stick) Next(Phase.Steering);
            return false;
        }
        outcomeWait += Time.unscaledDeltaTime;
        if (!ad.showing)
        {
            held!.Answer(this);
            return true;
        }
        Lift();
        if (!input.isIdle || outcomeWait < 0.5f) return true;
        var video = ad.sdk.video!;
        if (video.status.text == video.rewardedDone || video.status.text == video.interstitialDone) Press(video.close.transform);
        return true;
    }

    /// <summary>The first overlay up, in registry order, that holds the player until answered.</summary>
    static IAutoAnswer? Holding(Game game)
    {
        foreach (var overlay in game.overlays)
            if (overlay is IAutoAnswer answer && overlay.isOpen) return answer;
        return null;
    }

    bool IPlayerHand.idle => input.isIdle;
    float IPlayerHand.waited => outcomeWait;
    bool IPlayerHand.videoReady => Ad.active.RewardedIsReady();

    /// <summary>Clicks the middle of a control and starts the wait for the next press again.</summary>
    public void Press(Transform t)
    {
        input.Click(Centre(t));
        outcomeWait = 0f;
    }

    void Next(Phase p)
    {
        phase = p;
        phaseTime = 0;
    }

    void StartDrawing(Player player, Scheme scheme)
    {
        var cam = Camera.main;
        if (cam is null) return;
        if (scheme.complete) { Next(Phase.PressPlay); return; }
        var order = body ??= GridOrder(player);
        var points = pathPoints;
        var times = pathTimes;
        points.Clear();
        times.Clear();
        var centre = Screen2(cam, player.grid.CellToWorld(order[0]));
        points.Add(centre);
        times.Add(0f);
        int missing = scheme.bodySize - scheme.points.Count, added = 0;
        float t = 0f;
        // Out to each missing cell and back through the centre, so every cell is drawn next to one already there.
        for (int i = 1; i < order.Length && added < missing; i++)
        {
            var world = player.grid.CellToWorld(order[i]);
            if (Drawn(scheme, world) || !scheme.Drawable(world)) continue;
            points.Add(Screen2(cam, world));
            times.Add(t += 0.12f);
            points.Add(centre);
            times.Add(t += 0.12f);
            added++;
        }
        input.MousePath(points, times, held: true);
        Next(Phase.Drawing);
    }

    static Vector2 Screen2(Camera cam, Vec3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static bool Drawn(Scheme scheme, Vec3 world)
    {
        foreach (var p in scheme.points)
            if ((p.X - world.X) * (p.X - world.X) + (p.Z - world.Z) * (p.Z - world.Z) < 0.05f) return true;
        return false;
    }

    /// <summary>Every cell of the player's grid within its reach, nearest the centre first, then round by angle.</summary>
    static CellIndex[] GridOrder(Player player)
    {
        var origin = player.grid.CellToWorld(new CellIndex(0, 0));
        // The build screen takes cells within 1.25 grid radii of the centre.
        float reach = player.gridRadius * 1.25f + 0.01f;
        var cells = new List<(CellIndex cell, float dist, float angle)>();
        for (int y = -10; y <= 10; y++)
            for (int x = -10; x <= 10; x++)
            {
                var c = new CellIndex(x, y);
                var d = player.grid.CellToWorld(c) - origin;
                float dist = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                if (dist <= reach) cells.Add((c, MathF.Round(dist, 2), MathF.Atan2(d.Z, d.X)));
            }
        cells.Sort(static (a, b) => a.dist != b.dist ? a.dist.CompareTo(b.dist) : a.angle.CompareTo(b.angle));
        var order = new CellIndex[cells.Count];
        for (int i = 0; i < order.Length; i++) order[i] = cells[i].cell;
        return order;
    }

    /// <summary>
    /// One frame of steering with the finger held on the stick: circle the nearest enemy just inside the blade's
    /// reach (turning the other way every few seconds), pushed off any that come close, harder the nearer and the
    /// bigger; break out sideways when four or more crowd in; and go for the nearest loose core when none is close.
    /// </summary>
    void Steer(Game game, Player player)
    {
        var control = Control.active;
        float reach = control.radius * control.canvas.scaleFactor;
        if (!holding)
        {
            anchor = new Vector2(Screen.width * 0.5f, Screen.height * 0.75f);
            input.MoveTo(anchor).Press().NextFrame();
            holding = true;
            return;
        }
        var loc = game.location;
        var p = player.transform.position;
        var away = Vector2.Zero;
        var toNearest = Vector2.Zero;
        float nearest = float.MaxValue;
        int crowded = 0;
        if (loc is not null)
            foreach (var e in loc.enemies)
            {
                if (e is null || e.gameObject.destroyed || !e.gameObject.activeInHierarchy) continue;
                var d = new Vector2(e.transform.position.X - p.X, e.transform.position.Z - p.Z);
                float dist = d.Length();
                if (dist < 1e-3f) continue;
                float size = e.cells.Count > 4 ? 1.6f : 1f;
                float edge = dist - size;
                if (edge < nearest)
                {
                    nearest = edge;
                    toNearest = d / dist;
                }
                if (edge > crowdRange) continue;
                crowded++;
                float w = (crowdRange - edge) / crowdRange;
                away -= d / dist * w * w * size;
            }
        var goal = Vector2.Zero;
        float goalDist = float.MaxValue;
        if (loc is not null)
        {
            foreach (var c in loc.cores)
            {
                if (c is null || c.isCollecting || !c.gameObject.activeInHierarchy) continue;
                var to = new Vector2(c.transform.position.X - p.X, c.transform.position.Z - p.Z);
                float dist = to.Length();
                if (dist < goalDist && dist > 1e-3f && dist < coreRange) { goalDist = dist; goal = to / dist; }
            }
        }
        Vector2 dir;
        if (newcomer) dir = goal;
        else if (crowded >= 4)
        {
            // Too many at once: break out sideways round the crowd; fleeing straight back lets the fast ones line up.
            var side = new Vector2(-away.Y, away.X) * orbit;
            dir = away * 1.4f + side * 0.8f + goal * 0.4f;
        }
        else if (nearest < float.MaxValue && (goal == Vector2.Zero || nearest < 2.5f))
        {
            // Circle the nearest one just inside the blade's reach, so the weapons work and the bumps are rare.
            float radial = Math.Clamp((nearest - orbitDistance) / 1.5f, -1f, 1f);
            var side = new Vector2(-toNearest.Y, toNearest.X) * orbit;
            dir = toNearest * radial + side * 0.8f + away * 1.2f + goal * 0.3f;
        }
        else dir = goal + away;
        orbitTime += Time.unscaledDeltaTime;
        if (orbitTime > 7f)
        {
            orbitTime = 0f;
            orbit = -orbit;
        }
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        else if (dir.LengthSquared() > 1e-4f) dir = Vector2.Normalize(dir) * MathF.Max(dir.Length(), 0.6f);
        // The stick's y is up on the screen and +z in the world; the finger stays inside the knob's reach.
        input.MoveTo(anchor + new Vector2(dir.X, -dir.Y) * reach * 0.95f).NextFrame();
    }

    const float crowdRange = 2.5f, coreRange = 9f, orbitDistance = 1.4f;
    float orbit = 1f, orbitTime;

    /// <summary>Lets go of the stick.</summary>
    public void Lift()
    {
        if (!holding) return;
        holding = false;
        input.Clear();
        input.Release().NextFrame();
    }

    static Vector2 Centre(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt is null) return new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        var r = rt.GetScreenRect();
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }
}
