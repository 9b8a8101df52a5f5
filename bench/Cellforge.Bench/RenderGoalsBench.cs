namespace Cellforge.Bench;

/// <summary>
/// Only the render figures that have goals, for reading on a quiet host in one command: three rounds, each the bare
/// floor window then the capped play at 300 in a window of its own, each round's figures printed with "_roundN", then
/// the median of the rounds under the render bench's own names with their goals and margins. A round holds the play to
/// the floor measured just before it, so the host's drift between rounds does not enter a ratio.
/// </summary>
public static class RenderGoalsBench
{
    const int Rounds = 3, Crowd = 300;

    public static void Run(Action<string, double, string> report)
    {
        if (!Cellforge.Engine.WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("render goals skipped: no display to open a window on");
            return;
        }
        RenderBench.ChoosePresenting();
        bool stress = Environment.GetEnvironmentVariable("CELLFORGE_RENDER_PLAY_FIELD") == "stress";
        string suffix = stress ? "_stress" : "";
        var rounds = new List<RenderBench.GoalFigures>(Rounds);
        bool allFloors = true;
        for (int i = 1; i <= Rounds; i++)
        {
            string round = $"_round{i}";
            var floor = RenderBench.Floor((name, value, unit) => report(name + round, value, unit));
            var play = new RenderPlay(new[] { Crowd }, cappedOnly: true);
            int code = play.Run(RenderBench.PlayOptions(), stress);
            if (code != 0 || play.phases[0].fps <= 0)
            {
                Console.Error.WriteLine($"render goals: round {i} gave no play figures (exit code {code})");
                continue;
            }
            var g = RenderBench.GoalFigures.Of(play.phases[0], floor);
            allFloors &= floor.fps > 0;
            rounds.Add(g);
            report($"render_play_fps_capped_{Crowd}{suffix}{round}", g.fps, "fps");
            report($"render_play_p99_capped_{Crowd}{suffix}{round}", g.p99, "ms");
            if (floor.fps > 0)
            {
                report($"render_play_fps_ratio_{Crowd}{suffix}{round}", g.fpsRatio, "ratio");
                report($"render_play_p99_ratio_{Crowd}{suffix}{round}", g.p99Ratio, "ratio");
            }
            report($"render_input_to_swap_median_{Crowd}{suffix}{round}", g.inputMedian, "frames");
            report($"render_input_to_swap_p99_{Crowd}{suffix}{round}", g.inputP99, "frames");
        }
        if (rounds.Count == 0) return;
        var median = new RenderBench.GoalFigures(
            Median(rounds, g => g.fps), Median(rounds, g => g.p99), Median(rounds, g => g.fpsRatio), Median(rounds, g => g.p99Ratio),
            Median(rounds, g => g.inputMedian), Median(rounds, g => g.inputP99));
        report($"render_play_fps_capped_{Crowd}{suffix}", median.fps, "fps");
        report($"render_play_p99_capped_{Crowd}{suffix}", median.p99, "ms");
        RenderBench.ReportGoals(report, median, allFloors, Crowd, suffix);
    }

    /// <summary>Each figure's own median over the rounds (the lower middle one of an even count).</summary>
    static double Median(List<RenderBench.GoalFigures> rounds, Func<RenderBench.GoalFigures, double> figure)
    {
        var values = new double[rounds.Count];
        for (int i = 0; i < values.Length; i++) values[i] = figure(rounds[i]);
        Array.Sort(values);
        return values[(values.Length - 1) / 2];
    }
}
