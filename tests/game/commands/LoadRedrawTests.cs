/*
 * Drives the menu by taps to check that the buttons and texts on screen match the state a load
 * brought in. The usual path is a first run that plays and saves, then a second run on the same
 * directory that starts with continueSave: false, shows something different, and taps Load. The
 * two runs share the save files in dir, while Player.Instance and the other singletons are read
 * after the run they belong to has started. One test edits the saved clock between the runs, and
 * another stays within a single run.
 */
using System.Text.RegularExpressions;
using Character;
using Engine;
using Keepsake.Tests;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>After 读取 every button on screen follows the loaded state, whatever was shown before.</summary>
public sealed partial class LoadRedrawTests : IDisposable
{
    private const string Goods = "UI/Menu/Tier4/BargainGoods";
    private const string Teams = "UI/Menu/Tier4/EsportsTeams";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    /// <summary>Taps through the menu to a place and a category, waiting for the move to end.</summary>
    private static void Open(GameRun run, string place, string category)
    {
        run.Tap("UI/Menu/Tier1/Map/城市地图");
        run.Tap("UI/Menu/Tier2/Places/" + place);
        var menu = run.Object("UI").GetComponent<InteractableGroup>()!;
        // Interactable is tested before stepping, so a move that has already ended costs no frame.
        // The limit of 10,000 frames turns a move that hangs into a failed assertion instead of an
        // endless loop.
        for (var frames = 0; !menu.Interactable; frames++)
        {
            Assert.True(frames < 10_000, "the move did not end");
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
        }
        run.Tap(category);
    }

    private static bool Tappable(GameRun run, string path) => run.Object(path).GetComponent<Button>()!.IsInteractable;

    [Fact]
    public void Gear_bought_in_the_save_is_not_for_sale_again_after_a_load()
    {
        // Declared outside the block because the first run is disposed before the loaded amount is
        // compared with it.
        float money;
        using (var first = new GameRun(dir))
        {
            Open(first, "并夕东淘货店", "UI/Menu/Tier3/BargainStore/杂货");
            // Two taps: the first previews the purchase and the second makes it.
            first.Tap(Goods + "/跳绳");
            first.Tap(Goods + "/跳绳");
            Assert.True(Player.Instance.HasTargetSpecialObject(SpecialObject.JumpRope));
            Assert.False(Tappable(first, Goods + "/跳绳"));
            first.Tap(GameRun.CommandsPath + "/Save");
            money = Player.Instance.playerAttributes[AttributeType.Money].Value;
        }

        // Without continueSave: false this run would pick up the save at its start, and the rope
        // would be owned before the load under test.
        using var second = new GameRun(dir, continueSave: false);
        Open(second, "并夕东淘货店", "UI/Menu/Tier3/BargainStore/杂货");
        // Proves the button was open just before the load, so the closed button afterwards is the
        // work of the redraw and not of an earlier state.
        Assert.True(Tappable(second, Goods + "/跳绳"));

        second.Tap(GameRun.CommandsPath + "/Load");

        Assert.False(Tappable(second, Goods + "/跳绳"), "the rope is owned in the loaded game");
        Assert.Equal(money, Player.Instance.playerAttributes[AttributeType.Money].Value);
        Assert.Empty(second.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(13, 300, 7, "18时", "0分", "7日")]      // as older builds saved five trainings from 8:00
    [InlineData(23000, 0, 7, "8时", "0分", "13日")]      // 958 days and 8 hours: the date carries, no day's steps run
    [InlineData(-1, 0, 7, "23时", "0分", "6日")]
    public void Counters_saved_past_their_range_are_shown_carried_after_a_load(int hour, int minute, int day, string shownHour, string shownMinute, string shownDay)
    {
        using (var first = new GameRun(dir))
        {
            first.Tap(GameRun.CommandsPath + "/Save");
        }
        // The edit happens after the first run is disposed and before the second one starts. The
        // doubled braces are escapes of the interpolated string: ${{m}} reaches the regex as ${m},
        // which puts back the text between the numbers unchanged. The count of 1 limits the edit
        // to the first match.
        Forge.Edit(GameRun.ComponentsFileIn(dir), body => TimeRecord().Replace(body,
            $"\"minute\":{{\"Value\":{minute},${{m}}\"hour\":{{\"Value\":{hour},${{h}}\"day\":{{\"Value\":{day},", 1));
        using var second = new GameRun(dir, continueSave: false);
        // The save was made from an untouched start, so money must be the same before and after
        // the load. A difference would mean that carrying the surplus days had also run what a
        // passing day does to the player.
        var money = Player.Instance.playerAttributes[AttributeType.Money].Value;

        second.Tap(GameRun.CommandsPath + "/Load");

        Assert.Empty(second.Lines(LogLevel.Error));
        Assert.Equal((shownHour, shownMinute, shownDay),
            (second.Text("UI/TopBar/Calendar/Hour"), second.Text("UI/TopBar/Calendar/Minute"), second.Text("UI/TopBar/Calendar/Day")));
        // The counters themselves must be in range, not just the texts drawn from them.
        Assert.InRange(TimeSystem.Instance.Minute, 0, 59);
        Assert.InRange(TimeSystem.Instance.Hour, 0, 23);
        Assert.Equal(money, Player.Instance.playerAttributes[AttributeType.Money].Value);
    }

    /// <summary>
    /// Matches the three counters in their saved order: minute, hour, day. The lazy groups m and h
    /// capture what lies between one number and the next, and -? lets a negative value match as
    /// well.
    /// </summary>
    [GeneratedRegex("\"minute\":\\{\"Value\":-?\\d+,(?<m>.*?)\"hour\":\\{\"Value\":-?\\d+,(?<h>.*?)\"day\":\\{\"Value\":-?\\d+,")]
    private static partial Regex TimeRecord();

    [Fact]
    public void A_load_that_puts_the_player_elsewhere_closes_the_shown_place_s_menus()
    {
        using var run = new GameRun(dir, continueSave: false);
        // This save holds the starting place, the apartment, so the load below moves the player
        // away from the park whose menus are open by then.
        run.Tap(GameRun.CommandsPath + "/Save");
        Open(run, "电竞园区", "UI/Menu/Tier3/EsportsPark/排位赛");
        Assert.True(run.Object("UI/Menu/Tier4/EsportsRanked").ActiveInHierarchy);

        run.Tap(GameRun.CommandsPath + "/Load");

        Assert.Equal(Place.Apartment, PlaceSystem.Instance.playerPlace);
        Assert.False(run.Object("UI/Menu/Tier3/EsportsPark").ActiveInHierarchy, "the park's categories while the player is at home");
        Assert.False(run.Object("UI/Menu/Tier4/EsportsRanked").ActiveInHierarchy, "ranked games while the player is at home");
        Assert.True(run.Object("UI/Menu/Tier2/Places").ActiveInHierarchy, "the places stay, to go somewhere again");

        // A load that leaves the player where the menus are keeps them open.
        Open(run, "电竞园区", "UI/Menu/Tier3/EsportsPark/排位赛");
        run.Tap(GameRun.CommandsPath + "/Save");
        run.Tap(GameRun.CommandsPath + "/Load");
        Assert.True(run.Object("UI/Menu/Tier4/EsportsRanked").ActiveInHierarchy);
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_team_joined_in_the_save_cannot_be_joined_twice_after_a_load()
    {
        using (var first = new GameRun(dir))
        {
            RankSystem.Instance.VictoryPoint = 2200;   // the proof, and the level the team asks for
            Open(first, "电竞园区", "UI/Menu/Tier3/EsportsPark/战队");
            first.Tap(Teams + "/麒麟战队");
            first.Tap(Teams + "/麒麟战队");
            Assert.Equal(TeamType.TeamQilin, TeamSystem.Instance.curTeam);
            first.Tap(GameRun.CommandsPath + "/Save");
        }

        using var second = new GameRun(dir, continueSave: false);
        // Points are raised again because this run starts from the authored state; the team
        // buttons have to be open before the load for their closing to mean anything.
        RankSystem.Instance.VictoryPoint = 2200;
        Open(second, "电竞园区", "UI/Menu/Tier3/EsportsPark/战队");
        Assert.True(Tappable(second, Teams + "/凤凰战队"));

        second.Tap(GameRun.CommandsPath + "/Load");

        // Membership closes the buttons of the other teams too, so the whole list is walked and
        // the path of a button still open is given as the failure message.
        Assert.All(second.Object(Teams).Transform.Children, t => Assert.False(Tappable(second, t.SceneObject.Path), t.SceneObject.Path));
        // Exactly one team may hold the player after the load; a flag left over from before it
        // would make two.
        Assert.Single(TeamSystem.Instance.teamValueDic.Values, t => t.isPlayerIn);
        Assert.Empty(second.Lines(LogLevel.Error));
    }
}
