/*
 * Collects the outcomes of a series of runs: Add sorts each result into one of three counters,
 * Line formats a single run, and Text turns the counters and the stored frame counts into the
 * closing lines.
 */
using System.Globalization;

namespace BattleSim;

/// <summary>Win, loss and duration over several runs of one battle.</summary>
public sealed class RunSummary
{
    private readonly List<int> durations = new();

    public int Won { get; private set; }

    public int Lost { get; private set; }

    public int Capped { get; private set; }

    public void Add(SimResult r)
    {
        if (!r.Finished)
        {
            // A capped run has no true duration, so it returns before its frame count can shift
            // the minimum, mean and maximum.
            Capped++;
            return;
        }

        // A finished run counts as lost unless Won is exactly true.
        if (r.Won == true)
        {
            Won++;
        }
        else
        {
            Lost++;
        }

        durations.Add(r.Frames);
    }

    /// <summary>One run as a line of the summary.</summary>
    public static string Line(SimResult r) => string.Create(CultureInfo.InvariantCulture,
        $"seed {r.Seed}: {(r.Finished ? r.Won == true ? "won" : "lost" : "frame cap")} in {r.Frames} frames{(r.Finished ? "" : " (" + r.DirectorState + ")")}{(r.Errors.Count > 0 ? ", " + r.Errors.Count + " error lines" : "")}");

    public string Text()
    {
        var total = Won + Lost + Capped;
        var text = string.Create(CultureInfo.InvariantCulture, $"{total} runs: {Won} won, {Lost} lost, {Capped} at the frame cap\n");
        // Min and Average throw on an empty list, which is what remains when every run was capped.
        if (durations.Count > 0)
        {
            text += string.Create(CultureInfo.InvariantCulture, $"frames to the result: min {durations.Min()}, mean {durations.Average():0.0}, max {durations.Max()}\n");
        }

        return text;
    }
}
