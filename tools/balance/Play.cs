/*
 * Plays one seed by asking a Policy for step after step and measures the game's state after each
 * one. Play.Run owns the Session, reads most of the game through the static Instance properties,
 * and gathers milestones, promotion chances and a fingerprint into a PlayResult. Two helpers keep
 * running counts across steps: CalendarCount for days passed and NewThings for the longest stretch
 * without novelty. Both compare the present with what they saw last, so they must be updated after
 * each step, inside the loop.
 */
using SO.Scripts;
using Character;
using SomeSystem;

namespace EsportsLife.Balance;

/// <summary>
/// Each value is noted once, at the end of the first step where its condition holds, so one step
/// can reach several.
/// </summary>
internal enum Milestone
{
    /// <summary>
    /// Owning any special object other than the proof of strength and the pro player certificate.
    /// </summary>
    FirstPurchase,
    Gold,
    Proof,
    Joined,
    TournamentEnd,
}

/// <summary>
/// Where a play stood when it reached a milestone: actions, taps and frames so far, the game days
/// that had passed, and how many of them were Sundays (a team drift each) and paydays.
/// </summary>
internal readonly record struct Reached(int Actions, int Taps, long Frames, int Days = 0, int Drifts = 0, int Wages = 0)
{
    /// <summary>
    /// 60 frames a second times 60 seconds: 7200 frames are 2 minutes.
    /// </summary>
    public double Minutes => Frames / 3600.0;

    /// <summary>The same, with a second of the player's own for every tap.</summary>
    public double MinutesWithTaps => (Frames + (Taps * 60.0)) / 3600.0;
}

/// <summary>
/// Both chances stay at -1 when the proof was never reached, so check for that before averaging
/// them. Stuck means the policy had no further step before any tournament was played; running into
/// the action limit is not stuck.
/// </summary>
internal sealed record PlayResult(int Seed, Dictionary<Milestone, Reached> Milestones, string Ending, bool Stuck, long Frames, string Fingerprint, double KoreaChanceAtProof, double NationalChanceAtProof, bool Champion)
{
    public Dictionary<string, int> ByAction { get; init; } = [];

    public List<Choice> Choices { get; init; } = [];

    /// <summary>The most confirmed actions in a row without a new milestone, purchase, ladder level or unlocked option.</summary>
    public int LongestStretch { get; init; }

    /// <summary>The win chance on the climbed ladder right after first reaching each level.</summary>
    public Dictionary<RankLevel, double> PromotionChances { get; init; } = [];

    public Dictionary<string, int> Mix { get; init; } = [];

    public Dictionary<string, int> Places { get; init; } = [];
}

/// <summary>One seed played to the end of the tournament, to a dead end, or to the action limit.</summary>
internal static class Play
{
    public const int ActionLimit = 4000;

    public static PlayResult Run(int seed, string assets, string data, bool exact, bool korea, int maxActions, bool trace, TextWriter? script = null, bool hurry = false)
    {
        // Each seed gets its own folder under data, named by its number. The session is disposed
        // on every way out, including the exception below.
        using var session = new Session(seed, assets, Path.Combine(data, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)), exact);
        session.Script = script;
        session.Hurry = hurry;
        var policy = new Policy(session, korea, seed);
        var reached = new Dictionary<Milestone, Reached>();
        // Stands unless the loop is left by its break.
        var ending = "action limit";
        var stuck = false;
        double koreaChance = -1, nationalChance = -1;
        var fingerprint = new System.Text.StringBuilder();
        var calendar = new CalendarCount(TimeSystem.Instance);
        var news = new NewThings(session);
        var promotions = new Dictionary<RankLevel, double>();
        // The starting level is the baseline, so it gets no entry among the promotion chances.
        var highest = Climbed();
        while (session.Actions < maxActions)
        {
            var before = session.Actions;
            if (!policy.Step())
            {
                // The policy also returns false at the normal end of a play, so the tournament
                // count tells a finished play from a dead end.
                stuck = SeasonSystem.Instance.tournamentsPlayed == 0;
                ending = stuck ? "stuck: " + (session.Failure.Length > 0 ? session.Failure : "no action can be paid for") : "tournament played";
                break;
            }
            if (session.Errors.Count > 0)
            {
                throw new InvalidOperationException($"seed {seed}: the game logged an error: {session.Errors[0].Message}");
            }
            var rank = RankSystem.Instance;
            var player = session.Player;
            calendar.Update(TimeSystem.Instance, player.HasTargetSpecialObject(SpecialObject.ProPlayerCertificate));
            Note(Milestone.FirstPurchase, player.playerOutCondition.Any(e => e.Value && e.Key is not SpecialObject.ProofOfStrength and not SpecialObject.ProPlayerCertificate));
            Note(Milestone.Gold, (korea ? rank.KoreaLevel : rank.NationalLevel) >= RankLevel.GoldIV);
            // Has to run before Proof is noted below: once the milestone is in the dictionary this
            // test fails, and the chances would stay at -1.
            if (!reached.ContainsKey(Milestone.Proof) && player.HasTargetSpecialObject(SpecialObject.ProofOfStrength))
            {
                // The Korean opponent is taken at the current level but no lower than DiamondII;
                // the national one is fixed at DiamondII.
                koreaChance = Chance(rank.koreaRankStrengthDic[rank.KoreaLevel < RankLevel.DiamondII ? RankLevel.DiamondII : rank.KoreaLevel]);
                nationalChance = Chance(rank.rankStrengthDic[RankLevel.DiamondII]);
            }
            Note(Milestone.Proof, player.HasTargetSpecialObject(SpecialObject.ProofOfStrength));
            Note(Milestone.Joined, TeamSystem.Instance.curTeam != TeamType.NotJoined);
            Note(Milestone.TournamentEnd, SeasonSystem.Instance.tournamentsPlayed > 0);
            // Only a new high counts, so falling back and climbing again does not overwrite the
            // first chance. A step that jumps two levels records just the one it lands on.
            if (Climbed() > highest)
            {
                highest = Climbed();
                promotions[highest] = policy.WinChance();
            }
            news.Update();
            // Round-trip format and invariant culture keep every digit and the same separators on
            // any machine, so fingerprints can be compared as plain strings.
            fingerprint.Append(session.Actions).Append(':').Append(player.GetPlayerGameAttribute().ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
            if (trace && session.Actions != before)
            {
                var a = player.playerAttributes;
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{session.Actions,5} {session.RealMinutes,7:F1}min {PlaceSystem.Instance.playerPlace,-12} g={player.GetPlayerGameAttribute(),6:F1} {rank.NationalLevel,-11}{rank.VictoryPoint,5} K {rank.KoreaLevel,-11}{rank.KoreaVictoryPoint,5} E{a[AttributeType.Energy].Value,5:F0} S{a[AttributeType.Satiety].Value,5:F0} M{a[AttributeType.Mood].Value,5:F0} ${a[AttributeType.Money].Value,6:F0} win {policy.WinChance():P0} {session.LastCaption}"));
            }
        }
        var champion = SeasonSystem.Instance.titles > 0;
        return new PlayResult(seed, reached, ending, stuck, session.Frames, fingerprint.ToString(), koreaChance, nationalChance, champion) {
            Mix = new(session.Mix),
            Places = new(session.Places),
            ByAction = new(session.ByAction),
            Choices = [.. session.Choices],
            LongestStretch = news.Longest,
            PromotionChances = promotions,
        };

        RankLevel Climbed() => korea ? RankSystem.Instance.KoreaLevel : RankSystem.Instance.NationalLevel;

        void Note(Milestone milestone, bool now)
        {
            // The first time wins; later steps where the condition still holds change nothing.
            if (now && !reached.ContainsKey(milestone))
            {
                reached[milestone] = new Reached(session.Actions, session.Taps, session.Frames, calendar.Days, calendar.Sundays, calendar.Paydays);
                script?.WriteLine($"screenshot {milestone}.png");
            }
        }

        // Win chance from the ratio of the player's attribute to the opponent's strength, in steps
        // of 1/99. With attribute 125, strength 100 and a base rate of 0.5, x is 0.75, giving
        // 74/99, about 0.75. An x of 0.01 or less gives 0, and anything above 0.99 gives 1.
        double Chance(float strength)
        {
            var x = (session.Player.GetPlayerGameAttribute() / strength) - 1f + RankSystem.Instance.baseVictoryRate;
            return Math.Clamp(Math.Ceiling(100 * x) - 1, 0, 99) / 99.0;
        }
    }
}

/// <summary>
/// The longest run of confirmed actions in which nothing new came: no milestone or special
/// object, no level on either ladder that had not been reached before, no menu option unlocked.
/// </summary>
internal sealed class NewThings(Session session)
{
    /// <summary>
    /// Starts below any possible count, so the first Update is always fresh and sets the starting
    /// point.
    /// </summary>
    private int owned = -1;
    private RankLevel national;
    private RankLevel korea;
    private int unlocked;
    private int since;

    public int Longest { get; private set; }

    public void Update()
    {
        var player = session.Player;
        var rank = RankSystem.Instance;
        var nowOwned = player.playerOutCondition.Count(e => e.Value);
        var nowUnlocked = session.Menu.Entries.Count(e => player.HasTargetSpecialObject(e.Button.neededCondition));
        // Compared with the peaks so far, not the previous step: losing a level or an object and
        // regaining it is nothing new.
        var fresh = nowOwned > owned || rank.NationalLevel > national || rank.KoreaLevel > korea || nowUnlocked > unlocked;
        owned = Math.Max(owned, nowOwned);
        national = rank.NationalLevel > national ? rank.NationalLevel : national;
        korea = rank.KoreaLevel > korea ? rank.KoreaLevel : korea;
        unlocked = Math.Max(unlocked, nowUnlocked);
        // Reads the old value of last, so it must come before the update below. If something new
        // came at action 12 and the play is now at 20, the stretch is 8.
        since = fresh ? 0 : session.Actions - last;
        if (fresh)
        {
            last = session.Actions;
        }
        Longest = Math.Max(Longest, since);
    }

    /// <summary>
    /// The session's action count when something new last came.
    /// </summary>
    private int last;
}

/// <summary>Counts the game days a play passes, from the calendar after each step.</summary>
internal sealed class CalendarCount(TimeSystem start)
{
    /// <summary>
    /// The starting day itself is not counted, only days after it.
    /// </summary>
    private long last = Absolute(start);

    public int Days { get; private set; }

    public int Sundays { get; private set; }

    public int Paydays { get; private set; }

    /// <summary>
    /// The certificate state applies to all days passed since the previous call, so call this after
    /// each step.
    /// </summary>
    public void Update(TimeSystem time, bool certified)
    {
        var now = Absolute(time);
        var daysInMonth = time.day.MaxValue - 1;
        // One step can pass several days, so each is visited. In a 28-day month, d = 34 is day 7
        // and thus a Sunday.
        for (var d = last + 1; d <= now; d++)
        {
            Days++;
            // Day d of the count is day (d mod month) + 1 of its month; every seventh is a Sunday.
            if (((d % daysInMonth) + 1) % 7 == 0)
            {
                Sundays++;
                Paydays += certified ? 1 : 0;
            }
        }
        // If the calendar ever reads earlier than before, the days already counted are not counted
        // again.
        last = Math.Max(last, now);
    }

    /// <summary>
    /// Days since year 0 with month and day made zero-based. With 12 months of 28 days, year 1,
    /// month 2, day 3 is (12 + 1) * 28 + 2 = 366, and 366 mod 28 + 1 gives day 3 back.
    /// </summary>
    private static long Absolute(TimeSystem time)
    {
        long daysInMonth = time.day.MaxValue - 1;
        long monthsInYear = time.month.MaxValue - 1;
        return (((time.Year * monthsInYear) + (time.Month - 1)) * daysInMonth) + (time.Day - 1);
    }
}
