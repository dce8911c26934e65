/*
 * Turns the command line into one battle run or a series of runs and reports the outcome as text
 * and as an exit code. Main reads the options, finds the content folder, then builds one
 * BattleSimulation that serves all the runs. A single run prints its own report, while a series
 * feeds each result to a RunSummary and prints a line per run before the totals. Console output is
 * silenced while the simulation works, so reports go through the saved writer or wait until it is
 * put back.
 */
using System.Globalization;

namespace BattleSim;

/// <summary>
/// BattleSim --battle NAME [--seed N] [--runs K] [--frames CAP] [--content DIR]: runs a sample
/// battle of "Game.BattleSamples" headless and prints its result JSON and callback log; with
/// --runs, seeds N..N+K-1 and a win/loss and duration summary.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: BattleSim --battle NAME [--seed N] [--runs K] [--frames CAP] [--content DIR]
          Runs the sample battle NAME (module Game.BattleSamples) headless on the packed sample
          content with the real Lua state, to its end or to the frame cap, and prints the result
          JSON and the callback log. A run stopped by the cap says so and prints why the battle
          still runs: the wave, the march's arrivals, the line-up countdown, the pending
          revivals and every unit's state.
          --seed N     seed of the battle's random generator (default 1)
          --runs K     runs seeds N..N+K-1 and prints a win/loss and duration summary instead
          --frames CAP frame cap of each run (default 15000 frames of 0.02 s)
          --content D  the content folder (default: the repository's content/)
          --help       this text
        Exit code: 0 when every run gave one result, 1 when a run hit the cap, 2 on bad arguments.
        """;

    public static int Main(string[] args)
    {
        string? battle = null;
        string? content = null;
        var seed = 1;
        // Zero means --runs was not given and selects the single full report; the option itself
        // accepts only values above zero, so the two cases stay apart.
        var runs = 0;
        var cap = BattleSimulation.DefaultFrameCap;
        for (var i = 0; i < args.Length; i++)
        {
            // The word after the option, or null at the end of the line. A case that needs a value
            // fails its guard on null and falls to the default branch, so a trailing "--seed" is a
            // bad argument. Cases that use the value step i once more to skip it.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--battle" when value is not null:
                    battle = value;
                    i++;
                    break;
                case "--content" when value is not null:
                    content = value;
                    i++;
                    break;
                // A minus sign is accepted here, unlike for --runs and --frames. A failed parse
                // sets seed to 0, but the default branch then ends the program, so that zero never
                // reaches a run.
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--runs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0:
                    i++;
                    break;
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out cap) && cap > 0:
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("BattleSim: bad argument \"" + args[i] + "\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (battle is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        content ??= BattleSimulation.FindContent();
        if (content is null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("BattleSim: no content folder (give --content DIR)");
            return 2;
        }

        // The game's own prints (script paths, the Lua host's notices) stay out of the report.
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        using var sim = new BattleSimulation(content);
        try
        {
            if (runs == 0)
            {
                var result = sim.Run(battle, seed, cap);
                Console.SetOut(output);
                Console.Write(result.Report());
                return result.Finished ? 0 : 1;
            }

            var summary = new RunSummary();
            for (var k = 0; k < runs; k++)
            {
                var result = sim.Run(battle, seed + k, cap);
                summary.Add(result);
                // Console.Out is still the null writer inside this loop, so each line goes through
                // the saved writer as its run ends.
                output.WriteLine(RunSummary.Line(result));
                if (!result.Finished)
                {
                    output.Write(result.CapDiagnostic);
                }
            }

            Console.SetOut(output);
            Console.Write(summary.Text());
            return summary.Capped == 0 ? 0 : 1;
        }
        catch (ArgumentException e)
        {
            Console.SetOut(output);
            Console.Error.WriteLine("BattleSim: " + e.Message);
            return 2;
        }
    }
}
