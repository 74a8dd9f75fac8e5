/*
 * Turns the finished runs of one ladder into a console report that compares them with fixed
 * balance targets. Print drives it from top to bottom: a milestone table, then how the actions
 * were spread, then win chances, choices and targets. The helpers that print the mixes and
 * promotions also return what they computed, so the target lines judge the same figures the reader
 * has just seen. No state is kept between calls, and a missed target changes only the printed
 * text: it throws nothing and returns nothing to the caller.
 */
using System.Globalization;
using Character;

namespace EsportsLife.Balance;

internal static class Report
{
    /// <summary>
    /// Print looks up the name of each milestone it does not skip, so a value added to the enum
    /// needs an entry here too; without one the lookup throws KeyNotFoundException in the middle of
    /// the report.
    /// </summary>
    private static readonly Dictionary<Milestone, string> Names = new()
    {
        [Milestone.FirstPurchase] = "first purchase",
        [Milestone.Gold] = "Gold (GoldIV)",
        [Milestone.Proof] = "DiamondII, proof of strength",
        [Milestone.Joined] = "joined a team",
        [Milestone.TournamentEnd] = "tournament over",
    };

    /// <summary>
    /// Needs at least one result, because Min and Max over the seeds throw on an empty list. The
    /// korea flag only leaves parts out (later milestones, choices, unfinished seeds, tournament
    /// wins); it does not filter the results, so the caller must pass runs of a single ladder.
    /// </summary>
    public static void Print(string title, List<PlayResult> results, bool korea)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine(string.Create(c, $"{title}: {results.Count} seeds ({results.Min(r => r.Seed)} to {results.Max(r => r.Seed)})"));
        Console.WriteLine("milestone                       reached   actions med/worst    real min med/worst   +1 s a tap med/worst   game days med/worst");
        foreach (var milestone in Enum.GetValues<Milestone>())
        {
            // Compares enum values, so it relies on Milestone being declared in career order:
            // whatever comes after Proof is left out of the Korea table.
            if (korea && milestone > Milestone.Proof)
            {
                continue;
            }
            // Only runs that reached the milestone count, so the medians below say nothing of the
            // others and must be read beside the reached column. With 3 of 100 seeds there, the
            // median is that of those 3.
            var got = results.Where(r => r.Milestones.ContainsKey(milestone)).Select(r => r.Milestones[milestone]).ToList();
            if (got.Count == 0)
            {
                // Median and Max cannot take an empty list, so a milestone nobody reached gets a
                // row with 0 and no figures.
                Console.WriteLine(string.Create(c, $"{Names[milestone],-30} {0,4}/{results.Count,-4}"));
                continue;
            }
            // Median and worst are taken column by column, so the figures in one row may come from
            // different seeds.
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
        var kinds = PrintMix("action mix (share of confirmed actions, all seeds)", results.Select(r => r.Mix));
        var places = PrintMix("actions by place", results.Select(r => r.Places));
        var actions = PrintMix("actions by action", results.Select(r => r.ByAction), top: 12);
        Console.WriteLine(string.Create(c, $"longest stretch without a new milestone, purchase, level or unlocked option: median {Median(results.Select(r => (double)r.LongestStretch)):F0} actions, worst {results.Max(r => r.LongestStretch)}"));
        var promotions = PrintPromotions(results);
        if (!korea)
        {
            PrintChoices(results);
        }
        var stuck = results.Where(r => r.Stuck).Select(r => r.Seed).ToList();
        Console.WriteLine(stuck.Count == 0 ? "stuck seeds: none" : "stuck seeds: " + string.Join(", ", stuck));
        var proof = results.Where(r => r.Milestones.ContainsKey(Milestone.Proof)).Select(r => r.Milestones[Milestone.Proof]).ToList();
        // Without a single proof there is no median to judge, so the whole target block is left
        // out, including the targets that do not depend on the proof.
        if (proof.Count > 0)
        {
            var proofActions = Median(proof.Select(p => (double)p.Actions));
            var proofMinutes = Median(proof.Select(p => p.MinutesWithTaps));
            Console.WriteLine("targets:");
            // The test uses the unrounded medians while the text shows rounded ones: 50.04 minutes
            // prints as 50.0 and is still missed.
            Target($"proof of strength at most 300 actions and 25 to 50 minutes with taps, median ({proofActions:F0}, {proofMinutes:F1})", proofActions <= 300 && proofMinutes is >= 25 and <= 50);
            Target($"no stuck seed ({stuck.Count})", stuck.Count == 0);
            // PrintMix returns its shares largest first, so First is the most used action. The
            // limit of 12 above shortens only the printed line.
            Target($"no action above 15 % ({actions.First().Key} {actions.First().Value:P0})", actions.First().Value <= 0.15);
            Target($"no kind above 30 % ({kinds.First().Key} {kinds.First().Value:P0})", kinds.First().Value <= 0.30);
            var stretch = Median(results.Select(r => (double)r.LongestStretch));
            Target($"longest stretch at most 40 actions, median ({stretch:F0})", stretch <= 40);
            // Last is the smallest share, but a place without any counted action has no entry at
            // all and cannot show up here; the count of at least 9 places in the test below covers
            // that case.
            var fewest = places.Last();
            Target($"every place at least 3 % ({fewest.Key} {fewest.Value:P1})", fewest.Value >= 0.03 && places.Count >= 9);
            Target($"win chance right after every promotion at least 30 %, median ({promotions.Level} {promotions.Chance:P0})", promotions.Chance >= 0.30);
        }
        // Matches the exact text of Ending, so rewording it where the runs are played would list
        // finished seeds here. Stuck seeds are left out because they have their own line.
        var unfinished = results.Where(r => !r.Stuck && r.Ending != "tournament played").Select(r => r.Seed).ToList();
        if (!korea && unfinished.Count > 0)
        {
            Console.WriteLine($"seeds that hit the action limit: {string.Join(", ", unfinished)}");
        }
        if (!korea)
        {
            var played = results.Count(r => r.Milestones.ContainsKey(Milestone.TournamentEnd));
            Console.WriteLine($"the player's team won the tournament in {results.Count(r => r.Champion)} of {played}");
            // A negative chance marks a run without a figure for the proof, and it would pull the
            // medians down. Only the national value is tested, and it decides for both.
            var chances = results.Where(r => r.NationalChanceAtProof >= 0).ToList();
            if (chances.Count > 0)
            {
                Console.WriteLine(string.Create(c,
                    $"win chance at the proof, same player: national DiamondII {Median(chances.Select(r => r.NationalChanceAtProof)):P0}, Korea DiamondII {Median(chances.Select(r => r.KoreaChanceAtProof)):P0} (medians)"));
            }
        }
    }

    /// <summary>
    /// Taking a FormattableString rather than a string delays the formatting, so numbers in the
    /// target texts come out in the invariant culture on every machine.
    /// </summary>
    private static void Target(FormattableString what, bool met) =>
        Console.WriteLine((met ? "  met     " : "  MISSED  ") + what.ToString(CultureInfo.InvariantCulture));

    /// <summary>Prints the shares, largest first, and returns them in that order.</summary>
    private static List<KeyValuePair<string, double>> PrintMix(string title, IEnumerable<Dictionary<string, int>> counts, int top = int.MaxValue)
    {
        var total = new Dictionary<string, int>();
        foreach (var (key, n) in counts.SelectMany(c => c))
        {
            total[key] = total.GetValueOrDefault(key) + n;
        }
        // The floor of 1 keeps the division defined when nothing was counted. Otherwise shares are
        // fractions of the whole: counts 30, 10 and 10 give 0.6, 0.2 and 0.2.
        var sum = (double)Math.Max(total.Values.Sum(), 1);
        var shares = total.OrderByDescending(e => e.Value).Select(e => KeyValuePair.Create(e.Key, e.Value / sum)).ToList();
        var shown = shares.Take(top).Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Key} {100.0 * e.Value:F1}%"));
        Console.WriteLine(title + ": " + string.Join(", ", shown) + (shares.Count > top ? $", {shares.Count - top} more" : ""));
        return shares;
    }

    /// <summary>The median win chance right after the first arrival at each level; returns the lowest.</summary>
    private static (RankLevel Level, double Chance) PrintPromotions(List<PlayResult> results)
    {
        var levels = results.SelectMany(r => r.PromotionChances.Keys).Distinct().Order().ToList();
        // The levels come from the results themselves, so at least one run has each of them and
        // Median never gets an empty list here.
        var medians = levels.Select(l => (Level: l, Chance: Median(results.Where(r => r.PromotionChances.ContainsKey(l)).Select(r => r.PromotionChances[l])))).ToList();
        Console.WriteLine("win chance right after each promotion (median): " + string.Join(", ", medians.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Level} {100 * m.Chance:F0}%"))));
        // With no promotions at all the chance is 1, which meets the 30 % target. On a tie MinBy
        // keeps the first, the level that sorts lowest.
        return medians.Count == 0 ? (RankLevel.IronIV, 1) : medians.MinBy(m => m.Chance);
    }

    /// <summary>
    /// For each job that several actions do, how often each was chosen and in what situation,
    /// then every pair of actions of which one was never chosen while the other was also open.
    /// </summary>
    private static void PrintChoices(List<PlayResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var job in results.SelectMany(r => r.Choices).GroupBy(ch => ch.Job).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var all = job.ToList();
            Console.WriteLine($"when each {job.Key} action was the better choice ({all.Count} choices):");
            foreach (var option in all.GroupBy(ch => ch.Chosen).OrderByDescending(g => g.Count()))
            {
                var s = option.Select(o => o.Situation).ToList();
                var place = s.GroupBy(x => x.Place).MaxBy(g => g.Count())!;
                Console.WriteLine(string.Create(c,
                    $"  {option.Key,-8} {100.0 * option.Count() / all.Count,5:F1}%  mostly from {place.Key} ({100.0 * place.Count() / s.Count:F0}%), hour {Median(s.Select(x => (double)x.Hour)):F0}, money {Median(s.Select(x => (double)x.Money)):F0}, energy {Median(s.Select(x => (double)x.Energy)):F0}, satiety {Median(s.Select(x => (double)x.Satiety)):F0}, mood {Median(s.Select(x => (double)x.Mood)):F0}"));
            }
            // a beat b: a was chosen while b was open too.
            var beats = new Dictionary<(string, string), int>();
            foreach (var choice in all)
            {
                foreach (var other in choice.Others)
                {
                    // One choice counts once against each option it left: A chosen with B and C
                    // open adds 1 to (A, B) and 1 to (A, C).
                    beats[(choice.Chosen, other)] = beats.GetValueOrDefault((choice.Chosen, other)) + 1;
                }
            }
            var chosen = all.Select(ch => ch.Chosen).ToHashSet();
            // Options that were open at least once but never chosen. They are not in names, so the
            // pair counts below pass them over and only the last line reports them.
            var never = all.SelectMany(ch => ch.Others).Where(o => !chosen.Contains(o)).Distinct().Order(StringComparer.Ordinal).ToList();
            var names = chosen.Order(StringComparer.Ordinal).ToList();
            var oneSided = new List<string>();
            var balanced = 0;
            // Starting j after i visits each unordered pair once; both directions are then read
            // from beats. Counts of 5 and 2 make the pair balanced, 5 and 0 print as "(5:0)", and
            // 0 and 0 mean the two never met in a choice, so the pair is not mentioned.
            for (var i = 0; i < names.Count; i++)
            {
                for (var j = i + 1; j < names.Count; j++)
                {
                    var ab = beats.GetValueOrDefault((names[i], names[j]));
                    var ba = beats.GetValueOrDefault((names[j], names[i]));
                    if (ab > 0 && ba > 0)
                    {
                        balanced++;
                    }
                    else if (ab + ba > 0)
                    {
                        oneSided.Add(ab > 0 ? $"{names[i]} over {names[j]} ({ab}:0)" : $"{names[j]} over {names[i]} ({ba}:0)");
                    }
                }
            }
            Console.WriteLine($"  pairs where each was the better choice sometimes: {balanced}; where only one ever was: {(oneSided.Count == 0 ? "none" : string.Join(", ", oneSided))}");
            Console.WriteLine($"  open but never the better choice: {(never.Count == 0 ? "none" : string.Join(", ", never))}");
        }
    }

    /// <summary>
    /// Needs at least one value: an empty sequence takes the even branch and reads index -1.
    /// Callers therefore check the count or draw from a group that has members. For 1, 2, 4, 10 it
    /// averages the middle two to 3; for 1, 3, 4 it returns 3.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
