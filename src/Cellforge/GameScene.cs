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
        var built = Overlays.Build(screens.transform);
        world.Add(screens);

        var gameObj = new GameObject("Game");
        var game = gameObj.AddComponent<Game>();
        game.overlays.AddRange(built.overlays);
        game.info = built.Get<Info>();
        game.settings = built.Get<Settings>();
        game.rateAsk = built.Get<RateAsk>();
        game.cheats = built.Get<Cheats>();
        game.upgrade = built.Get<Upgrade>();
        game.scheme = built.Get<Scheme>();
        game.fail = built.Get<Fail>();
        game.failRetry = built.Get<FailRetry>();
        game.win = built.Get<Win>();
        game.locationTemplates = WorldContent.LocationTemplates();
        game.playerTemplate = Templates.Player;
        game.weapons = GameContent.current.offers.Where(o => o.start).Select(o => o.kind).ToArray();
        world.Add(gameObj);
        return game;
    }
}
