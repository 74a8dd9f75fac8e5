/*
 * Plays the career buttons (join, start race, race round, ranked game) against a scene built in
 * code by CareerFixture. A test first adds its buttons to a park group, then calls Start, then
 * shows the group with UpdateCurSubsystem, and only then taps. The outcome of games comes from
 * draws queued on the scripted random source before the taps that use them. Results are read back
 * from the systems, the information panel and the buttons' usable state.
 */
using AboutButton.SpecialButtons;
using AboutButtonPanel.Subsystem;
using Character;
using Engine;
using SO.Scripts;
using SomeSystem;
using static EsportsLife.Game.Tests.Fixtures.Authored;

namespace EsportsLife.Game.Tests.Career;

public class CareerButtonTests
{
    /// <summary>
    /// Sets only a description, a duration and an energy cost. The mood changes that the ranked
    /// test sees come from the ladder's own effect, career.Rank.modifyEffect.
    /// </summary>
    private static ModifyEffect RankedGame(string description, int minutes, float energy) => Asset<ModifyEffect>(
        ("description", description),
        ("requiredTime", minutes),
        ("minusDict", Map((AttributeType.Energy, energy))));

    [Fact]
    public void Joining_needs_the_proof_then_grants_the_certificate_and_turns_every_join_button_off()
    {
        using var career = new CareerFixture();
        var park = career.Menu.Group<FourthSubsystem>("Park");
        var qilin = career.Menu.Button<JoinButton>(park, "Qilin", b => (b.MaxClickTimes, b.joinTeam, b.teamDescription) = (2, TeamType.TeamQilin, "麒麟战队"));
        var royal = career.Menu.Button<JoinButton>(park, "Royal", b => (b.MaxClickTimes, b.joinTeam, b.teamDescription) = (2, TeamType.TeamRoyal, "皇家战队"));
        career.Start();
        career.Menu.Fourth.UpdateCurSubsystem(park);
        Assert.True(Usable(qilin) && Usable(royal));
        var before = Snapshot(career);

        // With MaxClickTimes at 2 a first tap only previews. Tapping Royal and then Qilin leaves
        // Qilin's text in the panel and joins neither team.
        career.Menu.Tap(royal);
        career.Menu.Tap(qilin);
        Assert.Equal(("麒麟战队", "", "", ""), career.Menu.Panel);

        // Confirming without the proof: nothing at all.
        career.Menu.Tap(qilin);
        Assert.Equal(TeamType.NotJoined, career.Teams.curTeam);
        Assert.False(career.Player.HasTargetSpecialObject(SpecialObject.ProPlayerCertificate));
        Assert.True(Usable(qilin) && Usable(royal));

        career.Player.playerOutCondition[SpecialObject.ProofOfStrength] = true;
        // One tap is enough here: the refused confirmation left the button waiting for its
        // confirming tap, so no new preview is needed.
        career.Menu.Tap(qilin);

        Assert.Equal(TeamType.TeamQilin, career.Teams.curTeam);
        Assert.True(career.Teams.teamValueDic[TeamType.TeamQilin].isPlayerIn);
        Assert.False(career.Teams.teamValueDic[TeamType.TeamRoyal].isPlayerIn);
        Assert.True(career.Player.HasTargetSpecialObject(SpecialObject.ProPlayerCertificate));
        Assert.False(Usable(qilin) || Usable(royal));
        Assert.False(career.Menu.Blocked);
        // Joining costs no attribute points and leaves the minutes as they were.
        Assert.Equal(before, Snapshot(career));

        // Shown again later, the join buttons stay off.
        career.Menu.Fourth.UpdateCurSubsystem(park);
        Assert.False(Usable(qilin) || Usable(royal));
    }

    [Fact]
    public void The_start_button_opens_the_panel_and_five_taps_play_the_tournament_over_35_days()
    {
        using var career = new CareerFixture();
        var park = career.Menu.Group<FourthSubsystem>("Park");
        var panel = new SceneObject("RacePanel");
        panel.SetActive(false);
        var round = NewRaceButton(panel, "开始小组抽签");
        var myTeam = new SceneObject("MyTeam", panel.Transform).AddComponent<Label>();
        new SceneObject("MyTeamLabel", panel.Transform).AddComponent<PlayerTeamLabel>().label = myTeam;
        var start = career.Menu.Button<StartRaceButton>(park, "比赛", b => (b.MaxClickTimes, b.race) = (2, panel));
        career.Start();
        career.Menu.Fourth.UpdateCurSubsystem(park);
        Assert.False(Usable(start));

        // Joining directly on the team system bypasses the join button, so the certificate is set
        // by hand on the next line. The start button turns usable once the group is shown again.
        career.Teams.JoinTeam(TeamType.TeamPhoenix);
        career.Player.playerOutCondition[SpecialObject.ProPlayerCertificate] = true;
        career.Menu.Fourth.UpdateCurSubsystem(park);
        Assert.True(Usable(start));

        // Old text is planted so that the empty panel asserted below proves that the taps cleared
        // it.
        career.Menu.Information.descriptionText!.Text = "旧的";
        career.Menu.Tap(start);
        career.Menu.Tap(start);
        // After two taps the information panel is empty but the race panel is still closed; the
        // third tap opens it.
        Assert.Equal(("", "", "", ""), career.Menu.Panel);
        Assert.False(panel.ActiveSelf);
        career.Menu.Tap(start);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("我的战队：凤凰战队", myTeam.Text);
        Assert.False(Usable(start));

        // Fifteen integers fit the bracket: eight for drawing the teams into their places, then 4
        // + 2 + 1 = 7 for the matches. The real draws queued next sit in a separate queue, so the
        // two kinds cannot get mixed up.
        career.Random.Queue(0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1);
        // Every tap passes a Sunday, whose drift draws a factor per team: keep the strengths.
        career.Random.Queue([.. Enumerable.Repeat(1f, 5 * 8)]);
        var days = new List<(int Day, int Month, string Caption)>();
        for (var i = 0; i < 5; i++)
        {
            Assert.True(Tap(round));
            days.Add((career.Menu.Time.Day, career.Menu.Time.Month, round.buttonText!.Text));
            // The winner must be read after the fourth tap, the final, because the fifth closes
            // the panel and empties the labels.
            if (i == 3)
            {
                Assert.Equal(TeamType.TeamPhoenix.DisplayName(), career.Race.winnerTeam!.Text);
            }
        }

        // 1 + 7 + 7 + 7 reaches 29, which a 28-day month wraps to the 1st of the next.
        Assert.Equal([(8, 1, "开始8进4"), (15, 1, "开始4进2"), (22, 1, "决赛!"), (1, 2, "结束！"), (8, 2, "开始小组抽签")], days);
        Assert.Equal(Rounds.Draw, round.round);
        Assert.True(career.Player.isJoinRace);
        Assert.False(panel.ActiveSelf);
        Assert.All(career.Race.firstRoundTeam.Append(career.Race.winnerTeam!), l => Assert.Equal("", l.Text));
        // Showing the group again does not bring the start button back: the player still holds
        // team and certificate, but isJoinRace is now set.
        career.Menu.Fourth.UpdateCurSubsystem(park);
        Assert.False(Usable(start));
    }

    [Fact]
    public void A_ranked_game_previews_the_ladder_pays_at_once_and_plays_when_the_run_ends()
    {
        using var career = new CareerFixture();
        var park = career.Menu.Group<FourthSubsystem>("Park");
        var national = career.Menu.Button<RankButton>(park, "国服", b => (b.MaxClickTimes, b.modifyEffect) = (2, RankedGame("国服排位", 60, 30f)));
        var korea = career.Menu.Button<RankButton>(park, "韩服", b => (b.MaxClickTimes, b.modifyEffect, b.isKorea) = (2, RankedGame("韩服排位", 60, 30f), true));
        // Replaces the fixture's effect with one that also has the energy cost, since the preview
        // takes its cost, gain and failure lines from the ladder and only its description from the
        // button.
        career.Rank.modifyEffect = Asset<ModifyEffect>(
            ("minusDict", Map((AttributeType.Energy, 30f))),
            ("addDict", Map((AttributeType.Mood, 5f))),
            ("failMinusDict", Map((AttributeType.Mood, 8f))));
        career.Start();
        career.Menu.Fourth.UpdateCurSubsystem(park);

        career.Menu.Tap(korea);
        career.Menu.Tap(national);
        Assert.Equal(("国服排位", "精力-30/", "心情+5/", "心情-8/"), career.Menu.Panel);

        // The 1 leads to a win and the 25 is the number of points gained, as the checks after the
        // run show.
        career.Random.Queue(1, 25);
        career.Menu.Tap(national);
        Assert.True(career.Menu.Blocked);
        // The cost is taken at the confirming tap, 50 - 30 = 20, while points and mood wait for
        // the end of the run.
        Assert.Equal(20f, career[AttributeType.Energy].Value);
        Assert.Equal(0, career.Rank.VictoryPoint);

        career.Menu.RunToEnd();
        Assert.Equal(25, career.Rank.VictoryPoint);
        Assert.Equal(0, career.Rank.KoreaVictoryPoint);
        Assert.Equal(55f, career[AttributeType.Mood].Value);
        Assert.Equal("0分", career.Menu.Minutes);
        Assert.Equal("9时", career.Menu.Time.hour.Text!.Text);

        // 20 energy cannot pay 30: the confirming tap does nothing.
        career.Menu.Tap(korea);
        career.Menu.Tap(korea);
        Assert.False(career.Menu.Blocked);
        Assert.Equal(20f, career[AttributeType.Energy].Value);

        // 20 + 20 = 40 energy covers the cost of 30 and leaves 10. A single tap then starts the
        // game, because the refused one left the button ready to confirm.
        career[AttributeType.Energy].AddValue(20f);
        career.Random.Queue(1, 21);
        career.Menu.Tap(korea);
        career.Menu.RunToEnd();
        // The Korea win adds its 21 points to the Korea ladder only; the national 25 stay.
        Assert.Equal((25, 21), (career.Rank.VictoryPoint, career.Rank.KoreaVictoryPoint));
        Assert.Equal(10f, career[AttributeType.Energy].Value);
    }

    /// <summary>
    /// Wires a round button by hand under a panel the caller keeps inactive, so its fields are set
    /// before its creation step. One label serves as both caption and name, and the click is bound
    /// by method name.
    /// </summary>
    private static RaceButton NewRaceButton(SceneObject panel, string caption)
    {
        var obj = new SceneObject("Round", panel.Transform);
        var widget = obj.AddComponent<Button>();
        obj.AddComponent<InteractableGroup>();
        var button = obj.AddComponent<RaceButton>();
        button.buttonText = new SceneObject("Caption", obj.Transform).AddComponent<Label>();
        button.buttonText.Text = caption;
        button.buttonName = button.buttonText;
        widget.OnClick.Add(button, nameof(RaceButton.OnClick));
        return button;
    }

    private static bool Usable(AboutButton.BaseButton button) => Menu.MenuFixture.Usable(button);

    private static bool Tap(AboutButton.BaseButton button) => button.GetComponent<Button>()!.Click();

    /// <summary>
    /// Packs the attribute values and the minutes label into one string, so a single comparison
    /// shows whether any of them moved.
    /// </summary>
    private static string Snapshot(CareerFixture career) =>
        string.Join(",", career.Player.playerAttributes.Select(e => e.Value.Value)) + career.Menu.Minutes;
}
