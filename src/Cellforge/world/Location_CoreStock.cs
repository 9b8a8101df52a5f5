namespace Cellforge;

public partial class Location
{
    /// <summary>Cores built for the pool in one frame at most, and how often the crowd's worth is counted again.</summary>
    const int coresStockedPerFrame = 4, coreStockCountEvery = 8;
    int coreStockFrame, coreStockGoal;

    /// <summary>
    /// Keeps as many cores parked as the live crowd would drop if it all fell at once, built a few a frame while the
    /// fight goes on: a bomb over a crowd otherwise builds hundreds of them inside its own frame.
    /// </summary>
    void StockCores()
    {
        if (enemies.Count == 0) return;
        if (++coreStockFrame >= coreStockCountEvery)
        {
            coreStockFrame = 0;
            int drops = 0;
            for (int i = 0; i < enemies.Count; i++) drops += enemies[i].experience;
            coreStockGoal = drops;
        }
        var pool = Pool.active;
        int parked = pool.Parked(coreId);
        if (parked < coreStockGoal) pool.Reserve(coreId, Math.Min(coreStockGoal, parked + coresStockedPerFrame), transform);
    }
}
