/*
 * Drives a four-tier menu with simulated taps and checks which groups are visible, when the
 * player's place changes, and how purchases switch buttons on and off. Each test builds its own
 * City, which wires a small menu onto a MenuFixture and starts it. Taps go through M.Tap; one that
 * starts a timed run blocks the menu, so M.RunToEnd has to come before the next tap that should
 * count. ShownGroups turns visibility into a single string, so one comparison covers both the open
 * and the closed groups.
 */
using AboutButton;
using AboutButtonPanel.Subsystem;
using Character;
using Engine;
using SO.Scripts;
using static EsportsLife.Game.Tests.Menu.MenuFixture;

namespace EsportsLife.Game.Tests.Menu;

public class MenuTierTests
{
    /// <summary>A map button, two places with one category each, one action group per category.</summary>
    private sealed class City : IDisposable
    {
        public City(Action<Player>? authorPlayer = null)
        {
            // The callback edits the player while the fixture is being built, so its values are in
            // place before any button exists.
            M = new MenuFixture(authorPlayer);
            Map = M.Group<FirstSubsystem>("Map");
            Places = M.Group<SecondSubsystem>("Places");
            HomeCategories = M.Group<ThirdSubsystem>("HomeCategories");
            ParkCategories = M.Group<ThirdSubsystem>("ParkCategories");
            HomeActions = M.Group<FourthSubsystem>("HomeActions");
            ParkActions = M.Group<FourthSubsystem>("ParkActions");
            // The awakeSubsystem links form the path a player taps through: Map to Places, then to
            // one place's categories, then to that category's actions. The groups are made first
            // because each button needs its parent group and its lambda reads the group it opens.
            MapButton = M.Button<FirstButton>(Map, "地图", b => b.awakeSubsystem = Places);
            // The player starts in the apartment, so the first tap here is a move to the current
            // place and its 20 minutes are not spent. After a move to the park the same button
            // starts a real run.
            ToHome = M.Button<SecondButton>(Places, "公寓", b => { b.awakeSubsystem = HomeCategories; b.moveEffect = MenuAssets.Move(Place.Apartment, 20); });
            ToPark = M.Button<SecondButton>(Places, "公园", b => { b.awakeSubsystem = ParkCategories; b.moveEffect = MenuAssets.Move(Place.Park, 30); });
            Rest = M.Button<ThirdButton>(HomeCategories, "休息", b => b.awakeSubsystem = HomeActions);
            Sport = M.Button<ThirdButton>(ParkCategories, "运动", b => b.awakeSubsystem = ParkActions);
            // Lift is the gated button: it stays unusable until the player owns a dumbbell, which
            // only BuyDumbbell in the other place sells.
            Lift = M.Button<FourthActionButton>(HomeActions, "举哑铃", b =>
            {
                b.modifyEffect = MenuAssets.Action();
                b.neededCondition = [SpecialObject.Dumbbell];
            });
            BuyDumbbell = M.Button<FourthPurchaseButton>(ParkActions, "买哑铃", b =>
            {
                b.specialObjectPurchase = MenuAssets.Purchase(SpecialObject.Dumbbell, 120f);
                b.MaxClickTimes = 1;
            });
            // Start comes last so that it finds the finished tree of groups and buttons.
            M.Start();
        }

        public MenuFixture M { get; }
        public FirstSubsystem Map { get; }
        public SecondSubsystem Places { get; }
        public ThirdSubsystem HomeCategories { get; }
        public ThirdSubsystem ParkCategories { get; }
        public FourthSubsystem HomeActions { get; }
        public FourthSubsystem ParkActions { get; }
        public FirstButton MapButton { get; }
        public SecondButton ToHome { get; }
        public SecondButton ToPark { get; }
        public ThirdButton Rest { get; }
        public ThirdButton Sport { get; }
        public FourthActionButton Lift { get; }
        public FourthPurchaseButton BuyDumbbell { get; }

        /// <summary>
        /// Names come out in the order of this array, not in the order of opening. A group created
        /// outside City is left out: OtherMap can be visible while the result is still "Map".
        /// </summary>
        public string ShownGroups() => string.Join(",",
            new BaseSubsystem[] { Map, Places, HomeCategories, ParkCategories, HomeActions, ParkActions }
                .Where(Shown).Select(g => g.Name));

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void Groups_collect_their_buttons_and_only_the_first_tier_starts_shown()
    {
        using var c = new City();
        Assert.Equal("Map", c.ShownGroups());
        // The comparison is by sequence, so it also pins the order: buttons are listed as they
        // were created.
        Assert.Equal([c.ToHome, c.ToPark], c.Places.buttons);
        Assert.Equal([c.MapButton], c.Map.buttons);
        Assert.Equal("地图", c.MapButton.buttonName!.Text);      // the caption is the object's name
        Assert.Same(c.MapButton.GetComponent<InteractableGroup>(), c.MapButton.interactableGroup);
    }

    [Fact]
    public void Each_tier_opens_the_next_and_closes_what_lay_below()
    {
        using var c = new City();
        c.M.Tap(c.MapButton);
        Assert.Equal("Map,Places", c.ShownGroups());
        c.M.Tap(c.ToHome);   // already there: no run
        c.M.Tap(c.Rest);
        Assert.Equal("Map,Places,HomeCategories,HomeActions", c.ShownGroups());

        c.M.Tap(c.Rest);     // the same category again: hidden and shown again
        Assert.Equal("Map,Places,HomeCategories,HomeActions", c.ShownGroups());

        // The new categories appear at the tap itself, before the run has ended and before the
        // place has changed.
        c.M.Tap(c.ToPark);   // a move closes the fourth tier and the old third-tier group
        Assert.Equal("Map,Places,ParkCategories", c.ShownGroups());
        // Without this the menu would still be blocked and the tap on Sport would be ignored.
        c.M.RunToEnd();
        c.M.Tap(c.Sport);
        c.M.Tap(c.MapButton); // the first tier reopens the moves and closes tiers three and four
        Assert.Equal("Map,Places", c.ShownGroups());
    }

    [Fact]
    public void A_move_to_the_current_place_opens_its_categories_and_spends_no_time()
    {
        using var c = new City();
        c.M.Tap(c.MapButton);
        c.M.Tap(c.ToHome);
        Assert.False(c.M.Blocked);
        // The clock still reads its starting minute although ToHome is authored with 20 minutes.
        Assert.Equal("0分", c.M.Minutes);
        Assert.True(Shown(c.HomeCategories));
    }

    [Fact]
    public void A_move_elsewhere_changes_the_place_when_its_run_ends()
    {
        using var c = new City();
        c.M.Tap(c.MapButton);
        c.M.Tap(c.ToPark);
        Assert.True(c.M.Blocked);
        // The tap only starts the run; the place is written by the effect at its end, so the old
        // place must still hold here.
        Assert.Equal(Place.Apartment, c.M.Game.Place.playerPlace);
        c.M.RunToEnd();
        Assert.Equal(Place.Park, c.M.Game.Place.playerPlace);
        Assert.Equal("位置：公园", c.M.Game.PlaceLabel.Text);
        Assert.Equal("30分", c.M.Minutes);
    }

    [Fact]
    public void The_first_tier_shows_the_group_it_recorded_before_and_records_the_new_one()
    {
        using var c = new City();
        var other = c.M.Group<FirstSubsystem>("OtherMap");   // created at once: collected, hidden, shown
        c.M.Tap(c.MapButton);
        c.M.Tap(c.ToHome);

        c.M.First.UpdateCurSubsystem(other);   // nothing recorded yet: shows and records the given group
        Assert.Same(other, c.M.First.curSubsystem);
        Assert.True(Shown(other));
        Assert.Equal("Map", c.ShownGroups());   // tiers two to four are closed

        c.M.First.UpdateCurSubsystem(c.Map);   // shows the one recorded before, records the new one
        Assert.True(Shown(other));
        Assert.Same(c.Map, c.M.First.curSubsystem);
    }

    [Fact]
    public void A_tier_that_never_showed_a_group_closes_nothing()
    {
        // No tap has been made, so tiers three and four have no recorded group. Closing them must
        // neither throw nor touch the first tier.
        using var c = new City();
        c.M.Third.DisableCurSubsystem();
        c.M.Fourth.DisableCurSubsystem();
        Assert.Equal("Map", c.ShownGroups());
    }

    [Fact]
    public void Buying_gear_opens_the_buttons_that_need_it_when_their_group_is_shown_again()
    {
        using var c = new City();
        c.M.Tap(c.MapButton);
        c.M.Tap(c.ToHome);
        c.M.Tap(c.Rest);
        // Usability is worked out when the group is shown, and the player owns no dumbbell at this
        // point.
        Assert.False(Usable(c.Lift));

        c.M.Tap(c.ToPark);
        c.M.RunToEnd();
        c.M.Tap(c.Sport);
        Assert.True(Usable(c.BuyDumbbell));
        Assert.True(c.M.Tap(c.BuyDumbbell));   // MaxClickTimes 1 after another button: buys at once
        Assert.True(c.M.Game.Player.HasTargetSpecialObject(SpecialObject.Dumbbell));
        // The player starts with 1000 and the dumbbell costs 120, which leaves 880.
        Assert.Equal(880f, c.M.Game[AttributeType.Money].Value);
        Assert.True(c.BuyDumbbell.isPurchased);
        Assert.False(Usable(c.BuyDumbbell));    // owned: the purchase button is off at once
        Assert.False(Usable(c.Lift));           // the other group is refreshed only when shown

        // Tapping the category shows its group again and refreshes the buttons; an owned item must
        // not become purchasable through that refresh.
        c.M.Tap(c.Sport);
        Assert.False(Usable(c.BuyDumbbell));
        // The player is in the park now, so going home is a real move and its run must finish
        // before Rest can be tapped.
        c.M.Tap(c.ToHome);
        c.M.RunToEnd();
        c.M.Tap(c.Rest);
        Assert.True(Usable(c.Lift));
    }

    [Fact]
    public void A_purchase_without_enough_money_is_refused_and_the_button_stays_usable()
    {
        // 100 is below the price of 120, so the refusal comes from the money check.
        using var c = new City(p => p.playerAttributes[AttributeType.Money].Value = 100f);
        c.M.Tap(c.MapButton);
        c.M.Tap(c.ToPark);
        c.M.RunToEnd();
        // This tap also makes Sport the selected button, so the next tap brings BuyDumbbell to its
        // maximum of 1 and attempts the purchase instead of previewing it.
        c.M.Tap(c.Sport);
        c.M.Tap(c.BuyDumbbell);
        Assert.False(c.BuyDumbbell.isPurchased);
        Assert.True(Usable(c.BuyDumbbell));
        Assert.Equal(100f, c.M.Game[AttributeType.Money].Value);
        Assert.Contains("钱不够", c.M.Game.LogLines(LogLevel.Info));
    }

    [Fact]
    public void An_action_the_player_cannot_pay_for_starts_no_run()
    {
        // Owning the dumbbell from the start makes Lift usable, so that energy is the only thing
        // left to stop the action.
        using var c = new City(p => p.playerOutCondition[SpecialObject.Dumbbell] = true);
        c.M.Game[AttributeType.Energy].Value = 5f;   // the action costs 10 energy
        c.M.Tap(c.MapButton);
        c.M.Tap(c.ToHome);
        c.M.Tap(c.Rest);
        // True means the button took the tap, not that the action ran. The refusal shows in the
        // unblocked menu and the untouched 5 energy.
        Assert.True(c.M.Tap(c.Lift));
        Assert.False(c.M.Blocked);
        Assert.Equal(5f, c.M.Game[AttributeType.Energy].Value);
    }
}
