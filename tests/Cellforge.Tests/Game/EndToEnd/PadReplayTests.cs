using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.EndToEnd;

using Game = Cellforge.Game;

/// <summary>
/// A session played on a pad only, recorded as it is read, then replayed in a fresh world from the same save: the body
/// drawn with the cursor, the stick's steering, a pad pulled out and plugged in again, and the settings panel opened
/// with Start and closed with East all come out the same, to the bit.
/// </summary>
public sealed class PadReplayTests : IDisposable
{
    readonly string path = Path.Combine(Path.GetTempPath(), "cellforge-padrec-" + Guid.NewGuid().ToString("N") + ".rec");

    public void Dispose() => File.Delete(path);

    sealed class Session : SceneFixture
    {
        public readonly Game game;

        public Session()
        {
            store.SetInt(Tutorial.key, TutorialContent.spots.Length);
            game = GameScene.Build(NewWorld(seed: 9));
        }
    }

    /// <summary>What a session ends with: where the body is, what was drawn, what the run counted.</summary>
    static string Outcome(Session s)
    {
        var p = s.game.player!;
        var cells = string.Join(";", p.cells.Select(c => c.transform.position.ToString("R", null)));
        return $"{cells} | {string.Join(";", s.game.scheme.points)} | kills {RunReport.current.enemiesKilled} | " +
            $"cores {RunReport.current.coresCollected} | level {p.level} | time {Time.time:R} | settings {s.game.settings.isOpen}";
    }

    [Fact]
    public void A_pad_session_replays_exactly()
    {
        string played;
        int frames;
        {
            using var s = new Session();
            var recorder = InputRecorder.Create(path, new RecordingHeader { seed = 9 });
            Assert.NotNull(recorder);
            s.world.input.recorder = recorder;
            var input = s.input;
            void Play(int most = 900)
            {
                for (int i = 0; i < most && !input.isIdle; i++) s.Step();
                Assert.True(input.isIdle);
            }
            input.PadConnect(true).NextFrame();
            for (int i = 0; i < 300 && !s.game.scheme.enabled; i++) s.Step();
            Assert.True(s.game.scheme.enabled);
            input.PadTap(PadButton.South).PadTap(PadButton.DPadRight).PadTap(PadButton.South)
                .PadTap(PadButton.DPadDown).PadTap(PadButton.South).Wait(10);
            Play();
            Assert.True(s.game.scheme.complete);
            for (int i = 0; i < 10 && !ReferenceEquals(s.world.ui.eventSystem.focused, s.game.scheme.play); i++)
            {
                input.PadTap(PadButton.RightShoulder);
                Play();
            }
            input.PadTap(PadButton.South).Wait(150).Stick(0.7f, -0.7f).Wait(120).PadConnect(false).Wait(30)
                .PadConnect(true).NextFrame().Stick(-1f, 0.2f).Wait(60).Stick(0, 0).PadTap(PadButton.Start).Wait(30)
                .PadTap(PadButton.East).Wait(40);
            Play();
            Assert.True(s.game.player is { enabled: true });
            frames = recorder!.frames;
            recorder.Dispose();
            s.world.input.recorder = null;
            played = Outcome(s);
        }
        {
            using var s = new Session();
            var replay = InputReplay.Load(path, out var error);
            Assert.True(replay is not null, error);
            Assert.Equal(frames, replay!.frameCount);
            s.world.input.replay = replay;
            while (replay.MoveNext(out float dt, out int w, out int h))
            {
                Cellforge.Engine.Screen.Set(w, h);
                s.world.Step(dt);
            }
            Assert.Equal(played, Outcome(s));
        }
    }
}
