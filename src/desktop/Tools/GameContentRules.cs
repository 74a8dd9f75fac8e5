/*
 * Checks a loaded scene and the authored assets against what the game assumes about them, and adds
 * one line to the ContentReport for each broken rule. Run carries out the checks in turn;
 * CheckSystems has to come first because it sets the player field that CheckPlayer and CheckAssets
 * read. Faults that belong to a component go through Fault, which puts the place in front and
 * stays quiet where the loader has already reported that field. Faults in an asset file, or about
 * something that is absent, have no component to point at and are added to the report directly. A
 * fault does not end the run, so one pass can show many. CheckLadders also adds the rank icons it
 * accepts to report.Pictures.
 */
using AboutButton;
using AboutButton.SpecialButtons;
using AboutButtonPanel;
using AboutButtonPanel.Subsystem;
using AboutPanel;
using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Desktop.Tools;

/// <summary>
/// The game's own rules for its authored scene and assets: what the game reads and assumes is
/// there. Each rule names the place and says what to write. The game stops an operation (or
/// shows nothing) where one of these is broken, so every one of them is a fault a player would meet.
/// </summary>
internal sealed class GameContentRules(Scene scene, SceneFaults where, ContentReport report, Func<string, string?> pictureFault)
{
    /// <summary>
    /// A minimum, not an exact count: a longer icon list passes, and its extra entries are still
    /// checked one by one.
    /// </summary>
    private const int RankIconCount = 9;
    private static readonly AttributeType[] Attributes = Enum.GetValues<AttributeType>();
    private static readonly SpecialObject[] SpecialObjects = Enum.GetValues<SpecialObject>();
    /// <summary>
    /// NotJoined is left out because it stands for having no team, so a JoinButton that names it
    /// fails the Contains test in CheckTeams.
    /// </summary>
    private static readonly TeamType[] Teams = Enum.GetValues<TeamType>().Where(t => t != TeamType.NotJoined).ToArray();
    /// <summary>
    /// Enum.GetValues returns the values in numeric order. CheckLadders walks this array from the
    /// lowest level to the highest, so the numbers of RankLevel must rise with the rank.
    /// </summary>
    private static readonly RankLevel[] Levels = Enum.GetValues<RankLevel>();

    /// <summary>
    /// Set by CheckSystems and null before that, or when the scene has no Player. CheckPlayer and
    /// CheckAssets both allow for null, so a scene without a player still gets its other checks.
    /// </summary>
    private Player? player;

    /// <summary>
    /// CheckSystems must stay first, as it finds the player. The other checks share no state with
    /// each other, so their order decides only the order in which faults are added.
    /// </summary>
    public void Run()
    {
        CheckSystems();
        CheckPlayer();
        CheckAssets();
        CheckAttributePanel();
        CheckTeams();
        CheckSeasonGoals();
        CheckWeeklyEvents();
        CheckLadders();
        CheckTournament();
        CheckCalendarAndPlace();
        CheckButtons();
        CheckGroups();
        CheckLayouts();
        CheckPersistence();
        CheckTexts();
    }

    /// <summary>Each text the game fills with values uses only the placeholders its field fills, and no stray brace.</summary>
    private void CheckTexts()
    {
        // Looks at the component types at large rather than a fixed list, so a new text field is
        // covered once it carries a PlaceholdersAttribute.
        foreach (var component in All<Component>())
        {
            foreach (var field in StoredFields.Of(component.GetType()))
            {
                // Passes over fields that are not strings, that do not carry exactly one
                // PlaceholdersAttribute, or that hold null. The pattern also binds marker and text
                // for the lines below.
                if (field.FieldType != typeof(string)
                    || field.GetCustomAttributes(typeof(PlaceholdersAttribute), inherit: true) is not [PlaceholdersAttribute marker]
                    || field.GetValue(component) is not string text)
                {
                    continue;
                }
                // Scan gives the placeholder numbers the text uses and, for a malformed text, a
                // fault. A malformed text is reported for that alone, because its numbers cannot
                // be relied on.
                var (used, fault) = PlaceholdersAttribute.Scan(text);
                if (fault is not null)
                {
                    Fault(component, field.Name, $"\"{text}\": {fault}");
                    continue;
                }
                // Placeholders count from 0, so a field that offers two names accepts {0} and {1},
                // and {2} is unknown since 2 >= 2. Distinct keeps a number used twice from being
                // named twice.
                var unknown = used.Where(i => i >= marker.Names.Count).Distinct().ToList();
                if (unknown.Count > 0)
                {
                    // The doubled braces print literal ones, so the first offered name appears as
                    // "{0} name", just as an author would type it.
                    var offered = marker.Names.Count == 0 ? "it fills none"
                        : "it fills " + string.Join(", ", marker.Names.Select((n, i) => $"{{{i}}} {n}"));
                    Fault(component, field.Name, $"\"{text}\" uses {string.Join(", ", unknown.Select(i => $"{{{i}}}"))}, which this text never gets; {offered}");
                }
            }
        }
    }

    /// <summary>
    /// Inactive objects are included, since menus that are hidden at the start must obey the same
    /// rules as visible ones.
    /// </summary>
    private List<T> All<T>() where T : class => scene.FindAll<T>(includeInactive: true);

    /// <summary>
    /// Reports a fault at a component, or at one of its fields. With a null field the fault
    /// concerns the component as a whole and is always added. With a field, it is dropped if the
    /// loader has a message for the same place, so one mistake in the file does not give two lines.
    /// </summary>
    private void Fault(Component component, string? field, string what)
    {
        // The colon added to the place in the test below makes the whole place match, so a place
        // that is merely the beginning of a longer one is not taken for it.
        var place = where.Where(component, field);
        // The loader has already said what is wrong with this field (a dangling reference, a bad value).
        if (field is null || !where.Faults.Any(f => f.Message.StartsWith(place + ":", StringComparison.Ordinal)))
        {
            report.Add($"{place}: {what}");
        }
    }

    /// <summary>
    /// Demands exactly one of each listed system, and remembers the player for the later checks.
    /// </summary>
    private void CheckSystems()
    {
        Type[] systems =
        [
            typeof(Player), typeof(PlayerAttributeUISystem), typeof(TimeSystem), typeof(PlaceSystem), typeof(TeamSystem),
            typeof(RankSystem), typeof(RacePanelSystem), typeof(ProgressBarPanel), typeof(InformationPanelSystem),
            typeof(ControlPanelSystem), typeof(FirstButtonSystem), typeof(SecondButtonSystem), typeof(ThirdButtonSystem), typeof(FourthButtonSystem),
        ];
        foreach (var type in systems)
        {
            // Compares the exact type, so a component of a derived class neither satisfies the
            // need for a system nor counts as its duplicate.
            var found = scene.FindAll(type, includeInactive: true).Where(c => c.GetType() == type).ToArray();
            if (found.Length == 0)
            {
                report.Add($"{scene.Path}: the scene has no {type.Name}; the game needs one (add a \"{type.FullName}\" component)");
            }
            else if (found.Length > 1)
            {
                // Points at the second one and names the first, so the author can choose between
                // them. Three or more still give a single line; the next appears once this one is
                // removed.
                Fault(found[1], null, $"a second {type.Name} (the first is on '{found[0].Path}'); the game uses only one, keep one");
            }
        }
        // Takes the first Player even if a duplicate was just reported, so the attribute checks
        // still have something to work on.
        player = All<Player>().FirstOrDefault();
    }

    private void CheckPlayer()
    {
        // CheckSystems has already reported the missing player, so nothing is added here.
        if (player is null)
        {
            return;
        }
        // StateRules finds the faults and this loop only words them. A missing key, a null record
        // and a record whose Type differs from its key each need a different repair, so each has
        // its own text; the last arm is the mismatch, where found is the Type that was written.
        foreach (var (type, fault, found) in StateRules.AttributeFaults(player.playerAttributes))
        {
            Fault(player, nameof(Player.playerAttributes), fault switch
            {
                StateRules.EntryFault.Missing => $"there is no record for {type}; add \"{type}\": {{ \"Value\": 0, \"maxValue\": 100, \"Type\": \"{type}\" }}",
                StateRules.EntryFault.Null => $"the record for {type} is null; write {{ \"Value\": ..., \"Type\": \"{type}\" }}",
                _ => $"the record under {type} has \"Type\": \"{found}\"; a record's Type must be its key, so write \"Type\": \"{type}\"",
            });
        }
        foreach (var special in StateRules.MissingSpecialObjects(player.playerOutCondition))
        {
            Fault(player, nameof(Player.playerOutCondition), $"there is no entry for {special}; add \"{special}\": false");
        }
        // A second pass over the records that exist, this time for their figures. Null records are
        // skipped here because the loop above has a message for them, and FigureFault returns null
        // for a record that is in order.
        foreach (var (type, attribute) in player.playerAttributes)
        {
            if (attribute is not null && StateRules.FigureFault(attribute) is { } figure)
            {
                Fault(player, nameof(Player.playerAttributes), $"{type}: {figure}");
            }
        }
    }

    /// <summary>Every attribute an action, move or purchase names must be one the player has; times and prices are 0 or more.</summary>
    private void CheckAssets()
    {
        // Maps an attribute the player lacks to the places that name it. It is filled while the
        // assets are walked and reported only afterwards, when the list of users is complete.
        var unknown = new Dictionary<AttributeType, List<string>>();
        // Looks only at the keys of one map; the amounts are not judged here. The field name
        // passed in is the one shown to the author.
        void CheckAttributeMap(string file, string field, InspectorMap<AttributeType, float> map)
        {
            foreach (var type in map.Keys)
            {
                // Without a player there is nothing to compare with, so unknown stays empty. The
                // report loop at the end relies on this when it uses player as not null.
                if (player is not null && !player.playerAttributes.ContainsKey(type))
                {
                    (unknown.TryGetValue(type, out var users) ? users : unknown[type] = []).Add($"{file} ({field})");
                }
            }
        }
        foreach (var asset in report.Assets)
        {
            // Rebuilds the file name for the messages, since an asset is not a component and Fault
            // cannot place it.
            var file = $"Assets/{asset.AssetPath}{AssetStore.AssetExtension}";
            switch (asset)
            {
                // An action has six attribute maps, including the two for failure, and each is
                // checked under its own name, so an attribute found in both addDict and minusDict
                // gives two users.
                case ModifyEffect action:
                    CheckAttributeMap(file, "addDict", action.AddDict);
                    CheckAttributeMap(file, "percentAddDict", action.PercentAddDict);
                    CheckAttributeMap(file, "minusDict", action.MinusDict);
                    CheckAttributeMap(file, "modifyMaxValue", action.ModifyMaxValue);
                    CheckAttributeMap(file, "failAddDict", action.FailAddDict);
                    CheckAttributeMap(file, "failMinusDict", action.FailMinusDict);
                    if (action.RequiredTime < 0)
                    {
                        report.Add($"{file}: field requiredTime: {action.RequiredTime} minutes; an action takes 0 minutes or more");
                    }
                    break;
                // The condition is part of the case, so a move with a time of 0 or more falls
                // through to the default and needs nothing.
                case MoveEffect move when move.RequiredTime < 0:
                    report.Add($"{file}: field requiredTime: {move.RequiredTime} minutes; a move takes 0 minutes or more");
                    break;
                case SpecialObjectPurchase purchase:
                    CheckAttributeMap(file, "modifyValue", purchase.ModifyValue);
                    CheckAttributeMap(file, "modifyMaxValue", purchase.ModifyMaxValue);
                    // Written as a negated comparison so that NaN fails too, as it is not >= 0.
                    // Infinity would pass that test and is refused separately; a price of 0 is
                    // allowed.
                    if (!(purchase.NeededMoney >= 0f) || float.IsInfinity(purchase.NeededMoney))
                    {
                        // A price below 0 would pay the player for the purchase.
                        report.Add($"{file}: field neededMoney: {purchase.NeededMoney} is not a price; write 0 or more, for example \"neededMoney\": 120");
                    }
                    // An enum variable can hold a number that has no name, so the value is tested
                    // and then printed as a number beside the names that are allowed.
                    if (!Enum.IsDefined(purchase.ObjectPurchase))
                    {
                        report.Add($"{file}: field objectPurchase: {(int)purchase.ObjectPurchase} is not a special object; write one of {string.Join(", ", SpecialObjects)}");
                    }
                    break;
                default:
                    break;
            }
        }
        // Entries exist only when the player was found, so the player! below cannot be null.
        foreach (var (type, users) in unknown)
        {
            // One line per attribute: the fix is one entry in the player's map, however many assets name it.
            Fault(player!, nameof(Player.playerAttributes), $"{type} is named by {users.Count} action and purchase maps "
                + $"but the player has no such attribute, so each of them stops there: {string.Join(", ", users)}");
        }
    }

    private void CheckAttributePanel()
    {
        foreach (var panel in All<PlayerAttributeUISystem>())
        {
            // Goes through the enum rather than the player's own records, so a label is demanded
            // even for an attribute the player is missing. An absent key and a key with a null
            // label are told apart because the repair differs.
            foreach (var type in Attributes)
            {
                if (!panel.textDict.TryGetValue(type, out var label))
                {
                    Fault(panel, nameof(PlayerAttributeUISystem.textDict), $"there is no label for {type}; add \"{type}\": \"<path of its value label>\"");
                }
                else if (label is null)
                {
                    Fault(panel, nameof(PlayerAttributeUISystem.textDict), $"the label for {type} is empty; give the path of its value label");
                }
            }
        }
    }

    private void CheckTeams()
    {
        foreach (var teams in All<TeamSystem>())
        {
            foreach (var team in StateRules.MissingTeams(teams.teamValueDic))
            {
                Fault(teams, nameof(TeamSystem.teamValueDic), $"there is no record for {team}; add \"{team}\": {{ \"teamValue\": 100, \"isPlayerIn\": false }}");
            }
            // Judges the strength figures of the records that exist; a null record has no figures
            // and is passed over.
            foreach (var (team, record) in teams.teamValueDic)
            {
                if (record is not null && StateRules.StrengthFault(record) is { } strength)
                {
                    Fault(teams, nameof(TeamSystem.teamValueDic), $"{team}: {strength}");
                }
            }
            if (teams.teamValueDic.ContainsKey(TeamType.NotJoined))
            {
                Fault(teams, nameof(TeamSystem.teamValueDic), "NotJoined is not a team; remove its entry");
            }
            // The finite test is needed because NaN is not below 0 and would slip through. Both
            // figures share one message, placed at offerPerLevel.
            if (!float.IsFinite(teams.offerPerLevel) || teams.offerPerLevel < 0f || !float.IsFinite(teams.offerPerWin) || teams.offerPerWin < 0f)
            {
                Fault(teams, nameof(TeamSystem.offerPerLevel), "what an offer adds per level and per match won must be 0 or more; write, for example, \"offerPerLevel\": 10, \"offerPerWin\": 25");
            }
            // The accepted range is 0 up to but not including 1: 0 and 0.15 pass, 1 fails. NaN
            // matches neither side of the pattern, so the finite test catches it.
            if (!float.IsFinite(teams.seasonShift) || teams.seasonShift is < 0f or >= 1f)
            {
                Fault(teams, nameof(TeamSystem.seasonShift), $"{teams.seasonShift} is not a share of a strength; write a number from 0 (rivals keep their strength) to below 1, for example 0.15");
            }
        }
        foreach (var join in All<JoinButton>())
        {
            if (!Teams.Contains(join.joinTeam))
            {
                Fault(join, nameof(JoinButton.joinTeam), $"{join.joinTeam} is not a team the player can join; write one of {string.Join(", ", Teams)}");
            }
            // Unlike a price, a wage of 0 is refused as well as a negative one.
            if (!float.IsFinite(join.weeklyWage) || join.weeklyWage <= 0f)
            {
                Fault(join, nameof(JoinButton.weeklyWage), $"{join.weeklyWage} is not a wage; write the team's weekly wage, above 0, for example \"weeklyWage\": 150");
            }
        }
    }

    private void CheckSeasonGoals()
    {
        foreach (var seasons in All<SeasonSystem>())
        {
            // The highest season that has a goal, wherever it stands in the list; 0 when there are
            // none, in which case the cycle is not checked.
            var last = seasons.goals.Count == 0 ? 0 : seasons.goals.Max(g => g.season);
            // Authored goals begin at season 2, so there are last - 1 seasons that can repeat.
            // With goals up to season 5, goalCycle may be 1 to 4, and 5 would reach back to season
            // 1.
            if (seasons.goals.Count > 0 && (seasons.goalCycle < 1 || seasons.goalCycle > last - 1))
            {
                Fault(seasons, nameof(SeasonSystem.goalCycle), $"{seasons.goalCycle} seasons cannot come round again; write a number from 1 to {Math.Max(last - 1, 1)} (the authored seasons from 2 to {last})");
            }
            // The tests on a goal are independent, so one goal can give several lines. The index
            // goes into the field name to show which entry is meant.
            foreach (var (goal, i) in seasons.goals.Select((g, i) => (g, i)))
            {
                var field = $"{nameof(SeasonSystem.goals)}[{i}]";
                if (goal.season < 2)
                {
                    Fault(seasons, field, $"season {goal.season}: the first season follows the career track; write a season from 2");
                }
                if (!Enum.IsDefined(goal.kind))
                {
                    Fault(seasons, field, $"{goal.kind} is no kind of goal; write one of {string.Join(", ", Enum.GetNames<SeasonGoalKind>())}");
                }
                // The "or" belongs to the pattern, so the amount is tested for both of these
                // kinds; for other kinds of goal it is ignored.
                if (goal.kind is SeasonGoalKind.EarnMoney or SeasonGoalKind.WinMatches && (!float.IsFinite(goal.amount) || goal.amount <= 0f))
                {
                    Fault(seasons, field, $"a {goal.kind} goal needs an amount above 0, for example \"amount\": 2");
                }
                // Eight teams are halved to four, two and one, which makes three matches for the
                // winner. An amount of 3 therefore passes and 4 does not.
                if (goal.kind == SeasonGoalKind.WinMatches && goal.amount > 3f)
                {
                    Fault(seasons, field, $"a tournament has three matches; {goal.amount} cannot be won");
                }
                if (!float.IsFinite(goal.reward) || goal.reward < 0f)
                {
                    Fault(seasons, field, $"the reward {goal.reward} is not an amount of money; write 0 or more");
                }
                if (string.IsNullOrWhiteSpace(goal.text))
                {
                    Fault(seasons, field, "the goal has no words for the career track; write its \"text\"");
                }
            }
        }
    }

    private void CheckWeeklyEvents()
    {
        foreach (var events in All<WeeklyEventSystem>())
        {
            foreach (var (e, i) in events.events.Select((e, i) => (e, i)))
            {
                var field = $"{nameof(WeeklyEventSystem.events)}[{i}]";
                // Pairs each text with its field name and collects the blank ones, so an event
                // with three blanks gives one line naming all three.
                var missing = new[] { ("title", e.title), ("text", e.text), ("acceptCaption", e.acceptCaption), ("declineCaption", e.declineCaption), ("acceptResult", e.acceptResult), ("declineResult", e.declineResult) }
                    .Where(t => string.IsNullOrWhiteSpace(t.Item2)).Select(t => t.Item1).ToList();
                if (missing.Count > 0)
                {
                    Fault(events, field, $"the event '{e.title}' has no {string.Join(", ", missing)}; write the words the card and the message line show");
                }
                // Both choices follow the same rule: an amount may be positive, negative or 0, but
                // NaN and infinity are refused.
                foreach (var (type, amount) in e.accept.Concat(e.decline))
                {
                    if (!float.IsFinite(amount))
                    {
                        Fault(events, field, $"the event '{e.title}' changes {type} by {amount}; write a number (a cost as a negative one)");
                    }
                }
            }
        }
    }

    private void CheckLadders()
    {
        foreach (var ranks in All<RankSystem>())
        {
            CheckTable(ranks, nameof(RankSystem.rankLevelDic), ranks.rankLevelDic, "the points at which it begins");
            CheckTable(ranks, nameof(RankSystem.rankStrengthDic), ranks.rankStrengthDic, "its strength");
            CheckTable(ranks, nameof(RankSystem.koreaRankStrengthDic), ranks.koreaRankStrengthDic, "its strength");
            // Only levels that are in the table are looked at; those left out have been named by
            // CheckTable above.
            foreach (var (map, name) in new[] { (ranks.rankStrengthDic, nameof(RankSystem.rankStrengthDic)), (ranks.koreaRankStrengthDic, nameof(RankSystem.koreaRankStrengthDic)) })
            {
                foreach (var (level, strength) in map)
                {
                    if (!(strength > 0))
                    {
                        Fault(ranks, name, $"the strength of {level} is {strength}; a ranked game divides by it, so write a number above 0");
                    }
                }
            }
            // Starts at the smallest int so that the lowest level has nothing to beat and can
            // begin at 0 points.
            var previous = (Level: (RankLevel?)null, Points: int.MinValue);
            foreach (var level in Levels)
            {
                // A level missing from the table is skipped, and the next one is compared with the
                // last level that was present.
                if (ranks.rankLevelDic.TryGetValue(level, out var points))
                {
                    if (points <= previous.Points)
                    {
                        Fault(ranks, nameof(RankSystem.rankLevelDic), $"{level} begins at {points} points, not above {previous.Level} at {previous.Points}; each level must begin higher than the one below");
                    }
                    // Moves on even after a fault, so a single wrong number is reported once. With
                    // 0, 100, 50, 80 the 50 is reported, and 80 passes because it is above 50.
                    previous = (level, points);
                }
            }
            if (ranks.iconList.Count < RankIconCount)
            {
                Fault(ranks, nameof(RankSystem.iconList), $"{ranks.iconList.Count} rank icons; the ladders need {RankIconCount}, Iron to King (for example \"Icons/Rank/Iron\")");
            }
            // Runs over the whole list, whatever its length, so a short list can also show which
            // of its icons are bad.
            for (var i = 0; i < ranks.iconList.Count; i++)
            {
                var icon = ranks.iconList[i];
                if (string.IsNullOrEmpty(icon))
                {
                    Fault(ranks, nameof(RankSystem.iconList), $"icon {i} is empty; name a PNG under Assets/ without its extension");
                }
                else if (pictureFault(icon) is { } problem)
                {
                    Fault(ranks, nameof(RankSystem.iconList), $"icon {i}: {problem}");
                }
                else
                {
                    // Only an icon for which pictureFault found no problem is added to the
                    // report's pictures.
                    report.Pictures.Add(icon);
                }
            }
            if (ranks.modifyEffect is null)
            {
                Fault(ranks, nameof(RankSystem.modifyEffect), "no action; name the ladder's action asset (the gains of a win, the effects of a loss), for example \"Data/Actions/LadderGame\"");
            }
            Required(ranks, nameof(RankSystem.curVictoryPoint), ranks.curVictoryPoint, "the national points label");
            Required(ranks, nameof(RankSystem.curRankLevel), ranks.curRankLevel, "the national level label");
            Required(ranks, nameof(RankSystem.rankIcon), ranks.rankIcon, "the national icon image");
            Required(ranks, nameof(RankSystem.koreaVictoryPointText), ranks.koreaVictoryPointText, "the Korea points label");
            Required(ranks, nameof(RankSystem.koreaRankLevelText), ranks.koreaRankLevelText, "the Korea level label");
            Required(ranks, nameof(RankSystem.koreaRankIcon), ranks.koreaRankIcon, "the Korea icon image");
        }
    }

    /// <summary>
    /// Names the levels that have no entry in one message; the values of the entries that exist are
    /// judged by the caller.
    /// </summary>
    private void CheckTable<T>(RankSystem ranks, string field, InspectorMap<RankLevel, T> table, string what)
    {
        var missing = Levels.Where(l => !table.ContainsKey(l)).ToArray();
        if (missing.Length > 0)
        {
            Fault(ranks, field, $"{table.Count} of the {Levels.Length} levels; add {string.Join(", ", missing)} with {what}");
        }
    }

    private void CheckTournament()
    {
        foreach (var race in All<RacePanelSystem>())
        {
            // Label counts are compared with the constants in StateRules, which the bracket test
            // below works with too.
            LabelList(race, nameof(RacePanelSystem.firstRoundTeam), race.firstRoundTeam, StateRules.DrawLabels, "the eight drawn teams");
            LabelList(race, nameof(RacePanelSystem.secondRoundTeam), race.secondRoundTeam, StateRules.QuarterFinalLabels, "the four quarter-final winners");
            LabelList(race, nameof(RacePanelSystem.thirdRoundTeam), race.thirdRoundTeam, StateRules.SemiFinalLabels, "the two semi-final winners");
            // The authored bracket is the state a new game starts the tournament from.
            if (StateRules.TournamentFault(race.round, race.roundOneGroup, race.roundTwoGroup, race.roundThreeGroup, race.finalWinTeam, race.firstRoundTeam.Count, race.secondRoundTeam.Count, race.thirdRoundTeam.Count) is { } bracket
                && !bracket.StartsWith("the bracket has", StringComparison.Ordinal))
            {
                // Messages that begin with "the bracket has" do not get here. The filter goes by
                // wording, so changing how those messages start in StateRules changes what is
                // reported here.
                Fault(race, nameof(RacePanelSystem.round), bracket);
            }
            Required(race, nameof(RacePanelSystem.winnerTeam), race.winnerTeam, "the champion's label");
        }
    }

    private void LabelList(Component owner, string field, List<Label> labels, int needed, string what)
    {
        // More labels than needed are accepted, but the loop below still requires each of them to
        // be filled.
        if (labels.Count < needed)
        {
            Fault(owner, field, $"{labels.Count} labels; the bracket needs {needed}, for {what}");
        }
        for (var i = 0; i < labels.Count; i++)
        {
            if (labels[i] is null)
            {
                Fault(owner, field, $"label {i} is empty; give the path of a label");
            }
        }
    }

    private void CheckCalendarAndPlace()
    {
        foreach (var time in All<TimeSystem>())
        {
            foreach (var (unit, name) in new[] { (time.minute, "minute"), (time.hour, "hour"), (time.day, "day"), (time.month, "month"), (time.year, "year") })
            {
                // A missing unit and a unit without a label get the same message. This test also
                // keeps a null unit away from the wrap check that follows.
                if (unit is null || unit.Text is null)
                {
                    Fault(time, name, "no label to show it in; write \"Text\": \"<path of its label>\"");
                }
                else if ((StateRules.WrapFault(unit) ?? StateRules.UnitFault(unit.Unit)) is { } wrap)
                {
                    // UnitFault is asked only when WrapFault finds nothing, so a unit gives at
                    // most one line even if it breaks both rules.
                    Fault(time, name, wrap);
                }
            }
            Required(time, nameof(TimeSystem.timePeriodText), time.timePeriodText, "the period label");
            Required(time, nameof(TimeSystem.dayTypeText), time.dayTypeText, "the weekday label");
        }
        foreach (var place in All<PlaceSystem>())
        {
            Required(place, nameof(PlaceSystem.placeText), place.placeText, "the place label");
        }
    }

    private void CheckButtons()
    {
        // Holds the rules common to all buttons first, then those of the particular kind.
        foreach (var button in All<BaseButton>())
        {
            if (button.GetComponent<InteractableGroup>() is null)
            {
                Fault(button, null, "its object has no InteractableGroup, so the button cannot be switched off; add { \"type\": \"InteractableGroup\" } beside it");
            }
            var widget = button.GetComponent<Button>();
            // The listener must name this very component and its OnClick. A Button whose listener
            // calls another object, or another method, does not count.
            if (widget is null || !widget.OnClick.Listeners.Any(l => ReferenceEquals(l.target, button) && l.method == nameof(BaseButton.OnClick)))
            {
                Fault(button, null, $"a tap never reaches it; give its object {{ \"type\": \"Button\", \"onClick\": [ {{ \"target\": \".:{button.GetType().Name}\", \"method\": \"OnClick\" }} ] }}");
            }
            // The "is var" pattern always matches and only gives the parent a name, so a button
            // with no group above it goes on to the test in brackets and is reported. Kinds for
            // which TierGroup returns null are left alone.
            if (TierGroup(button) is { } tier && button.SceneObject.GetComponentInParent(typeof(BaseSubsystem)) is var group && (group is null || !tier.IsInstanceOfType(group)))
            {
                Fault(button, null, $"it sits {(group is null ? "in no menu group" : $"in the {group.GetType().Name} '{group.Path}'")}; "
                    + $"a {button.GetType().Name} belongs under a {tier.Name}, which shows it and refreshes it");
            }
            // The first matching case wins, and those with a condition match only when the
            // reference is missing; a complete button ends at default.
            switch (button)
            {
                case SecondButton second:
                    Opens(second, second.awakeSubsystem, "the place's third-tier group");
                    if (second.moveEffect is null)
                    {
                        Fault(second, nameof(SecondButton.moveEffect), "no move; name a move asset, for example \"Data/Moves/ToPark\"");
                    }
                    break;
                case FirstButton first:
                    Opens(first, first.awakeSubsystem, "a second-tier group");
                    break;
                case ThirdButton third:
                    Opens(third, third.awakeSubsystem, "a fourth-tier group");
                    break;
                // Nothing to do here, because CheckTeams looks at the team and wage of these
                // buttons.
                case JoinButton:
                    break;
                case FourthActionButton action when action.modifyEffect is null:
                    Fault(action, nameof(FourthActionButton.modifyEffect), "no action; name an action asset, for example \"Data/Actions/Sleep\"");
                    break;
                case FourthPurchaseButton purchase when purchase.specialObjectPurchase is null:
                    Fault(purchase, nameof(FourthPurchaseButton.specialObjectPurchase), "no purchase; name a purchase asset, for example \"Data/Purchases/Dumbbell\"");
                    break;
                case StartRaceButton start when start.race is null:
                    Fault(start, nameof(StartRaceButton.race), "no tournament panel; give the path of the panel the button opens");
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>The group class a button of this kind belongs under; null for the tournament panel's round button, which has none.</summary>
    private static Type? TierGroup(BaseButton button) => button switch
    {
        FirstButton => typeof(FirstSubsystem),
        SecondButton => typeof(SecondSubsystem),
        ThirdButton => typeof(ThirdSubsystem),
        RaceButton => null,
        FourthButton => typeof(FourthSubsystem),
        _ => null,
    };

    /// <summary>
    /// Works for each tier, as T is the kind of group the button opens. The caller passes the
    /// wording, so the message can say which tier of group is expected.
    /// </summary>
    private void Opens<T>(BaseButton<T> button, T? group, string what) where T : BaseSubsystem
    {
        if (group is null)
        {
            Fault(button, nameof(BaseButton<T>.awakeSubsystem), $"opens no group; give the path of {what}");
        }
    }

    /// <summary>A group that no button opens can never be shown.</summary>
    private void CheckGroups()
    {
        // Gathers the groups that buttons point at. The set must be complete before the second
        // loop, since a button anywhere in the scene may open a given group.
        var opened = new HashSet<BaseSubsystem>();
        foreach (var button in All<BaseButton>())
        {
            // Buttons of the other kinds open no group and give null, which is not added.
            BaseSubsystem? group = button switch
            {
                FirstButton b => b.awakeSubsystem,
                SecondButton b => b.awakeSubsystem,
                ThirdButton b => b.awakeSubsystem,
                _ => null,
            };
            if (group is not null)
            {
                opened.Add(group);
            }
        }
        foreach (var group in All<BaseSubsystem>())
        {
            // First-tier groups show themselves at the start.
            if (group is not FirstSubsystem && !opened.Contains(group))
            {
                Fault(group, null, "no button opens this group, so it is never shown; point a button's awakeSubsystem at it, or remove it");
            }
        }
    }

    /// <summary>
    /// A stack that does not grow with its content must hold every entry it may show: an entry past
    /// its end is drawn over the panel below, or cannot be tapped. Entries that come and go with
    /// their text take no room here, as they may be empty.
    /// </summary>
    private void CheckLayouts()
    {
        foreach (var group in All<LayoutGroup>())
        {
            // Such a group takes its size from its content, so its entries cannot overflow it.
            if (group.FitContent)
            {
                continue;
            }
            var vertical = group.Direction == LayoutDirection.Vertical;
            // The running length along the stacking direction, beginning with the padding before
            // the first entry.
            var length = group.PaddingStart;
            var entries = 0;
            var transform = group.Transform;
            for (var i = 0; i < transform.ChildCount; i++)
            {
                var child = transform.GetChild(i);
                var label = child.SceneObject.GetComponent<Label>();
                // Leaves out inactive children and labels whose height or visibility depends on
                // their text. A child without a Label is counted, because both label tests are
                // false when label is null.
                if (!child.SceneObject.ActiveSelf || label is { FitHeight: true } || label?.ShowWith is not null)
                {
                    continue;
                }
                // Spacing is added only between counted entries. With a padding of 10, a spacing
                // of 5 and three entries of 40, the length is 10 + 40 + 45 + 45 = 140.
                length += (entries > 0 ? group.Spacing : 0f) + (vertical ? child.Rect.Height : child.Rect.Width);
                entries++;
            }
            var room = vertical ? transform.Rect.Height : transform.Rect.Width;
            // Half a pixel of slack absorbs rounding. A length of 140 is accepted in a room of
            // 139.5 and reported in one of 139.
            if (length > room + 0.5f)
            {
                // Formats the numbers the same way whatever the machine's regional settings are.
                Fault(group, null, FormattableString.Invariant(
                    $"its {entries} entries need {length:0} px but it is {room:0} px {(vertical ? "high" : "wide")}, so the last runs past its end; make it larger, lower its spacing, or move an entry to another group"));
            }
        }
    }

    /// <summary>A persistent component in a save group without a name is never saved.</summary>
    private void CheckPersistence()
    {
        var settings = report.Assets.OfType<KeepsakeSettings>().FirstOrDefault();
        if (settings is null)
        {
            // The rules below all read the settings, so the check ends here, and the persistent
            // components are not looked at until the settings exist.
            report.Add("Assets/Resources/KeepsakeSettings.asset: the save library's settings are missing; the game cannot save or load without them");
            return;
        }
        const string file = "Assets/Resources/KeepsakeSettings.asset";
        foreach (var fault in SavePathRules.SettingsFaults(settings))
        {
            report.Add($"{file}: {fault}");
        }
        if (settings.maxBatchCount < 1)
        {
            report.Add($"{file}: field maxBatchCount: {settings.maxBatchCount}; write 1 or more");
        }
        // One set serves all groups, so a scene listed in two groups is caught as well as one
        // listed twice in the same group. The comparison is exact, including upper and lower case.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in settings.sceneGroups)
        {
            foreach (var path in group.scenePaths)
            {
                // Add returns false when the path is already in the set, so the first listing
                // passes and each further one is reported.
                if (!listed.Add(path))
                {
                    report.Add($"{file}: field sceneGroups: the scene {path} is listed twice; a scene belongs to one group once");
                }
            }
        }
        foreach (var component in All<PersistentComponent>())
        {
            var id = component.GroupID;
            // The range tests come first because an id outside the list could not be used as an
            // index. With three save groups the ids 0 to 2 are in range, and the chosen group must
            // still have a name.
            if (id < 0 || id >= settings.saveGroups.Count || settings.saveGroups[id].Length == 0)
            {
                Fault(component, "groupID", $"save group {id} has no name in {file}, so this component is never saved; use a named group (0 is \"{settings.saveGroups.FirstOrDefault()}\")");
            }
        }
    }

    /// <summary>
    /// Goes through Fault, so a reference that is null because the loader could not resolve it is
    /// not reported a second time as empty.
    /// </summary>
    private void Required(Component owner, string field, object? value, string what)
    {
        if (value is null)
        {
            Fault(owner, field, $"empty; give the path of {what}");
        }
    }
}
