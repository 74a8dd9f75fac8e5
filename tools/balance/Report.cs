using System.Globalization;

namespace EsportsLife.Balance;

internal static class Report
{
    private static readonly Dictionary<Milestone, string> Names = new()
    {
        [Milestone.FirstPurchase] = "first purchase",
        [Milestone.Gold] = "Gold (GoldIV)",
        [Milestone.Proof] = "DiamondII, proof of strength",
        [Milestone.Joined] = "joined a team",
        [Milestone.TournamentEnd] = "tournament over",
    };

    public static void Print(string title, List<PlayResult> results, bool korea)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Create(c, $"{title}: {results.Count} seeds ({results.Min(r => r.Seed)} to {results.Max(r => r.Seed)})"));
        Console.WriteLine("milestone                       reached   actions med/worst    real min med/worst   +1 s a tap med/worst   game days med/worst");
        foreach (var milestone in Enum.GetValues<Milestone>())
        {
            if (korea && milestone > Milestone.Proof)
            {
                continue;
            }
            var got = results.Where(r => r.Milestones.ContainsKey(milestone)).Select(r => r.Milestones[milestone]).ToList();
            if (got.Count == 0)
            {
                Console.WriteLine(string.Create(c, $"{Names[milestone],-30} {0,4}/{results.Count,-4}"));
                continue;
            }
            Console.WriteLine(string.Create(c,
                $"{Names[milestone],-30} {got.Count,4}/{results.Count,-4} {Median(got.Select(g => (double)g.Actions)),8:F0} /{got.Max(g => g.Actions),6}   {Median(got.Select(g => g.Minutes)),8:F1} /{got.Max(g => g.Minutes),6:F1}   {Median(got.Select(g => g.MinutesWithTaps)),8:F1} /{got.Max(g => g.MinutesWithTaps),6:F1}   {Median(got.Select(g => (double)g.Days)),8:F0} /{got.Max(g => g.Days),6}"));
        }
        var proofs = results.Where(r => r.Milestones.ContainsKey(Milestone.Proof)).Select(r => r.Milestones[Milestone.Proof]).ToList();
        if (proofs.Count > 0)
        {
            Console.WriteLine(string.Create(c, $"team drifts (Sundays) before the proof: median {Median(proofs.Select(p => (double)p.Drifts)):F0}, worst {proofs.Max(p => p.Drifts)}"));
        }
        var ends = results.Where(r => r.Milestones.ContainsKey(Milestone.TournamentEnd)).Select(r => r.Milestones[Milestone.TournamentEnd]).ToList();
        if (ends.Count > 0)
        {
            Console.WriteLine(string.Create(c, $"wages paid by the end of the tournament: median {Median(ends.Select(e => (double)e.Wages)):F0}, least {ends.Min(e => e.Wages)}"));
        }
        PrintMix("action mix (share of confirmed actions, all seeds)", results.Select(r => r.Mix));
        PrintMix("actions by place", results.Select(r => r.Places));
        var stuck = results.Where(r => r.Stuck).Select(r => r.Seed).ToList();
        Console.WriteLine(stuck.Count == 0 ? "stuck seeds: none" : "stuck seeds: " + string.Join(", ", stuck));
        var unfinished = results.Where(r => !r.Stuck && r.Ending != "tournament played").Select(r => r.Seed).ToList();
        if (!korea && unfinished.Count > 0)
        {
            Console.WriteLine($"seeds that hit the action limit: {string.Join(", ", unfinished)}");
        }
        if (!korea)
        {
            var played = results.Count(r => r.Milestones.ContainsKey(Milestone.TournamentEnd));
            Console.WriteLine($"the player's team won the tournament in {results.Count(r => r.Champion)} of {played}");
            var chances = results.Where(r => r.NationalChanceAtProof >= 0).ToList();
            if (chances.Count > 0)
            {
                Console.WriteLine(string.Create(c,
                    $"win chance at the proof, same player: national DiamondII {Median(chances.Select(r => r.NationalChanceAtProof)):P0}, Korea DiamondII {Median(chances.Select(r => r.KoreaChanceAtProof)):P0} (medians)"));
            }
        }
    }

    private static void PrintMix(string title, IEnumerable<Dictionary<string, int>> counts)
    {
        var total = new Dictionary<string, int>();
        foreach (var (key, n) in counts.SelectMany(c => c))
        {
            total[key] = total.GetValueOrDefault(key) + n;
        }
        var sum = Math.Max(total.Values.Sum(), 1);
        Console.WriteLine(title + ": " + string.Join(", ", total.OrderByDescending(e => e.Value).Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Key} {100.0 * e.Value / sum:F0}%"))));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
