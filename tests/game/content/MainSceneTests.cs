/*
 * Loads the authored scene and compares its labels with the state of the player, the clock and the
 * place system. The expected texts are built from that state with the game's own formatting, so
 * retuned starting values do not break the tests. Each test calls LoadAndStart before it reads an
 * Instance, so that the objects and the labels belong to the same scene.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Content;

/// <summary>The authored game scene and data assets, loaded headless as the program loads them.</summary>
public sealed class MainSceneTests : IDisposable
{
    private readonly EngineHost host = AuthoredScene.NewHost();

    public void Dispose() => host.Dispose();

    private Scene LoadAndStart() => AuthoredScene.LoadAndStart(host);

    private static string Text(Scene scene, string path) =>
        (scene.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object {path}")).GetComponent<Label>()!.Text;

    [Fact]
    public void The_authored_values_reach_the_labels()
    {
        var scene = LoadAndStart();
        var player = Character.Player.Instance;
        var time = TimeSystem.Instance;

        // Compared as sequences: the dictionary must hold each attribute and also list them in
        // enum order.
        Assert.Equal(Enum.GetValues<AttributeType>(), player.playerAttributes.Keys);
        foreach (var (type, attribute) in player.playerAttributes)
        {
            Assert.Equal(type, attribute.Type);
            Assert.Equal(Numbers.F1(attribute.Value), Text(scene, $"UI/AttributePanel/{type}/Value"));
            Assert.Equal(type.DisplayName(), Text(scene, $"UI/AttributePanel/{type}/Caption"));
        }
        // Gains stop at MaxValue, so money needs a ceiling far above what the other attributes
        // have use for.
        Assert.True(player.playerAttributes[AttributeType.Money].MaxValue >= 1e8f);
        Assert.Equal(Enum.GetValues<SpecialObject>(), player.playerOutCondition.Keys);

        Assert.Equal(time.year.ValueText, Text(scene, "UI/TopBar/Calendar/Year"));
        Assert.Equal(time.minute.ValueText, Text(scene, "UI/TopBar/Calendar/Minute"));
        // Period and weekday are derived from the hour and the day by static functions, so the
        // labels are checked against those.
        Assert.Equal(TimeSystem.PeriodOf(time.Hour).DisplayName(), Text(scene, "UI/TopBar/Calendar/Period"));
        Assert.Equal(TimeSystem.WeekdayOf(time.Day).DisplayName(), Text(scene, "UI/TopBar/Calendar/Weekday"));
        Assert.Equal((60, 24, false), (time.minute.MaxValue, time.hour.MaxValue, time.hour.IsDate));
        Assert.True(time.day.IsDate && time.month.IsDate);

        Assert.Equal(PlaceSystem.Instance.PlaceLabel(PlaceSystem.Instance.playerPlace), Text(scene, "UI/TopBar/Place"));
    }

    [Fact]
    public void The_calendar_moves_in_the_loaded_scene()
    {
        var scene = LoadAndStart();
        var time = TimeSystem.Instance;
        // Read before time is spent, because the expected label is computed from it.
        var hour = time.Hour;

        time.SpendTime(60);

        // Sixty minutes move the hour by exactly one, whatever the minute was. The remainder
        // covers midnight: from 23, (23 + 1) % 24 = 0, so the label reads 0时.
        Assert.Equal(((hour + 1) % 24).ToString(System.Globalization.CultureInfo.InvariantCulture) + "时", Text(scene, "UI/TopBar/Calendar/Hour"));
    }
}
