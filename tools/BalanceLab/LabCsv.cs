using System.Globalization;
using System.Text;

namespace Cellforge.Tools.BalanceLab;

/// <summary>
/// The lab's table, one row per seed and chapter, per seed and upgrade kind or kill credit, and per seed and enemy
/// kind; the first column says which. Cells that do not apply to a row are left empty.
/// </summary>
public static class LabCsv
{
    public const string Header = "table,profile,seed,item,started,won,failed,revived,tries,reached_minutes,claims,kills,spawned";

    public static string Write(IEnumerable<SessionReport> reports)
    {
        var csv = new StringBuilder(Header).Append('\n');
        foreach (var r in reports.OrderBy(r => r.profile, StringComparer.Ordinal).ThenBy(r => r.seed))
        {
            foreach (var (chapter, c) in r.chapters)
                Row(csv, "chapter", r, chapter.ToString(CultureInfo.InvariantCulture), c.started, c.won, c.failed, c.revived, c.tries,
                    LabFigures.Number(c.reachedSeconds / 60), null, null, null);
            var kinds = new SortedSet<string>(r.claimsBy.Keys.Concat(r.killsBy.Keys), StringComparer.Ordinal);
            foreach (var kind in kinds)
                Row(csv, "kind", r, kind, null, null, null, null, null, null,
                    r.claimsBy.GetValueOrDefault(kind), r.killsBy.GetValueOrDefault(kind), null);
            foreach (var (kind, spawned) in r.spawnedByKind)
                Row(csv, "enemy", r, kind, null, null, null, null, null, null, null, r.killedByKind.GetValueOrDefault(kind), spawned);
        }
        return csv.ToString();
    }

    static void Row(StringBuilder csv, string table, SessionReport r, string item, int? started, int? won, int? failed,
        int? revived, int? tries, string? minutes, int? claims, int? kills, int? spawned)
    {
        csv.Append(table).Append(',').Append(r.profile).Append(',').Append(r.seed.ToString(CultureInfo.InvariantCulture))
            .Append(',').Append(Quote(item));
        foreach (var n in new[] { started, won, failed, revived, tries })
            csv.Append(',').Append(n?.ToString(CultureInfo.InvariantCulture));
        csv.Append(',').Append(minutes);
        foreach (var n in new[] { claims, kills, spawned })
            csv.Append(',').Append(n?.ToString(CultureInfo.InvariantCulture));
        csv.Append('\n');
    }

    // Kind names come from the game's data: a comma or a quote in one must not shift the columns.
    static string Quote(string text) =>
        text.IndexOfAny([',', '"', '\n', '\r']) < 0 ? text : "\"" + text.Replace("\"", "\"\"") + "\"";
}
