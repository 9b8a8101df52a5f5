namespace Cellforge;

/// <summary>
/// Plays the game through the real input path, for screenshots and soak runs: draws a body on the build screen with
/// a mouse drag, presses Play, then steers in a slow loop with the stick; on the win and fail screens it takes
/// "More" at ×4 or Next, revives when a video is ready, retries, and closes each advertisement once it has run.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    enum Phase { WaitBuild, Drawing, PressPlay, WaitPlay, Steering }

    readonly ScriptedInput input = new();
    Phase phase;
    float phaseTime;
    int steerStep;
    float outcomeWait;

    /// <summary>When false the choice screen is left open for a look (screenshots); true claims and plays on.</summary>
    public bool claimOffers = true;
    /// <summary>The kind to pick when it is on offer; otherwise the first card is taken.</summary>
    public UpgradeType preferredOffer = UpgradeType.Bow;
    float offerWait;
    bool videoTried;

    /// <summary>Grid cells of the body to draw, in drawing order; each is next to an earlier one.</summary>
    public CellIndex[] body = { new(0, 0), new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };

    protected internal override void Awake() => World.Current.input.source = input;

    protected internal override void Update()
    {
        phaseTime += Time.unscaledDeltaTime;
        var game = Game.active;
        var scheme = game.scheme;
        var player = game.player;
        if (Outcomes(game, player)) return;
        if (!game.upgrade.canvas.enabled) videoTried = false;
        else
        {
            if (claimOffers) ChooseOffer(game.upgrade);
            return;
        }
        switch (phase)
        {
            case Phase.WaitBuild:
                if (player is not null && scheme.enabled && input.isIdle) StartDrawing(player, scheme);
                break;
            case Phase.Drawing:
                if (input.isIdle) Next(Phase.PressPlay);
                break;
            case Phase.PressPlay:
                if (phaseTime < 1f) break;
                ChooseStartWeapon(game);
                input.Click(Centre(scheme.play.transform));
                Next(Phase.WaitPlay);
                break;
            case Phase.WaitPlay:
                if (player is not null && player.enabled && Control.stick && phaseTime > 1.5f) Next(Phase.Steering);
                else if (phaseTime > 6f && scheme.enabled) Next(Phase.WaitBuild);
                break;
            case Phase.Steering:
                if (input.isIdle) Steer();
                if (player is null || !player.enabled) Next(Phase.WaitBuild);
                break;
        }
    }

    /// <summary>The run starts with the sword: the stored equipment is set to it before Play.</summary>
    static void ChooseStartWeapon(Game game)
    {
        int index = Array.IndexOf(game.weapons, UpgradeType.Sword);
        if (index < 0) return;
        EquipButton.hasWeapon = true;
        EquipButton.index = index;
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
            UpgradeButton? pick = null;
            foreach (var b in screen.buttons)
            {
                if (!b.gameObject.activeInHierarchy || !b.button.gameObject.activeInHierarchy) continue;
                if (pick is null || b.type == preferredOffer) pick = b;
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

    /// <summary>Plays the win and fail screens and the advertisements as a player would; true while one of them is up.</summary>
    bool Outcomes(Game game, Player? player)
    {
        var ad = Ad.active;
        var win = game.win;
        var fail = game.fail;
        var retry = game.failRetry;
        bool up = ad.showing || win.isShown || fail.isShown || retry.isShown;
        if (!up)
        {
            outcomeWait = 0f;
            // Back in play after a revive: steer again.
            if (phase == Phase.WaitBuild && player is not null && player.enabled && Control.stick) Next(Phase.Steering);
            return false;
        }
        outcomeWait += Time.unscaledDeltaTime;
        if (!input.isIdle || outcomeWait < 0.5f) return true;
        if (ad.showing)
        {
            var video = ad.sdk.video!;
            if (video.status.text == video.rewardedDone || video.status.text == video.interstitialDone) Press(video.close.transform);
        }
        else if (win.isShown)
        {
            if (!win.choosing) return true;
            bool ready = ad.RewardedIsReady();
            if (ready && win.more.shown && MathF.Abs(win.select.localPosition.X) < 25f) Press(win.more.panel);
            else if (win.next.localScale.X > 0.99f && (!ready || outcomeWait > 6f)) Press(win.next);
        }
        else if (fail.isShown)
        {
            if (fail.counting && fail.revive.shown && ad.RewardedIsReady()) Press(fail.revive.panel);
            else if (!fail.counting && fail.no.localScale.X > 0.99f && outcomeWait > 2f) Press(fail.no);
        }
        else if (retry.isShown && retry.retryButton is not null) Press(retry.retryButton);
        return true;
    }

    void Press(Transform t)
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
        int needed = Math.Min(body.Length, Data.size);
        var points = new List<Vector2>();
        var times = new List<float>();
        for (int i = 0; i < needed; i++)
        {
            var world = player.grid.CellToWorld(body[i]);
            var s = cam.WorldToScreenPoint(world);
            points.Add(new Vector2(s.X, s.Y));
            times.Add(i * 0.25f);
            // Come back through the centre so every cell is drawn next to one already there.
            if (i > 0 && i < needed - 1)
            {
                var c = cam.WorldToScreenPoint(player.grid.CellToWorld(body[0]));
                points.Add(new Vector2(c.X, c.Y));
                times.Add(i * 0.25f + 0.12f);
            }
        }
        if (scheme.points.Count >= needed) { Next(Phase.PressPlay); return; }
        input.MousePath(points, times, held: true);
        Next(Phase.Drawing);
    }

    void Steer()
    {
        // A slow circle where a thumb rests, low on the screen below the creature, then the finger round it.
        var c = new Vector2(Screen.width * 0.5f, Screen.height * 0.8f);
        float r = MathF.Min(Screen.width, Screen.height) * 0.09f;
        var pts = new List<Vector2> { c };
        var times = new List<float> { 0f };
        int start = steerStep;
        for (int k = 1; k <= 24; k++)
        {
            float a = (start + k) * MathF.PI / 12f;
            pts.Add(c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r);
            times.Add(k * 0.25f);
        }
        steerStep += 24;
        input.MousePath(pts, times, held: true);
    }

    static Vector2 Centre(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt is null) return new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        var r = rt.GetScreenRect();
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }
}
