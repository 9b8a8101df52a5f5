/*
 * Checks how LabOptions.TryParse reads a command line, which defaults it fills in, which error
 * text it gives, and how LabProgram.Sessions turns the result into seeds per profile.
 */
using Cellforge.Tools.BalanceLab;

namespace Cellforge.Tests.BalanceLab;

public class LabOptionsTests
{
    [Fact]
    public void The_defaults_are_twenty_seeds_of_two_hours_and_as_many_newcomers()
    {
        Assert.True(LabOptions.TryParse([], out var o, out _, out _));
        Assert.Equal((20, 120.0, 20, Environment.ProcessorCount), (o.seeds, o.minutes, o.newcomers, o.jobs));
        var sessions = LabProgram.Sessions(o);
        Assert.Equal(40, sessions.Count);
        // Campaigns and newcomers use the same seeds, so 40 sessions hold 20 distinct ones.
        Assert.Equal(20, sessions.Select(s => s.seed).Distinct().Count());
    }

    /// <summary>
    /// Without --newcomer-seeds the newcomers follow --seeds, as the 5 in the second row shows. A
    /// jobs value of -1 marks the row that checks the seed numbers instead: five seeds from -2 run
    /// to 2.
    /// </summary>
    [Theory]
    [InlineData("--seeds 2 --minutes 2.5 --newcomer-seeds 0 --jobs 3 --out x --game g.dll", 2, 2.5, 0, 3)]
    [InlineData("--seeds 5 --first-seed -2", 5, 120.0, 5, -1)]
    public void Good_options_are_taken(string line, int seeds, double minutes, int newcomers, int jobs)
    {
        Assert.True(LabOptions.TryParse(line.Split(' '), out var o, out _, out var error), error);
        Assert.Equal((seeds, minutes, newcomers), (o.seeds, o.minutes, o.newcomers));
        if (jobs > 0) Assert.Equal(jobs, o.jobs);
        else Assert.Equal([-2, -1, 0, 1, 2], LabProgram.Sessions(o).Where(s => s.profile == "campaign").Select(s => s.seed));
    }

    /// <summary>
    /// "--jobs" ends the line and so has no value, while "--out " splits into the option and an
    /// empty string, which is a value but a bad one. NaN parses as a double, so it needs its own
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("--seeds 0", "--seeds has a bad value '0'")]
    [InlineData("--minutes -1", "--minutes has a bad value '-1'")]
    [InlineData("--minutes NaN", "--minutes has a bad value 'NaN'")]
    [InlineData("--jobs", "--jobs needs a value")]
    [InlineData("--out ", "--out has a bad value ''")]
    [InlineData("--colour red", "unknown option '--colour'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    public void Bad_options_are_refused_with_a_reason(string line, string reason)
    {
        Assert.False(LabOptions.TryParse(line.Split(' '), out _, out _, out var error));
        Assert.Equal(reason, error);
    }
}
