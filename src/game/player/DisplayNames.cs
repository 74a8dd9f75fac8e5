/*
 * Turns enum values into Chinese text through extension methods that share one scheme. Each
 * overload casts its value to a number and passes it, with the table for that enum, to Lookup,
 * which picks the name at that position. The tables are filled once, when the class is
 * initialized, and only read afterwards. Position is the only link between a name and its enum
 * member, so reordering either side shows wrong names without an error.
 */
using System.Globalization;
using SO.Scripts;

namespace Character;

/// <summary>
/// The Chinese display name of every value of the game's enumerations: the only text form in
/// which the game shows one. A number outside an enumeration (damaged data) shows as its digits.
/// </summary>
public static class DisplayNames
{
    // Divisions Ⅳ, Ⅲ and Ⅱ are the Roman numeral characters; the top division is the Latin
    // capital I, not the Roman numeral one (U+2160).
    private const string DivisionFour = "\u2163";
    private const string DivisionThree = "\u2162";
    private const string DivisionTwo = "\u2161";
    private const string DivisionOne = "I";

    private static readonly string[] Attributes = ["反应", "抗压", "操作", "意识", "心情", "饱食度", "精力", "金钱"];

    private static readonly string[] Places = ["公寓", "公园", "商店", "商贸城", "并夕东淘货店", "电脑城", "小吃街", "电竞园区", "洗脚城"];

    private static readonly string[] SpecialObjects =
    [
        "双飞鸟鼠标", "瑞塔电竞椅", "电蛇摄像头", "跑步人耳机", "祖国人键盘", "弯钩1号", "椰蓉2号", "贝壳头",
        "经典国潮套", "精神小伙套", "简约运动套", "强者的证明", "电竞选手证明", "哑铃", "动感单车", "跑步机",
        "持家之眼主机", "银河人主机", "浴缸", "香氛", "鱼竿", "跳绳",
    ];

    private static readonly string[] InsideConditions = ["疯狂"];

    /// <summary>
    /// The last entry, index 8, is the text for NotJoined, so a new team's name goes before it, at
    /// the same position as in the enum.
    /// </summary>
    private static readonly string[] Teams = ["爱德华战队", "凤凰战队", "麒麟战队", "迈高德战队", "皇家战队", "烧烤摊战队", "寄途战队", "大乌龟战队", "未加入"];

    private static readonly string[] RankLevels = BuildRankLevels();

    private static readonly string[] TimePeriods = ["凌晨", "清晨", "上午", "中午", "下午", "傍晚", "晚上", "深夜"];

    private static readonly string[] DayTypes = ["星期一", "星期二", "星期三", "星期四", "星期五", "星期六", "星期天"];

    private static readonly string[] WeekTypes = ["第一周", "第二周", "第三周", "第四周"];

    private static readonly string[] RoundNames = ["开始抽签", "第一轮", "第二轮", "第三轮", "结束"];

    public static string DisplayName(this AttributeType value) => Lookup(Attributes, (int)value);

    public static string DisplayName(this Place value) => Lookup(Places, (int)value);

    public static string DisplayName(this SpecialObject value) => Lookup(SpecialObjects, (int)value);

    public static string DisplayName(this InsideCondition value) => Lookup(InsideConditions, (int)value);

    public static string DisplayName(this TeamType value) => Lookup(Teams, (int)value);

    public static string DisplayName(this RankLevel value) => Lookup(RankLevels, (int)value);

    public static string DisplayName(this TimePeriod value) => Lookup(TimePeriods, (int)value);

    public static string DisplayName(this DayType value) => Lookup(DayTypes, (int)value);

    public static string DisplayName(this WeekType value) => Lookup(WeekTypes, (int)value);

    public static string DisplayName(this Rounds value) => Lookup(RoundNames, (int)value);

    /// <summary>
    /// Tests both bounds so that an undefined number yields text instead of an exception: Place 8
    /// gives the last name, while 9 or -1 comes back as "9" or "-1".
    /// </summary>
    private static string Lookup(string[] names, int number) =>
        number >= 0 && number < names.Length ? names[number] : number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds 6 × 4 + 3 = 27 names in the order of RankLevel. GoldII is 14 = 3 × 4 + 2, hence the
    /// fourth tier with the third division, "荣誉黄金Ⅱ".
    /// </summary>
    private static string[] BuildRankLevels()
    {
        string[] tiers = ["强韧黑铁", "勇气黄铜", "坚定白银", "荣誉黄金", "华丽铂金", "闪耀钻石"];
        string[] divisions = [DivisionFour, DivisionThree, DivisionTwo, DivisionOne];
        var names = new List<string>();
        foreach (var tier in tiers)
        {
            // Divisions must be the inner loop, since the enum runs through all four of a tier
            // before the next tier starts.
            foreach (var division in divisions)
            {
                names.Add(tier + division);
            }
        }
        // These three have no divisions and must come last, at 24 to 26.
        names.AddRange(["不凡大师", "傲然宗师", "至尊王者"]);
        return [.. names];
    }
}
