using System.Globalization;

namespace ORVEN.WebLoad;

/// <summary>
/// A process's own memory, from Linux's <c>/proc/PID/smaps_rollup</c>: its unique pages (private
/// clean and dirty, what ending it frees) and its proportional share (its private pages and its
/// share of each page it has in common, the runtime's and the game's files most of all). The
/// resident size counts every shared page whole in every worker.
/// </summary>
public readonly record struct OwnMemory(long UniqueKb, long ProportionalKb)
{
    public static OwnMemory? Of(int inProcessId)
    {
        try
        {
            return Parse(File.ReadAllText($"/proc/{inProcessId}/smaps_rollup"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The figures of a smaps_rollup text ("Pss:  1234 kB" lines); null when it has none.</summary>
    public static OwnMemory? Parse(string inText)
    {
        long pss = -1, privateClean = -1, privateDirty = -1;
        foreach (string line in inText.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0)
                continue;
            string name = line[..colon];
            string[] value = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (value.Length != 2 || value[1] != "kB" || !long.TryParse(value[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                continue;
            switch (name)
            {
                case "Pss": pss = kb; break;
                case "Private_Clean": privateClean = kb; break;
                case "Private_Dirty": privateDirty = kb; break;
            }
        }
        return pss < 0 || privateClean < 0 || privateDirty < 0 ? null : new OwnMemory(privateClean + privateDirty, pss);
    }
}
