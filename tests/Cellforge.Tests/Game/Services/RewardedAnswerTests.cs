namespace Cellforge.Tests.Game.Services;

/// <summary>
/// Each rewarded request hears its own end once: the reward for a video watched to its end, otherwise why nothing was
/// paid; a request replaced by a newer one hears nothing at all, whatever happens to the newer one.
/// </summary>
public sealed class RewardedAnswerTests : IDisposable
{
    ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("none", "watch", "paid")]
    [InlineData("none", "close early", "Closed")]
    [InlineData("none", "sdk silent", "Display")]
    [InlineData("display", "watch", "Display")]
    [InlineData("midway", "watch", "Display")]
    // Without a video each request is turned down as it is made, so the first one is answered before it is replaced.
    [InlineData("load", "watch", "first: Ready|Ready")]
    public void A_request_hears_its_own_end_once_and_a_replaced_one_nothing(string failures, string player, string heardAll)
    {
        f.Dispose();
        f = new ServicesFixture(s => s.ApplyFailures(failures));
        f.Seconds(0.5f);
        var heard = new List<string>();
        f.ad.ShowRewarded("BuyCell", () => heard.Add("first paid"), r => heard.Add("first: " + r));
        f.ad.ShowRewarded("More", () => heard.Add("paid"), r => heard.Add(r));

        if (player == "close early")
        {
            f.Seconds(1f);
            f.Click(f.video.close.transform);
        }
        else if (player == "sdk silent") f.sdk.enabled = false;
        f.Seconds(f.ad.showTimeout + f.settings.rewardedLength + 0.5f);
        f.sdk.enabled = true;
        if (f.video.isOpen) f.Click(f.video.close.transform);
        f.Seconds(1f);

        Assert.Equal(heardAll.Split('|'), heard);
    }
}
