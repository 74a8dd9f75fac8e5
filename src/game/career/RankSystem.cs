using System.Globalization;
using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using Utility;

namespace SomeSystem;

/// <summary>
/// The two ranked ladders, national and Korea. Each keeps victory points, which decide its level
/// and its icon; a ranked game won or lost against the strength of the current level moves the
/// points. Reaching DiamondII on either ladder grants the proof of strength. Only the points and
/// levels are saved; the tables, icons, base rate and labels belong to the authored scene.
/// </summary>
public sealed class RankSystem : PersistentSingleton<RankSystem>
{
    /// <summary>The level whose reaching, on either ladder, grants the proof of strength.</summary>
    public const RankLevel ProofLevel = RankLevel.DiamondII;

    [SerializeField] private int victoryPoint;

    [SerializeField] private RankLevel rankLevel;

    /// <summary>The ladder's own action: the gains of a win and the effects of a loss, on both ladders; previewed by the ranked-game buttons.</summary>
    [NotPersisted]
    public ModifyEffect? modifyEffect;

    /// <summary>
    /// The Korea ladder's own action, when authored: the gains of a Korea win and the effects of a
    /// Korea loss (the harder ladder pays its own reward). Without it both ladders use <see cref="modifyEffect"/>.
    /// </summary>
    [NotPersisted]
    public ModifyEffect? koreaModifyEffect;

    [SerializeField] private int koreaVictoryPoint;

    [SerializeField] private RankLevel koreaRankLevel;

    /// <summary>The rank icons by tier, Iron to King: picture names such as "Icons/Rank/Iron".</summary>
    [NotPersisted]
    public List<string> iconList = [];

    [NotPersisted]
    public InspectorMap<RankLevel, float> rankStrengthDic = new();

    [NotPersisted]
    public InspectorMap<RankLevel, float> koreaRankStrengthDic = new();

    /// <summary>The points at which each level begins, on both ladders.</summary>
    [NotPersisted]
    public InspectorMap<RankLevel, int> rankLevelDic = new();

    /// <summary>Added to the player's margin over the level's strength before the draw: a player exactly as strong as the level wins at this rate.</summary>
    [NotPersisted]
    public float baseVictoryRate;

    [NotPersisted]
    public Label? curVictoryPoint;

    [NotPersisted]
    public Label? curRankLevel;

    [NotPersisted]
    public Image? rankIcon;

    [NotPersisted]
    public Label? koreaVictoryPointText;

    [NotPersisted]
    public Label? koreaRankLevelText;

    [NotPersisted]
    public Image? koreaRankIcon;

    /// <summary>A ranked game has been played and its gains or losses applied.</summary>
    public Signal<RankedGame> GamePlayed { get; } = new("a ranked game");

    /// <summary>National points; never below 0. Setting them recomputes the level and redraws the ladder.</summary>
    public int VictoryPoint
    {
        get => victoryPoint;
        set
        {
            victoryPoint = Math.Clamp(value, 0, StateRules.MaxCount);
            rankLevel = SetRankLevel();
            SetRankIcon();
            UpdateRankText();
        }
    }

    /// <summary>Korea points; never below 0. Setting them recomputes the Korea level and redraws the ladder.</summary>
    public int KoreaVictoryPoint
    {
        get => koreaVictoryPoint;
        set
        {
            koreaVictoryPoint = Math.Clamp(value, 0, StateRules.MaxCount);
            koreaRankLevel = SetKoreaRankLevel();
            SetKoreaRankIcon();
            UpdateRankText();
        }
    }

    /// <summary>The national level, always the level of the national points after a change.</summary>
    public RankLevel NationalLevel => rankLevel;

    public RankLevel KoreaLevel => koreaRankLevel;

    /// <summary>The higher of the two ladders' levels, which is what the teams look at.</summary>
    public RankLevel BestLevel => koreaRankLevel > rankLevel ? koreaRankLevel : rankLevel;

    public RankLevel SetRankLevel() => LevelOf(victoryPoint);

    public RankLevel SetKoreaRankLevel() => LevelOf(koreaVictoryPoint);

    public void SetRankIcon() => ShowIcon(rankIcon, victoryPoint);

    public void SetKoreaRankIcon() => ShowIcon(koreaRankIcon, koreaVictoryPoint);

    /// <summary>Redraws both ladders: texts, then the two icons. Also run after a load.</summary>
    public void UpdateUI()
    {
        UpdateRankText();
        SetRankIcon();
        SetKoreaRankIcon();
    }

    /// <summary>
    /// Shows each ladder's points within its level and its level's name, and grants the proof of
    /// strength while either ladder stands at DiamondII. The proof is never taken away here.
    /// </summary>
    public void UpdateRankText()
    {
        var levels = Levels;
        SetText(curVictoryPoint, PointsText(victoryPoint - levels[rankLevel]));
        SetText(curRankLevel, rankLevel.DisplayName());
        SetText(koreaVictoryPointText, PointsText(koreaVictoryPoint - levels[koreaRankLevel]));
        SetText(koreaRankLevelText, koreaRankLevel.DisplayName());
        if (rankLevel == ProofLevel || koreaRankLevel == ProofLevel)
        {
            Player.Instance.Grant(SpecialObject.ProofOfStrength);
        }
    }

    /// <summary>One ranked game on the national ladder; the completion of a national ranked-game run.</summary>
    public void GekRank()
    {
        var (before, level) = (victoryPoint, rankLevel);
        var won = PlayGame(Named(rankStrengthDic, nameof(rankStrengthDic)), rankLevel);
        if (won)
        {
            VictoryPoint = victoryPoint + EngineHost.Current.Random.Range(20, 30);
            ApplyWin(RequireEffect());
        }
        else
        {
            VictoryPoint = victoryPoint - EngineHost.Current.Random.Range(20, 25);
            ApplyLoss(RequireEffect());
        }
        GamePlayed.Raise(new RankedGame(false, won, before, victoryPoint, level, rankLevel));
    }

    /// <summary>One ranked game on the Korea ladder: the Korea table at the Korea level, the Korea points.</summary>
    public void GekKoreaRank()
    {
        var (before, level) = (koreaVictoryPoint, koreaRankLevel);
        var won = PlayGame(Named(koreaRankStrengthDic, nameof(koreaRankStrengthDic)), koreaRankLevel);
        if (won)
        {
            KoreaVictoryPoint = koreaVictoryPoint + EngineHost.Current.Random.Range(20, 30);
            ApplyWin(KoreaEffect());
        }
        else
        {
            KoreaVictoryPoint = koreaVictoryPoint - EngineHost.Current.Random.Range(20, 25);
            ApplyLoss(KoreaEffect());
        }
        GamePlayed.Raise(new RankedGame(true, won, before, koreaVictoryPoint, level, koreaRankLevel));
    }

    /// <summary>The chance in per cent of winning the next ranked game on a ladder, by the rule the game is drawn with.</summary>
    public float WinChance(bool passInKorea) => passInKorea
        ? Chances.OfDraw(Threshold(Named(koreaRankStrengthDic, nameof(koreaRankStrengthDic)), koreaRankLevel))
        : Chances.OfDraw(Threshold(Named(rankStrengthDic, nameof(rankStrengthDic)), rankLevel));

    /// <summary>The points a ladder stands at and the points at which its next level begins (none at the top).</summary>
    public (int Points, int LevelStart, int? NextStart) Progress(bool passInKorea)
    {
        var levels = Levels;
        var (points, level) = passInKorea ? (koreaVictoryPoint, koreaRankLevel) : (victoryPoint, rankLevel);
        int? next = null;
        foreach (var (l, start) in levels)
        {
            if (l > level && (next is null || start < next))
            {
                next = start;
            }
        }
        return (points, levels[level], next);
    }

    /// <summary>Previews the ladder's action in the information panel: its cost line and its result lines.</summary>
    public void UpdateInformation() => UpdateInformation(false);

    /// <summary>The same for one ladder: a Korea game previews the Korea ladder's own action when there is one.</summary>
    public void UpdateInformation(bool passInKorea)
    {
        var effect = passInKorea ? KoreaEffect() : RequireEffect();
        var panel = InformationPanelSystem.Instance;
        panel.UpdateConsumption(effect);
        panel.UpdateResult(effect);
    }

    /// <summary>Fill command for authoring: the level table by its rule. Nothing calls it in play.</summary>
    public void InitializeDicLevel() => RankTables.FillLevels(rankLevelDic);

    /// <summary>Fill command for authoring: the national strengths, walking the level table.</summary>
    public void InitializeRankStrengthDic() => RankTables.FillNationalStrengths(rankLevelDic, rankStrengthDic);

    /// <summary>Fill command for authoring: the Korea strengths, walking the level table.</summary>
    public void InitializeKoreaRankStrengthDic() => RankTables.FillKoreaStrengths(rankLevelDic, koreaRankStrengthDic);

    /// <summary>The text of a ladder's points within its level, "50点".</summary>
    public static string PointsText(int passInPoints) => passInPoints.ToString(CultureInfo.InvariantCulture) + "点";

    /// <summary>The icon tier of a level: four divisions per tier up to Diamond, then Master, Grandmaster and King on their own.</summary>
    public static int IconTier(RankLevel passInLevel) =>
        passInLevel < RankLevel.Master ? (int)passInLevel / 4 : 6 + (passInLevel - RankLevel.Master);

    /// <summary>The highest level whose start points do not exceed the points; IronIV below every start.</summary>
    public RankLevel LevelOf(int passInPoints)
    {
        var found = RankLevel.IronIV;
        foreach (var (level, start) in Levels)
        {
            if (start <= passInPoints && level > found)
            {
                found = level;
            }
        }
        return found;
    }

    protected override void Start()
    {
        // Only the national level is recomputed here; the Korea level stands as authored or loaded.
        rankLevel = SetRankLevel();
        UpdateUI();
    }

    private InspectorMap<RankLevel, int> Levels => Named(rankLevelDic, nameof(rankLevelDic));

    /// <summary>
    /// The draw of a ranked game: the player's margin over the level's strength plus the base
    /// rate, in per cent, against a draw of 1 to 99. A tie is a loss.
    /// </summary>
    private bool PlayGame(InspectorMap<RankLevel, float> strengths, RankLevel level)
    {
        // The player's strength first, then the level's: with faults in both, the player's is the one reported.
        var threshold = Threshold(strengths, level, log: true);
        var draw = EngineHost.Current.Random.Range(1, 100);
        return threshold > draw;
    }

    // The player's margin over the level's strength plus the base rate, in per cent.
    private float Threshold(InspectorMap<RankLevel, float> strengths, RankLevel level, bool log = false)
    {
        var player = Player.Instance.GetPlayerGameAttribute();
        var margin = (float)((float)(player / strengths[level]) - 1f);
        if (log)
        {
            EngineHost.Current.Log.Debug(Numbers.General(margin));
        }
        return (float)((float)(margin + baseVictoryRate) * 100f);
    }

    private static void ApplyWin(ModifyEffect effect) => Player.Instance.AddAttribute(effect.AddDict);

    private static void ApplyLoss(ModifyEffect effect)
    {
        Player.Instance.AddAttribute(effect.FailAddDict);
        Player.Instance.MinusAttribute(effect.FailMinusDict);
    }

    private ModifyEffect KoreaEffect() => koreaModifyEffect ?? RequireEffect();

    private ModifyEffect RequireEffect() =>
        modifyEffect ?? throw new AuthoringException($"{GetType().FullName} '{Path}' has no ladder action in its field {nameof(modifyEffect)}");

    private void ShowIcon(Image? icon, int points)
    {
        if (icon is null)
        {
            return;
        }
        var tier = IconTier(LevelOf(points));
        if (tier >= iconList.Count)
        {
            throw new AuthoringException($"{GetType().FullName} '{Path}' field {nameof(iconList)} has {iconList.Count} icons; tier {tier} needs one");
        }
        icon.Picture = iconList[tier];
    }

    private InspectorMap<RankLevel, T> Named<T>(InspectorMap<RankLevel, T> map, string field)
    {
        map.Owner ??= $"{GetType().FullName} '{Path}' field {field}";
        return map;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
