using Cellforge.Engine;

namespace Cellforge.Tests.Game.Content;

using Game = Cellforge.Game;

/// <summary>
/// Pictures of the chapters in the real window: each biome in play with its enemies about, and a chapter's news line
/// as the waves start. Set CELLFORGE_SHOTS to a folder and run this class; without it (or without a display) the
/// tests are skipped.
/// </summary>
public sealed class CampaignScreenshots
{
    /// <summary>Keeps the creature alive for the picture; the autoplayer draws, plays and steers as usual.</summary>
    sealed class Stage : Behaviour
    {
        protected override void Update()
        {
            var p = Game.active.player;
            if (p is not null && p.enabled) p.immortal = true;
        }
    }

    static void Shoot(string file, int location, int frames, int width = 540, int height = 960) =>
        WindowShots.Take(file, "campaign", width, height, frames, w =>
        {
            Data.location = location;
            Data.Set(Tutorial.key, TutorialContent.spots.Length);
            GameScene.Build(w);
            // No shopping: straight to drawing and Play, so the frame count sets the moment of the picture.
            w.Add(new GameObject("AutoPlayer").With<AutoPlayer>(a => a.shop = false));
            w.Add(new GameObject("Stage").With<Stage>());
        }, seed: 11);

    [Theory]
    [InlineData("biome-meadow.png", 1)]
    [InlineData("biome-lagoon.png", 5)]
    [InlineData("biome-dunes.png", 9)]
    [InlineData("biome-marsh.png", 13)]
    [InlineData("biome-reef.png", 17)]
    [InlineData("biome-glacier.png", 21)]
    [InlineData("biome-grove.png", 24)]
    [InlineData("biome-shore.png", 28)]
    public void A_biome_in_play(string file, int location) => Shoot(file, location, 1500);

    [Theory]
    [InlineData("biome-glacier-landscape.png", 21)]
    [InlineData("biome-grove-landscape.png", 24)]
    public void A_biome_in_play_in_a_landscape_window(string file, int location) => Shoot(file, location, 1500, 1280, 720);

    [Fact]
    public void The_news_line_at_a_chapter_start() => Shoot("news-archers.png", 5, 280);

    [Fact]
    public void The_news_line_in_a_landscape_window() => Shoot("news-archers-landscape.png", 5, 280, 1280, 720);
}
