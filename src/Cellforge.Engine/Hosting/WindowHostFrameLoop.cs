using System.Diagnostics;
using Cellforge.Engine.Backend;

namespace Cellforge.Engine;

public static partial class WindowHost
{
    /// <summary>
    /// The window's frames, one after another until the run ends: wait for the frame's turn, take its input, start its
    /// step, draw the frame before while it runs, and take the frame it captured.
    /// </summary>
    sealed class FrameLoop
    {
        readonly Session session;
        readonly GameThread game;
        readonly IFrameObserver? observer;
        readonly IFrameClock clock;
        FrameLead lead;
        FramePacket? waiting;
        bool fullScreenShown;
        long frameStart, lastPoll;
        int fps;

        public FrameLoop(Session session)
        {
            this.session = session;
            game = session.game!;
            observer = session.observer;
            clock = session.clock;
        }

        static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;

        public void Run()
        {
            // A scene that starts full screen (a saved setting) is shown so from its first frame.
            session.fullScreen = Screen.fullScreen;
            fps = session.world!.clock.targetFrameRate;
            while (true)
            {
                WaitForTurn();
                frameStart = clock.Now();
                WaitForInput();
                if (!TakeInput()) break;
                FrameTrace.Mark(FrameMark.Kick);
                game.Step();
                // The frame before is drawn while this one is simulated.
                if (waiting is not null) DrawTimed(session, waiting, ref lead);
                waiting = null;
                if (!HandOver()) break;
                fps = session.fps;
            }
        }

        /// <summary>Paced here: the frame's turn comes before anything of it is shown or its input taken.</summary>
        void WaitForTurn()
        {
            if (fps <= 0 || frameStart == 0) return;
            double wait = 1.0 / fps - Seconds(clock.Now() - frameStart);
            if (wait <= 0) return;
            long before = clock.Now();
            clock.Sleep(wait);
            observer?.Paced((long)(wait * Stopwatch.Frequency), clock.Now() - before);
        }

        /// <summary>
        /// When the last frames' step, drawing and swap fit in one period with room to spare, the frame ready is shown
        /// first and the next one's input is taken as late as leaves its step time to finish: what the player did is on
        /// screen about a frame later. Otherwise the step runs beside the drawing, which keeps the frame rate, and shows
        /// a frame later than that.
        /// </summary>
        void WaitForInput()
        {
            bool late = lateInput && fps > 0 && waiting is not null && lead.Fits(1.0 / fps);
            if (late)
            {
                DrawTimed(session, waiting!, ref lead);
                waiting = null;
                // Never sooner than a period after the last input: the world's frames stay no shorter than the cap's.
                double until = Math.Max(1.0 / fps - lead.stepSeconds - Seconds(clock.Now() - frameStart),
                    1.0 / fps - Seconds(clock.Now() - lastPoll));
                if (until > 0) clock.Sleep(until);
            }
            else if (fps > 0 && lastPoll != 0)
            {
                // A late frame's input may have come well after its turn: the next one still waits a period from it.
                double until = 1.0 / fps - Seconds(clock.Now() - lastPoll);
                if (until > 0) clock.Sleep(until);
            }
        }

        /// <summary>Polls the window and hands its input and size to the step; false once the window is closing.</summary>
        bool TakeInput()
        {
            long now = clock.Now();
            session.frameTime = lastPoll == 0 ? 0f : (float)Seconds(now - lastPoll);
            lastPoll = now;
            RaylibWindow.PollInput();
            session.inputTaken = clock.Now();
            if (RaylibWindow.closeRequested) return false;
            if (session.fullScreen != fullScreenShown)
            {
                fullScreenShown = session.fullScreen;
                RaylibWindow.SetFullScreen(fullScreenShown);
            }
            session.input.Take();
            session.windowWidth = RaylibWindow.width;
            session.windowHeight = RaylibWindow.height;
            return true;
        }

        /// <summary>Waits for the step and takes the frame it captured; false once the run ends.</summary>
        bool HandOver()
        {
            long waitStart = clock.Now();
            FrameTrace.Mark(FrameMark.WaitGame);
            game.Wait();
            FrameTrace.Mark(FrameMark.GameDone);
            lead.Stepped(session.stepTicks);
            long gameIdle = game.TakeIdleTicks();
            observer?.HandedOver(clock.Now() - waitStart, gameIdle);
            if (session.replayEnded) return false;
            var packet = session.TakeCaptured();
            bool ending = session.quit || packet is { last: true };
            // The first frame (start-up is timed to it) and the last are drawn and shown at once.
            if (packet is not null && (ending || packet.frame == 1)) session.Draw(packet);
            else waiting = packet;
            if (ending) return false;
            if (presentAfterStep)
            {
                long presentStart = Stopwatch.GetTimestamp();
                if (session.PresentPending() && observer?.timings is { } timings)
                    session.CountShown(timings, timings.Add(DrawPass.Present, presentStart));
            }
            return true;
        }
    }

    static void DrawTimed(Session session, FramePacket packet, ref FrameLead lead)
    {
        long start = session.clock.Now();
        session.Draw(packet);
        lead.Drawn(session.clock.Now() - start);
    }

    /// <summary>
    /// The longest step and the longest drawing (swap included) of the last frames: whether a frame's step, drawing and
    /// swap fit one after the other in a period, and how long before its turn a frame's input must be taken.
    /// </summary>
    struct FrameLead
    {
        const int Frames = 16;
        /// <summary>Room left for the host's scheduling between the step's predicted end and the frame's turn.</summary>
        const double Margin = 0.002;
        long[]? steps, draws;
        int next;
        long maxStep, maxDraw;

        public double stepSeconds => (double)maxStep / Stopwatch.Frequency + Margin;

        public bool Fits(double period) =>
            steps is not null && (double)(maxStep + maxDraw) / Stopwatch.Frequency + 2 * Margin <= period;

        public void Stepped(long ticks)
        {
            steps ??= new long[Frames];
            draws ??= new long[Frames];
            steps[next] = ticks;
            next = (next + 1) % Frames;
            maxStep = Max(steps);
            maxDraw = Max(draws);
        }

        public void Drawn(long ticks)
        {
            if (draws is null) return;
            draws[next] = ticks;
        }

        static long Max(long[] values)
        {
            long m = 0;
            foreach (long v in values) m = Math.Max(m, v);
            return m;
        }
    }

}
