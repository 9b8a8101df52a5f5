namespace Cellforge;

public partial class Scheme
{
    public void UpdateLabels()
    {
        if (Data.location != 0) drawLabel.gameObject.SetActive(false);
        int size = labelledSize = bodySize;
        countLabel.text = string.Format("{0} / {1}", Math.Max(0, size - points.Count), size);
        costLabel.text = string.Format("<sprite=0>{0}", cost);
        CheckPlay();
        CheckUndo();
    }

    /// <summary>Play reads as disabled until the body is complete.</summary>
    public void CheckPlay() => playGroup.alpha = complete ? 1f : playDisabledAlpha;

    /// <summary>Why Play did nothing: the counter punches and its pill shakes like the wallet with too little money.</summary>
    void Nudge()
    {
        LabelPunch(countLabel.transform);
        var pill = countLabel.transform.parent;
        if (pill is not null)
        {
            Tweens.Kill(pill);
            pill.localScale = Vec3.One;
            pill.PunchScale(new Vec3(0.2f), 0.6f, 5, 1f).SetUnscaled();
        }
        Effect.active.NoMoney();
    }

    public void CheckButtons()
    {
        // No cell is sold that the screen has no room to draw.
        bool space = Data.size < sizeCap;
        // The first chapter sells no cell until it has been lost once: then a video buys the first new cell.
        bool shopOpen = Data.location != 0 || Data.Get(Campaign.LocationName(0) + "Try", 0) > 0;
        buttonRV.gameObject.SetActive(shopOpen && space);
        if (!space)
        {
            grow.gameObject.SetActive(false);
            buttonRV.Hide();
        }
        else if (info.CheckMoney(cost, false))
        {
            grow.gameObject.SetActive(true);
            buttonRV.Hide();
        }
        else
        {
            grow.gameObject.SetActive(false);
            buttonRV.Show();
        }
    }

    public void CheckTabs()
    {
        tabLine.gameObject.SetActive(Data.location > 1);
        for (int i = 0; i < tabs.Length; i++) tabs[i].CheckNote();
    }

    /// <summary>Keeps the tab strip above the bottom banner, if one is shown.</summary>
    public void CheckBanner() =>
        tabLine.anchoredPosition = bannerHeight > 0 ? new Vector2(0, bannerHeight + 30f) : Vector2.Zero;

    /// <summary>Buys one cell with money.</summary>
    public void Grow()
    {
        if (!enabled) return;
        Effect.active.Click();
        // The grid has no room for more cells: take no money for nothing.
        if (Data.size >= sizeCap) { CheckButtons(); return; }
        var hud = info;
        int price = cost;
        if (!hud.CheckMoney(price, true))
        {
            CheckButtons();
            return;
        }
        hud.AddMoney(-price);
        Data.size += 1;
        UpdateLabels();
        LabelPunch(countLabel.transform).SetUnscaled().OnComplete(checkButtons);
        Analytics.Size(Data.size);
    }

    /// <summary>The video button was pressed: the cell comes only once the video has been watched to the end.</summary>
    public void OnButtonReward() => Ad.active.ShowRewarded("BuyCell", onBuy, buttonRV.onFailed);

    /// <summary>A watched video's reward: one more cell.</summary>
    public void OnBuy()
    {
        // A video started before the last place was taken pays out nothing the body cannot hold.
        if (Data.size >= sizeCap) return;
        Data.size += 1;
        UpdateLabels();
        LabelPunch(countLabel.transform);
        Analytics.Size(Data.size);
    }

    /// <summary>Removes the newest cell; cells that hung on it are re-linked to a neighbour that reaches the root.</summary>
    public void Clear()
    {
        if (!enabled) return;
        Effect.active.Click();
        if (points.Count == 0) return;
        int last = points.Count - 1;
        points.RemoveAt(last);
        indices.RemoveAt(last);
        Mend(drop: false);
        player?.RemoveLast();
        UpdateLabels();
        LabelPunch(countLabel.transform);
    }

    /// <summary>Forgets the drawn cells without touching the body (the caller rebuilds the scene).</summary>
    public void ForceClear()
    {
        points.Clear();
        indices.Clear();
    }

    /// <summary>Starts the run once every allowed cell is drawn.</summary>
    public void Play()
    {
        if (!enabled) return;
        Effect.active.Click();
        if (!complete)
        {
            Nudge();
            return;
        }
        Connect();
        Save();
        player?.Prepare();
        Hide();
    }

    public void InitTabs()
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            tab.CheckNote();
            tab.Activate(false);
            tab.onSelect += onTabSelect;
            if (tab.type == TabType.Main) tab.Select();
        }
    }

    public void OnTabSelect()
    {
        for (int i = 0; i < tabs.Length; i++) tabs[i].DeSelect();
    }

}
