/*
 * Checks the rows LabCsv.Write makes from two parsed fixture reports: the chapter, kind and enemy
 * rows, their blank columns and the quoting of names.
 */
using Cellforge.Tools.BalanceLab;

namespace Cellforge.Tests.BalanceLab;

public class LabCsvTests
{
    [Fact]
    public void Each_seed_gets_its_chapters_kinds_and_enemies_and_odd_names_are_quoted()
    {
        var a = new FixtureReport().Chapters("2!1", "3?").Weapon("Sword", 3, 40).Weapon("Bump", -1, 7);
        a.kinds.Add("Enemy, \"odd\"");
        var csv = LabCsv.Write([a.Read(7), new FixtureReport().Chapters("1").Read(2, "newcomer")]).Split('\n');
        Assert.Equal(LabCsv.Header, csv[0]);
        Assert.Equal("chapter,campaign,7,1,2,1,2,1,2,0,,,", csv[1]);
        // The ninth column holds tries, so the unwon chapter shows its 3 starts though its first
        // win is 0; the 60 seconds become minute 1.
        Assert.Equal("chapter,campaign,7,2,3,0,3,0,3,1,,,", csv[2]);
        Assert.Equal("kind,campaign,7,Bump,,,,,,,0,7,", csv[3]);
        Assert.Equal("kind,campaign,7,Sword,,,,,,,3,40,", csv[4]);
        Assert.Contains("enemy,campaign,7,\"Enemy, \"\"odd\"\"\",,,,,,,,0,0", csv);
        // Two chapters with the fixture's default of 5 make 10.
        Assert.Contains("enemy,campaign,7,EnemySmall,,,,,,,,10,10", csv);
        Assert.Contains("chapter,newcomer,2,1,1,1,0,0,1,0,,,", csv);
        int columns = LabCsv.Header.Split(',').Length;
        // Rows with quotes are skipped because a comma inside a quoted name would upset the plain
        // split.
        Assert.All(csv.Where(l => l.Length > 0 && !l.Contains('"')), l => Assert.Equal(columns, l.Split(',').Length));
    }
}
