using AboutButton;
using AboutButton.SpecialButtons;
using Character;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Balance;

/// <summary>
/// A simple, sensible player. It keeps satiety, energy and mood above a floor and money above a
/// small reserve, buys gear that speeds up training while it can spare the money, plays ranked
/// games while it wins at least <see cref="RankedWinChance"/> of them and trains otherwise,
/// choosing what brings the most game strength per minute once travel, its own taps and the time
/// to win back energy, satiety, mood and money are counted. (A game won at 55 % nets 4 points, at
/// 75 % 13: below that, an hour of training climbs faster than an hour of games.) With the proof it joins the strongest team, then
/// plays the tournament through.
/// </summary>
internal sealed class Policy(Session session, bool korea, int seed)
{
    /// <summary>A ranked-game button this many minutes slower than the quickest is taken e times less often.</summary>
    private const double SameMinutes = 10;

    /// <summary>Options within this share of the best one's value are the same to the player.</summary>
    private const double SameValue = 0.1;

    // The player's own coin, apart from the game's random source, so its choices never change the game's draws.
    private readonly Random coin = new(seed);

    public const double RankedWinChance = 0.9;

    /// <summary>A confirmed action takes two taps, a second each, and a real second is 20 game minutes.</summary>
    private const double TapMinutes = 40;
    private const double KoreaForMoneyChance = 0.8;
    private const float MoneyReserve = 150f;
    private const float SavingLimit = 8000f;

    private static readonly (AttributeType Type, float Weight)[] Skills =
    [
        (AttributeType.Reaction, 1.1f), (AttributeType.Awareness, 1.1f), (AttributeType.Composure, 0.7f), (AttributeType.Mechanics, 1.1f),
    ];

    private static readonly (AttributeType Type, float Floor)[] Needs =
    [
        (AttributeType.Satiety, 30f), (AttributeType.Energy, 35f), (AttributeType.Mood, 30f), (AttributeType.Money, 60f),
    ];

    private readonly Dictionary<AttributeType, double> price = new()
    {
        [AttributeType.Energy] = 3, [AttributeType.Satiety] = 1, [AttributeType.Mood] = 2, [AttributeType.Money] = 1,
    };

    private Player Player => session.Player;

    /// <summary>Takes one decision and acts on it; false when nothing can be done any more.</summary>
    public bool Step()
    {
        UpdatePrices();
        var rank = RankSystem.Instance;
        var teams = TeamSystem.Instance;
        // One season's tournament is the end of a measured career.
        if (SeasonSystem.Instance.tournamentsPlayed > 0)
        {
            return false;
        }
        if (WeeklyEventSystem.Instance.Pending is { } weekly)
        {
            return Answer(weekly);
        }
        if (session.Menu.Round is { } round && round.Transform.Parent!.SceneObject.ActiveSelf)
        {
            return session.PlayRound();
        }
        if (Player.HasTargetSpecialObject(SpecialObject.ProofOfStrength) && teams.curTeam == TeamType.NotJoined)
        {
            var best = session.Menu.Of<JoinButton>().Where(CanRun).MaxBy(e => teams.teamValueDic[((JoinButton)e.Button).joinTeam].teamValue);
            return best is not null && session.Act(best);
        }
        if (session.Menu.Of<StartRaceButton>().FirstOrDefault() is { } start && CanRun(start))
        {
            return session.Act(start);
        }

        foreach (var (need, floor) in Needs)
        {
            if (Value(need) < floor && BestFor(need) is { } restore)
            {
                return session.Act(restore);
            }
        }
        if (Purchase() is { } purchase)
        {
            return session.Act(purchase);
        }
        if (Ranked() is { } ranked && WinChance() >= RankedWinChance)
        {
            return session.Act(ranked);
        }
        // Saving for gear that speeds up training: a won Korea game pays prize money, else a job does.
        if (SavingFor() is not null)
        {
            if (Ranked(!korea) is { } other && !korea && WinChance(true) >= KoreaForMoneyChance)
            {
                return session.Act(other);
            }
            if (BestFor(AttributeType.Money) is { } job)
            {
                return session.Act(job);
            }
        }
        if (Training() is { } training)
        {
            return session.Act(training);
        }
        // Nothing to train with: earn money, or win back whatever stops the training.
        foreach (var (need, _) in Needs.Reverse())
        {
            if (BestFor(need) is { } fallback)
            {
                return session.Act(fallback);
            }
        }
        return false;
    }

    /// <summary>
    /// The week's event: the answer it can pay for that is worth more, counting each resource at
    /// the minutes it takes to win back and a skill point at <see cref="SkillPointMinutes"/>.
    /// </summary>
    private bool Answer(WeeklyEvent weekly)
    {
        var events = WeeklyEventSystem.Instance;
        double Worth(Engine.InspectorMap<AttributeType, float> changes) => changes.Sum(c =>
            price.TryGetValue(c.Key, out var unit) ? c.Value * unit
            : Skills.Any(s => s.Type == c.Key) ? c.Value * Skills.First(s => s.Type == c.Key).Weight * SkillPointMinutes : 0);
        var accept = events.WhyNot(true) is null && (events.WhyNot(false) is not null || Worth(weekly.accept) >= Worth(weekly.decline));
        return session.AnswerEvent(accept);
    }

    /// <summary>What the player would give for a point of game strength, in minutes.</summary>
    private const double SkillPointMinutes = 60;

    /// <summary>The ladder this player climbs: the chance to win its next ranked game.</summary>
    public double WinChance() => WinChance(korea);

    private double WinChance(bool onKorea)
    {
        var rank = RankSystem.Instance;
        var strength = onKorea ? rank.koreaRankStrengthDic[rank.KoreaLevel] : rank.rankStrengthDic[rank.NationalLevel];
        var x = (Player.GetPlayerGameAttribute() / strength) - 1f + rank.baseVictoryRate;
        return Math.Clamp(Math.Ceiling(100 * x) - 1, 0, 99) / 99.0;
    }

    private double Travel(MenuEntry entry) => PlaceSystem.Instance.playerPlace == entry.Place ? 0 : entry.MoveMinutes;

    private float Value(AttributeType type) => Player.playerAttributes[type].Value;

    private MenuEntry? Ranked() => Ranked(korea);

    /// <summary>
    /// A ranked-game button of the ladder, chosen by the time it takes from here, the way there
    /// included: mostly the quickest, the slower ones the less often the more they cost (a coin of
    /// the player's own decides).
    /// </summary>
    private MenuEntry? Ranked(bool onKorea)
    {
        var open = session.Menu.Of<RankButton>()
            .Where(e => ((RankButton)e.Button).isKorea == onKorea && CanRun(e))
            .Select(e => (Entry: e, Minutes: Travel(e) + ((RankButton)e.Button).modifyEffect!.RequiredTime))
            .OrderBy(e => e.Minutes)
            .ToList();
        if (open.Count == 0)
        {
            return null;
        }
        // The more minutes a button costs over the quickest, the less often the player takes it.
        var weights = open.Select(e => Math.Exp(-(e.Minutes - open[0].Minutes) / SameMinutes)).ToList();
        var draw = coin.NextDouble() * weights.Sum();
        for (var i = 0; i < open.Count; i++)
        {
            draw -= weights[i];
            if (draw <= 0)
            {
                return open[i].Entry;
            }
        }
        return open[0].Entry;
    }

    /// <summary>The cheapest gear worth having that the money does not reach yet (up to <see cref="SavingLimit"/>).</summary>
    private SpecialObjectPurchase? SavingFor() => session.Menu.Of<FourthPurchaseButton>()
        .Select(e => ((FourthPurchaseButton)e.Button).specialObjectPurchase!)
        .Where(p => !Player.HasTargetSpecialObject(p.ObjectPurchase) && p.NeededMoney <= SavingLimit && Pays(p) && p.NeededMoney > Value(AttributeType.Money) - MoneyReserve)
        .OrderBy(p => p.NeededMoney)
        .FirstOrDefault();

    private MenuEntry? Training() => Pick(Actions()
        .Where(a => SkillValue(a.Effect) > 0)
        .Select(a => (a.Entry, SkillValue(a.Effect) / Cost(Travel(a.Entry), a.Effect, null))));

    /// <summary>The action that wins back the most of one resource per minute of everything else it costs.</summary>
    private MenuEntry? BestFor(AttributeType need) => Pick(Actions()
        .Where(a => Gain(a.Effect, need, capped: false) > 0 && LeavesFloor(a.Effect, need))
        .Select(a => (a.Entry, Gain(a.Effect, need, capped: true) / Math.Max(Cost(Travel(a.Entry), a.Effect, need), 1))));

    /// <summary>The option of the most value; those within <see cref="SameValue"/> of it are the same to the player, and its coin decides.</summary>
    private MenuEntry? Pick(IEnumerable<(MenuEntry Entry, double Value)> options)
    {
        var list = options.OrderByDescending(o => o.Value).ToList();
        if (list.Count == 0)
        {
            return null;
        }
        var near = list.Where(o => o.Value >= list[0].Value * (1 - SameValue)).ToList();
        return near[near.Count == 1 ? 0 : coin.Next(near.Count)].Entry;
    }

    /// <summary>Gear that raises the growth of a skill or a maximum, or unlocks training, while the money can spare it; the cheapest first.</summary>
    private MenuEntry? Purchase() => session.Menu.Of<FourthPurchaseButton>()
        .Select(e => (Entry: e, Item: ((FourthPurchaseButton)e.Button).specialObjectPurchase!))
        .Where(p => !Player.HasTargetSpecialObject(p.Item.ObjectPurchase) && p.Item.NeededMoney <= Value(AttributeType.Money) - MoneyReserve && Pays(p.Item))
        .OrderBy(p => p.Item.NeededMoney)
        .Select(p => p.Entry)
        .FirstOrDefault();

    private bool Pays(SpecialObjectPurchase item) =>
        item.ModifyValue.Any(e => e.Value > 0 && Skills.Any(s => s.Type == e.Key))
        || item.ModifyMaxValue.Any(e => e.Value > 0 && e.Key is AttributeType.Energy or AttributeType.Mood || Skills.Any(s => s.Type == e.Key))
        || session.Menu.Of<FourthActionButton>().Any(e => e.Button.neededCondition.Contains(item.ObjectPurchase)
            && SkillValue(((FourthActionButton)e.Button).modifyEffect!) > 0);

    private IEnumerable<(MenuEntry Entry, ModifyEffect Effect)> Actions() => session.Menu.Of<FourthActionButton>()
        .Where(e => e.Button is not RankButton and not JoinButton && CanRun(e))
        .Select(e => (Entry: e, Effect: ((FourthActionButton)e.Button).modifyEffect!));

    /// <summary>The button's own answer: it would act now.</summary>
    private static bool CanRun(MenuEntry entry) => entry.Button.WhyNot() is null;

    /// <summary>The button is open: nothing but a cost or a price stands in the way.</summary>
    private static bool Usable(MenuEntry entry) => entry.Button.WhyNot() is not { } why || !why.Kind.ClosesButton();

    /// <summary>Whether paying for the action keeps the other needs above zero.</summary>
    private bool LeavesFloor(ModifyEffect effect, AttributeType need) =>
        effect.MinusDict.All(e => e.Key == need || Value(e.Key) - e.Value >= 0);

    private static double Chance(ModifyEffect effect) => effect.IsProbability ? Math.Clamp(effect.Probability, 0, 99) / 99.0 : 1.0;

    private double Gain(ModifyEffect effect, AttributeType type, bool capped)
    {
        var attribute = Player.playerAttributes[type];
        var gain = Chance(effect) * (
            ((effect.AddDict.TryGetValue(type, out var add) ? add : 0f) * attribute.GrowthRate)
            + (effect.IsProbability ? 0 : (effect.PercentAddDict.TryGetValue(type, out var pct) ? pct : 0f) * attribute.GrowthRate * attribute.MaxValue));
        return capped ? Math.Min(gain, Math.Max(attribute.MaxValue - attribute.Value, 0)) : gain;
    }

    private double SkillValue(ModifyEffect effect) => Skills.Sum(s => s.Weight * Gain(effect, s.Type, capped: true));

    /// <summary>Minutes the action really costs: its own, travel, and the time to win back what it spends, less what it brings.</summary>
    private double Cost(double travel, ModifyEffect effect, AttributeType? except)
    {
        var minutes = effect.RequiredTime + travel + TapMinutes;
        foreach (var (type, unit) in price)
        {
            if (type == except)
            {
                continue;
            }
            var spent = effect.MinusDict.TryGetValue(type, out var cost) ? cost * Player.playerAttributes[type].MitigationRate : 0f;
            minutes += (spent - Gain(effect, type, capped: true)) * unit;
        }
        return Math.Max(minutes, 1);
    }

    /// <summary>Minutes per unit of each resource, from the best action that wins it back.</summary>
    private void UpdatePrices()
    {
        for (var round = 0; round < 3; round++)
        {
            foreach (var type in price.Keys.ToArray())
            {
                var best = session.Menu.Of<FourthActionButton>()
                    .Where(e => e.Button is not RankButton and not JoinButton && Usable(e))
                    .Select(e => ((FourthActionButton)e.Button).modifyEffect!)
                    .Where(a => Gain(a, type, capped: false) > 0)
                    .Select(a => Cost(0, a, type) / Gain(a, type, capped: false))
                    .DefaultIfEmpty(10)
                    .Min();
                price[type] = Math.Max(best, 0.05);
            }
        }
    }
}
