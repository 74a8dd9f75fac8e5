/*
 * Fixes the Chinese display names of the game's enumerations, including rank divisions and numbers
 * without a member, by calling DisplayName directly without a running game.
 */
using Character;
using SO.Scripts;

namespace EsportsLife.Game.Tests.Simulation;

public class VocabularyTests
{
    [Fact]
    public void Display_names_follow_the_numbering()
    {
        Assert.Equal("金钱", AttributeType.Money.DisplayName());
        Assert.Equal("并夕东淘货店", Place.BargainStore.DisplayName());
        Assert.Equal("弯钩1号", SpecialObject.HookNo1.DisplayName());
        Assert.Equal("跳绳", SpecialObject.JumpRope.DisplayName());
        // Casting from 8 ties the name to the number itself, so reordering the members of TeamType
        // shows up here.
        Assert.Equal("未加入", ((TeamType)8).DisplayName());
        Assert.Equal("至尊王者", RankLevel.King.DisplayName());
        Assert.Equal("深夜", TimePeriod.LateNight.DisplayName());
        Assert.Equal("星期天", DayType.Sunday.DisplayName());
        Assert.Equal("第四周", WeekType.Week4.DisplayName());
        Assert.Equal("开始抽签", Rounds.Draw.DisplayName());
        Assert.Equal("疯狂", InsideCondition.Frenzy.DisplayName());
    }

    [Theory]
    [InlineData(RankLevel.IronIV, "强韧黑铁\u2163")]
    [InlineData(RankLevel.IronIII, "强韧黑铁\u2162")]
    [InlineData(RankLevel.IronII, "强韧黑铁\u2161")]
    [InlineData(RankLevel.IronI, "强韧黑铁I")]
    [InlineData(RankLevel.DiamondII, "闪耀钻石\u2161")]
    [InlineData(RankLevel.DiamondI, "闪耀钻石I")]
    [InlineData(RankLevel.Master, "不凡大师")]
    public void Rank_divisions_use_roman_numerals_except_the_latin_top_division(RankLevel level, string expected)
    {
        Assert.Equal(expected, level.DisplayName());
        Assert.NotEqual("强韧黑铁\u2160", level.DisplayName());
    }

    [Fact]
    public void A_number_outside_an_enumeration_shows_its_digits()
    {
        // A value without a member gives its integer as text, negative sign included, rather than
        // throwing.
        Assert.Equal("9", ((Place)9).DisplayName());
        Assert.Equal("-1", ((TeamType)(-1)).DisplayName());
        Assert.Equal("27", ((RankLevel)27).DisplayName());
    }
}
