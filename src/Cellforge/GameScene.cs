namespace Cellforge;

/// <summary>Builds the game's scene into a fresh world; both hosts and the tests call it once at start-up.</summary>
public static class GameScene
{
    /// <param name="ads">The ad key, ad units and stand-in behaviour; the shipped settings file when not given.</param>
    public static Game Build(World world, AdSettings? ads = null)
    {
        // The level-up cards' icons are the costliest part of the build; they are painted beside the rest of it.
        UpgradeIcons.StartPainting(UpgradeLayout.offerKinds);
        Layers.Configure(world.physics);
        var render = world.render;
        render.lightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

        // First, so that everything built after it can translate its texts.
        world.Add(TextContent.LocalizationObject());

        var poolObj = new GameObject("Pool");
        poolObj.SetActive(false);
        var pool = poolObj.AddComponent<Pool>();
        pool.templates.AddRange(Templates.Pooled());
        world.Add(poolObj);
        RunReport.current.ListEnemyKinds(Templates.EnemyKinds());
        RunReport.current.ListWeaponKinds(Templates.WeaponKinds());

        world.Add(new GameObject("Analytics").With<Analytics>());
        world.Add(AdContent.AdsObject(ads ?? AdContent.ShippedSettings()));
        world.Add(EffectContent.EffectObject());
        world.Add(FeedbackContent.DamageNumbersObject());
        world.Add(new GameObject("Sound").With<SoundDirector>());
        world.Add(ViewContent.ViewObject());
        world.Add(ControlContent.ControlObject());

        var screens = new GameObject("Screens");
        Cheats cheats = null!;
        Upgrade upgrade = null!;
        Fail fail;
        FailRetry failRetry;
        Win win;
        var settings = SettingsLayout.Build(screens.transform);
        var rateAsk = RateLayout.BuildAsk(screens.transform, settings);
        upgrade = UpgradeLayout.Build(screens.transform);
        fail = OutcomeLayout.BuildFail(screens.transform);
        failRetry = OutcomeLayout.BuildFailRetry(screens.transform);
        win = OutcomeLayout.BuildWin(screens.transform);
        cheats = CheatsLayout.Build(screens.transform);
        var info = Templates.Hud(screens.transform);
        var scheme = Templates.Build(screens.transform);
        SaveNoticeLayout.Build(screens.transform);
        var navigator = new GameObject("Navigator").With<Navigator>();
        navigator.transform.SetParent(screens.transform, false);
        FocusRing.Build(UiStyle.Canvas("FocusRing", FocusRing.sortingOrder, screens.transform),
            navigator.GetComponent<Navigator>()!);
        FeedbackContent.HurtEdgeObject(screens.transform);
        RestoreNoticeLayout.Build(screens.transform);
        world.Add(screens);

        var gameObj = new GameObject("Game");
        var game = gameObj.AddComponent<Game>();
        game.info = info;
        game.settings = settings;
        game.rateAsk = rateAsk;
        game.cheats = cheats;
        game.upgrade = upgrade;
        game.scheme = scheme;
        game.fail = fail;
        game.failRetry = failRetry;
        game.win = win;
        game.locationTemplates = WorldContent.LocationTemplates();
        game.playerTemplate = Templates.Player;
        game.weapons = GameContent.current.offers.Where(o => o.start).Select(o => o.kind).ToArray();
        world.Add(gameObj);
        return game;
    }
}
