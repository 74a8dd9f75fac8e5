/*
 * Plays the authored scene through GameRun: taps go to menu paths, the host is stepped until the
 * progress bar stops, and labels are read back. A menu option takes two taps, the first to preview
 * it in the information panel and the second to confirm. Each test has its own data directory and
 * run, and Dispose closes the run before it deletes the directory. Where a test needs a special
 * state it writes to Player.Instance or RankSystem.Instance, after any travel and before the taps
 * it checks. The expected texts are Chinese, under a culture fixed by UseCulture.
 */
using EsportsLife.Game.Tests.Fixtures;
using AboutPanel;
using Character;
using Engine;
using EsportsLife.Game.Tests.Commands;
using Feedback;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Feedback;

/// <summary>What the player sees after each tap, through the authored scene: words, numbers beside the rows, banners, the track.</summary>
[UseCulture("zh-CN")]
public sealed class FeedbackSceneTests : IDisposable
{
    private const string Tier4 = "UI/Menu/Tier4/";
    private readonly string data = GameRun.NewDataDirectory();
    private readonly GameRun run;

    public FeedbackSceneTests() => run = new GameRun(data);

    public void Dispose()
    {
        run.Dispose();
        GameRun.DeleteDirectory(data);
    }

    /// <summary>
    /// Line0 holds the newest message; older ones move on to Line1 and beyond.
    /// </summary>
    private string Message => run.Text("UI/Messages/Line0");

    /// <summary>
    /// Taps one menu item after another and waits after each. A place starts a trip, and the menu
    /// is off while the progress bar runs, so the next tap would be lost without the wait. For an
    /// item that starts nothing the wait ends at once.
    /// </summary>
    private void Open(params string[] path)
    {
        foreach (var p in path)
        {
            run.Tap(p);
            RunToEnd();
        }
    }

    /// <summary>
    /// RunUntil is bounded and its result is asserted, so an action that does not end fails here
    /// and does not let the test read a half-finished state.
    /// </summary>
    private void RunToEnd() => Assert.True(run.Host.RunUntil(() => !ProgressBarPanel.Instance.IsRunning, 20_000));

    /// <summary>
    /// Previews an option and confirms it. It does not wait: a caller that needs the outcome of a
    /// timed action calls RunToEnd afterwards, while purchases and refusals can be checked straight
    /// away.
    /// </summary>
    private void Twice(string path)
    {
        run.Tap(path);
        run.Tap(path);
    }

    private void ToApartmentTraining() => Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/公寓", "UI/Menu/Tier3/Apartment/训练");

    [Fact]
    public void A_finished_action_shows_each_change_beside_its_row_and_says_what_happened()
    {
        ToApartmentTraining();
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        // One tap has only previewed the action; the progress caption is checked after the second.
        Assert.Equal("耗时：2小时", run.Text("UI/InformationPanel/Time"));
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        Assert.Equal("正在练枪（2小时）", run.Text("UI/ProgressBar/Caption"));
        RunToEnd();

        Assert.Equal("+2.0", run.Text("UI/AttributePanel/Mechanics/Change"));
        Assert.Equal("+1.0", run.Text("UI/AttributePanel/Reaction/Change"));
        // The sign is the character U+2212, not the ASCII hyphen, so an expected text typed with a
        // hyphen does not match.
        Assert.Equal("−20.0", run.Text("UI/AttributePanel/Energy/Change"));
        // Costs are listed before gains, each with one decimal.
        Assert.Equal("练枪完成：精力−20.0 饱食度−10.0 心情−5.0 操作+2.0 反应+1.0 意识+1.0", Message);
        // The bar stays full after a run; its label says what was finished, not that nothing ran.
        Assert.Equal("已完成：练枪，选下一件事", run.Text("UI/ProgressBar/Caption"));

        // The numbers go after a moment; the message stays until the next one, which pushes it down.
        run.Host.StepFrames(180);
        Assert.Equal("", run.Text("UI/AttributePanel/Mechanics/Change"));
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        RunToEnd();
        Assert.StartsWith("练枪完成", run.Text("UI/Messages/Line1"));
    }

    [Fact]
    public void An_action_that_changes_nothing_says_why_instead_of_an_empty_list()
    {
        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/公寓", "UI/Menu/Tier3/Apartment/休息");
        // This is the precondition of the case: with energy at its maximum the nap has nothing
        // left to add.
        Assert.Equal(Player.Instance.Attributes[AttributeType.Energy].MaxValue, Player.Instance.Attributes[AttributeType.Energy].Value);
        Twice(Tier4 + "ApartmentRest/午睡");
        RunToEnd();
        Assert.Equal("午睡完成：没有变化，要加的属性已经到上限了", Message);
    }

    [Theory]
    [InlineData(AttributeType.Energy, 0f, "精力不足：需要20，现有0.0")]
    // Held as the attribute panel shows it: 19.6 is not "20", which would read as enough.
    [InlineData(AttributeType.Energy, 19.6f, "精力不足：需要20，现有19.6")]
    [InlineData(AttributeType.Satiety, 3f, "饱食度不足：需要10，现有3.0")]
    public void A_cost_that_cannot_be_paid_says_what_is_missing_in_the_preview_and_on_the_confirming_tap(AttributeType type, float value, string expected)
    {
        ToApartmentTraining();
        // Set after the trip and just before the preview, so that nothing on the way changes it.
        Player.Instance.Attributes[type].Value = value;
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        Assert.Equal(expected, run.Text("UI/InformationPanel/Price"));
        run.Tap(Tier4 + "ApartmentTraining/练枪");

        // The refused tap must start nothing, and its message repeats the preview's sentence word
        // for word.
        Assert.False(ProgressBarPanel.Instance.IsRunning);
        Assert.Equal(expected, Message);
    }

    [Fact]
    public void A_locked_option_is_still_previewed_and_names_what_it_needs_and_where_it_is_sold()
    {
        ToApartmentTraining();
        var button = run.Object(Tier4 + "ApartmentTraining/举哑铃").GetComponent<Button>()!;
        Assert.False(button.IsInteractable);
        // The button is not interactable, so the tap is sent straight to the host's input, and one
        // step lets the scene handle it.
        run.Host.Input.Tap(button);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);

        Assert.NotEqual("", run.Text("UI/InformationPanel/Description"));
        Assert.Equal("需要：哑铃（商贸城·健身器材有售）", run.Text("UI/InformationPanel/Price"));
        Assert.Equal("需要哑铃（商贸城·健身器材有售）", Message);
        Assert.False(ProgressBarPanel.Instance.IsRunning);

        // Under a running action the whole menu is off: a tap there says nothing.
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        run.Host.Input.Tap(button);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        // The panel still describes 练枪, whose costs can be paid, so its price line is empty. Had
        // the tap on 举哑铃 been handled, the line would name the missing 哑铃 again.
        Assert.Equal("", run.Text("UI/InformationPanel/Price"));
    }

    [Fact]
    public void A_purchase_shows_its_price_and_bonus_in_words_and_a_bought_object_is_listed()
    {
        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电脑城", "UI/Menu/Tier3/ComputerMall/外设");
        run.Tap(Tier4 + "MallGear/双飞鸟鼠标");
        Assert.Equal("价格：299（现有1500）", run.Text("UI/InformationPanel/Price"));
        Assert.Equal("操作成长 +20%", run.Text("UI/InformationPanel/Extra"));
        run.Tap(Tier4 + "MallGear/双飞鸟鼠标");

        Assert.Equal("购买成功：双飞鸟鼠标", Message);
        Assert.Equal("装备1件：双飞鸟鼠标", run.Text("UI/StatusPanel/Gear"));
        Assert.Equal("−299.0", run.Text("UI/AttributePanel/Money/Change"));

        var owned = run.Object(Tier4 + "MallGear/双飞鸟鼠标").GetComponent<Button>()!;
        // A bought object's button is closed, yet a tap on it must still give the reason.
        Assert.False(owned.IsInteractable);
        run.Host.Input.Tap(owned);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        Assert.Equal("已经有双飞鸟鼠标了", Message);
        // 1500 − 299 = 1201: an owned object is still previewed, against the money left after the
        // purchase.
        Assert.Equal("价格：299（现有1201）", run.Text("UI/InformationPanel/Price"));

        Player.Instance.Attributes[AttributeType.Money].Value = 10;
        Twice(Tier4 + "MallGear/祖国人键盘");
        // Only the start and the end of the message are checked, so the keyboard's price can be
        // tuned without breaking the test, as long as it stays above 10.
        Assert.StartsWith("钱不够：祖国人键盘要", Message);
        Assert.EndsWith("，现有10.0", Message);
    }

    [Fact]
    public void A_changed_value_counts_to_its_new_number_while_its_text_is_the_new_number_at_once()
    {
        var label = run.Object("UI/AttributePanel/Energy/Value").GetComponent<Label>()!;
        var before = Player.Instance.Attributes[AttributeType.Energy].Value;
        ToApartmentTraining();
        Twice(Tier4 + "ApartmentTraining/练枪");
        RunToEnd();

        // No step may come between the end of the run and these checks, or the count could move on
        // before Shown is read.
        var after = Player.Instance.Attributes[AttributeType.Energy].Value;
        Assert.True(after < before);
        Assert.Equal(Numbers.F1(after), label.Text);
        var shown = float.Parse(label.Shown, System.Globalization.CultureInfo.CurrentCulture);
        // Training costs energy, so the value falls: after is the lower bound and before the upper
        // one.
        Assert.InRange(shown, after, before);
        Assert.NotEqual(label.Text, label.Shown);

        for (var frame = 0; frame < 60; frame++)
        {
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
        }
        // Sixty steps are enough for the count to finish; then nothing is passing and the shown
        // number has caught up with the text.
        Assert.Null(label.Passing);
        Assert.Equal(label.Text, label.Shown);
    }

    [Fact]
    public void The_information_panel_stacks_what_it_shows_and_hides_the_captions_of_empty_lines()
    {
        const string Panel = "UI/InformationPanel/";
        Rect At(string name) => run.Object(Panel + name).Transform.Rect;
        // Nothing has been previewed yet, so the consumption line is empty and its caption must be
        // hidden.
        Assert.False(run.Object(Panel + "ConsumptionCaption").ActiveSelf, "a caption over nothing");

        ToApartmentTraining();
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        // The panel gets one step with the new texts before its rectangles are measured.
        run.Host.Step(run.Host.Clock.FixedDeltaTime);

        // Top to bottom as stacked on the panel. The failure lines are left out because this
        // action has no failure text, which is checked at the end.
        var order = new[] { "DescriptionCaption", "Description", "Time", "ConsumptionCaption", "Consumption", "SuccessCaption", "Success" };
        Assert.All(order, name => Assert.True(run.Object(Panel + name).ActiveSelf, name));
        for (var i = 1; i < order.Length; i++)
        {
            // Y grows downwards, so the gap is the lower line's Y minus the upper line's bottom
            // edge. Below 0 the two would overlap; above 4.5 there would be a hole.
            var (above, below) = (At(order[i - 1]), At(order[i]));
            // Each line starts where the one above ends: no fixed slot leaves a gap.
            Assert.InRange(below.Y - (above.Y + above.Height), 0f, 4.5f);
            // A line of zero height would pass the gap check while its text lay over the next
            // line.
            Assert.True(above.Height > 0f, order[i - 1]);
        }
        Assert.Equal("", run.Text(Panel + "Failure"));
        Assert.False(run.Object(Panel + "FailureCaption").ActiveSelf);
    }

    [Fact]
    public void A_preview_shows_what_the_action_does_now_with_gear_and_maxima()
    {
        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电脑城", "UI/Menu/Tier3/ComputerMall/外设");
        run.Tap(Tier4 + "MallGear/双飞鸟鼠标");
        // The mouse raises the growth of 操作: said in words, not as a gain of 0.2.
        Assert.DoesNotContain("操作+", run.Text("UI/InformationPanel/Success"));
        run.Tap(Tier4 + "MallGear/双飞鸟鼠标");

        ToApartmentTraining();
        // Half a point under the maximum, so that the next gain of 1 is cut short.
        Player.Instance.Attributes[AttributeType.Reaction].Value = 99.5f;
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        // The owned mouse adds 20% to 操作, so 2 × 1.2 = 2.4. 反应 would gain 1 but has room only for
        // 100 − 99.5 = 0.5, and 意识 gains its plain 1.
        Assert.Equal("操作+2.4/反应+0.5（到上限）/意识+1/", run.Text("UI/InformationPanel/Success"));
    }

    [Fact]
    public void The_preview_goes_when_its_tier_closes()
    {
        ToApartmentTraining();
        run.Tap(Tier4 + "ApartmentTraining/练枪");
        Assert.NotEqual("", run.Text("UI/InformationPanel/Description"));

        // Tapped without Open, because the texts shown during the trip have to be read before
        // RunToEnd finishes it.
        run.Tap("UI/Menu/Tier2/Places/公园");
        Assert.Equal("", run.Text("UI/InformationPanel/Description"));
        Assert.Equal("前往公园：路上30分钟", run.Text("UI/InformationPanel/Time"));
        Assert.Equal("正在前往公园（30分钟）", run.Text("UI/ProgressBar/Caption"));
        RunToEnd();
        Assert.Equal("到达公园", Message);
        // Arrival clears the travel time from the panel, while the progress caption keeps naming
        // the finished trip.
        Assert.Equal("", run.Text("UI/InformationPanel/Time"));
        Assert.Equal("已到达公园，选下一件事", run.Text("UI/ProgressBar/Caption"));

        // The chosen place is lit, the previous category is not.
        Assert.True(run.Object("UI/Menu/Tier2/Places/公园").GetComponent<Button>()!.Selected);
        Assert.False(run.Object("UI/Menu/Tier2/Places/公寓").GetComponent<Button>()!.Selected);
        Assert.False(run.Object("UI/Menu/Tier3/Apartment/训练").GetComponent<Button>()!.Selected);
        Assert.True(run.Object("UI/Menu/Tier1/Map/城市地图").GetComponent<Button>()!.Selected);
    }

    [Fact]
    public void The_career_track_follows_the_ladder_the_proof_and_the_team()
    {
        var track = run.Object("UI/GoalTrack").GetComponent<GoalTrack>()!;
        Assert.Equal(0, track.Current);
        Assert.Equal("下一步：到电竞园区打排位赛，国服或韩服打上荣誉黄金", run.Text("UI/GoalTrack/Next"));
        Assert.Equal($"距{RankLevel.BronzeI.DisplayName()}还差100点", run.Text("UI/Ladders/National/ToNext"));

        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电竞园区", "UI/Menu/Tier3/EsportsPark/战队");
        // Tried without the proof first: the join is refused with its reason, but the preview
        // still tells the team's strength.
        Twice(Tier4 + "EsportsTeams/麒麟战队");
        Assert.Equal("还不能加入战队：需要强者的证明（国服或韩服打到闪耀钻石Ⅱ）", Message);
        Assert.StartsWith("战队实力 190，你加入后约", run.Text("UI/InformationPanel/Extra"));

        // The four skills are raised so that the ranked game below is won, which the later
        // assertions rely on.
        foreach (var skill in new[] { AttributeType.Reaction, AttributeType.Composure, AttributeType.Mechanics, AttributeType.Awareness })
        {
            Player.Instance.Attributes[skill].Value = 100;
        }
        // Just short of 闪耀钻石Ⅱ, the level that earns the proof, so that a single win crosses into
        // it. Afterwards the ladder counts towards 闪耀钻石I.
        RankSystem.Instance.VictoryPoint = 2195;
        // The player is already at 电竞园区, so only the category has to be opened.
        Open("UI/Menu/Tier3/EsportsPark/排位赛");
        Twice(Tier4 + "EsportsRanked/国服排位");
        Assert.Contains("胜率", run.Text("UI/InformationPanel/Extra"));
        RunToEnd();

        Assert.True(Player.Instance.HasTargetSpecialObject(SpecialObject.ProofOfStrength));
        // The preview stays up for the next game; its chance is for the level reached, not the one before.
        Assert.EndsWith("（国服 " + RankSystem.Instance.NationalLevel.DisplayName() + "）", run.Text("UI/InformationPanel/Extra"));
        Assert.Equal("获得强者的证明！", run.Object("UI/Feedback").GetComponent<MilestoneBanner>()!.Title);
        BannerPlace.AssertUncovered(run, run.Object("UI/Feedback").GetComponent<MilestoneBanner>()!, "UI/Menu");
        // The points were set directly, so the track goes from 0 to 2 without a stop at 1.
        Assert.Equal(2, track.Current);
        Assert.Equal("战队：未加入（已有强者的证明，可以加入了）", run.Text("UI/StatusPanel/Team"));
        // The proof is announced before the result of the game, so the result ends up as the
        // newest line and the proof lies under it.
        Assert.StartsWith("国服排位赛胜利 +", Message);
        Assert.StartsWith("获得强者的证明！", run.Text("UI/Messages/Line1"));
        Assert.StartsWith("距闪耀钻石I还差", run.Text("UI/Ladders/National/ToNext"));

        Open("UI/Menu/Tier3/EsportsPark/战队");
        // The same two taps that were refused before now succeed. Joining takes no game time, so
        // the results are read without a wait.
        Twice(Tier4 + "EsportsTeams/麒麟战队");
        Assert.Equal("加入麒麟战队", Message);
        Assert.Equal("加入麒麟战队！", run.Object("UI/Feedback").GetComponent<MilestoneBanner>()!.Title);
        Assert.Equal("战队：麒麟战队 · 周薪150", run.Text("UI/StatusPanel/Team"));
        Assert.Equal(3, track.Current);

        // A closed join button still says why.
        var other = run.Object(Tier4 + "EsportsTeams/凤凰战队").GetComponent<Button>()!;
        run.Host.Input.Tap(other);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        Assert.Equal("已经是麒麟战队的队员，合同到赛季结束，到时可以续约或转会", Message);
        run.Host.StepFrames(200);
        // A banner that has gone leaves an empty title; AssertUncovered relies on this to tell
        // that a banner is up.
        Assert.Equal("", run.Object("UI/Feedback").GetComponent<MilestoneBanner>()!.Title);
    }

    /// <summary>
    /// Both games are won in the same way; only the prize differs, 50 for 韩服 and 0 for 国服.
    /// </summary>
    [Theory]
    [InlineData("韩服排位", 50f)]
    [InlineData("国服排位", 0f)]
    public void A_won_Korea_game_pays_prize_money_and_a_national_one_does_not(string button, float prize)
    {
        foreach (var skill in new[] { AttributeType.Reaction, AttributeType.Composure, AttributeType.Mechanics, AttributeType.Awareness })
        {
            Player.Instance.Attributes[skill].Value = 100;
        }
        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电竞园区", "UI/Menu/Tier3/EsportsPark/排位赛");
        // Read after the trip and the menu taps, so that the difference comes from the game alone.
        var money = Player.Instance.Attributes[AttributeType.Money].Value;
        Twice(Tier4 + "EsportsRanked/" + button);
        RunToEnd();

        Assert.Equal(money + prize, Player.Instance.Attributes[AttributeType.Money].Value);
        // The first two characters of the button name the server: 韩服排位 gives 韩服, and the message
        // starts with 韩服排位赛胜利 +.
        Assert.StartsWith(button[..2] + "排位赛胜利 +", Message);
    }

    [Fact]
    public void Saving_and_loading_say_so()
    {
        run.Tap("UI/TopBar/Commands/Save");
        // The message reports the outcome of the command, so it is read only when the run is idle
        // again.
        run.WaitUntilIdle();
        Assert.Equal("已保存", Message);
        run.Tap("UI/TopBar/Commands/Load");
        run.WaitUntilIdle();
        Assert.Equal("已读取存档", Message);
    }

    [Fact]
    public void After_a_load_the_lit_place_and_the_progress_label_are_the_loaded_game_s()
    {
        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/公寓");
        run.Tap("UI/TopBar/Commands/Save");
        run.WaitUntilIdle();
        // Moves away from the saved state in the place, the lit buttons and the progress caption,
        // so that the load has each of them to put back.
        Open("UI/Menu/Tier2/Places/电竞园区", "UI/Menu/Tier3/EsportsPark/排位赛");
        Assert.Equal("已到达电竞园区，选下一件事", run.Text("UI/ProgressBar/Caption"));

        run.Tap("UI/TopBar/Commands/Load");
        run.WaitUntilIdle();
        Assert.Equal("公寓", PlaceSystem.Instance.playerPlace.DisplayName());
        Assert.True(run.Object("UI/Menu/Tier2/Places/公寓").GetComponent<Button>()!.Selected);
        Assert.False(run.Object("UI/Menu/Tier2/Places/电竞园区").GetComponent<Button>()!.Selected);
        Assert.False(run.Object("UI/Menu/Tier3/EsportsPark/排位赛").GetComponent<Button>()!.Selected);
        // The caption returns to its idle text: it names neither the trip made after the save nor
        // the one made before it.
        Assert.Equal("空闲：选一件事来做", run.Text("UI/ProgressBar/Caption"));
    }
}
