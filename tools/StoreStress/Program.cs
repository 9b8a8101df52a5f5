using System.Globalization;
using Cellforge.Engine;

namespace Cellforge.Tools;

/// <summary>
/// Writes the preference store as hard as it can, for the kill tests: every round sets all <c>keys</c> ints and
/// floats to the round number, saves, and prints "flushed N" once the save has returned. Spare cores spin, so the
/// writes run on a loaded machine. Runs until killed.
/// Usage: StoreStress FOLDER [KEYS]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: StoreStress FOLDER [KEYS]");
            return 2;
        }
        int keys = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 400;
        for (int i = 1; i < Environment.ProcessorCount; i++)
        {
            var burner = new Thread(Spin) { IsBackground = true };
            burner.Start();
        }
        Log.quiet = true;
        using var store = new PrefsStore(args[0]);
        int round = store.GetInt("Round", 0);
        var stdout = Console.Out;
        // Whoever kills this process times its kill from here, whatever the start-up cost on a loaded machine.
        stdout.WriteLine("opened");
        stdout.Flush();
        while (true)
        {
            round++;
            for (int i = 0; i < keys; i++)
            {
                store.SetInt("Int" + i.ToString(CultureInfo.InvariantCulture), round);
                store.SetFloat("Float" + i.ToString(CultureInfo.InvariantCulture), round + 0.5f);
            }
            store.SetInt("Round", round);
            store.Save();
            stdout.WriteLine("flushed " + round.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    static void Spin()
    {
        double x = 1;
        while (true) x = Math.Sqrt(x + 1);
    }
}
