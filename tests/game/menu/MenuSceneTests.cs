/*
 * Plays the authored game scene without a display, tapping buttons by path and reading labels and
 * attributes afterwards. A test calls LoadAndStart first, since the path helpers need the scene;
 * Tap queues one tap and steps one frame, and WaitForRun steps on until a timed action releases
 * the menu. Two tests play sessions of moving, acting and buying, one checks a preview against its
 * effect, and the last two search the whole scene to check that the authored content is complete.
 */
using AboutButton;
using AboutButtonPanel.Subsystem;
using AboutPanel;
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Menu;

/// <summary>The menu of the authored game scene, played headless through its buttons as a player taps them.</summary>
public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own host and scene.
    /// </summary>
    private readonly EngineHost host = AuthoredScene.NewHost();

    private Scene scene = null!;

    public void Dispose() => host.Dispose();

    private void LoadAndStart() => scene = AuthoredScene.LoadAndStart(host);

    /// <summary>
    /// A missing object fails with its path in the message, which a plain null reference would not
    /// give.
    /// </summary>
    private SceneObject Object(string path) => scene.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    private string Text(string path) => Object(path).GetComponent<Label>()!.Text;

    /// <summary>A tap as the program delivers it: queued, handed to the button in the next frame.</summary>
    private void Tap(string path)
    {
        var button = Object(path).GetComponent<Engine.Button>()!;
        Assert.True(button.IsInteractable, $"{path} cannot be tapped");
        host.Input.Tap(button);
        host.Step(host.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// The group at the root of the UI is switched off while a timed run is going, so its state
    /// tells whether one is.
    /// </summary>
    private bool Blocked => !Object("UI").GetComponent<InteractableGroup>()!.Interactable;

    private void WaitForRun()
    {
        // Checks that a run has begun. Without this, a tap that started nothing would pass as a
        // run already finished.
        Assert.True(Blocked);
        Assert.True(host.RunUntil(() => !Blocked, 100_000));
    }

    [Fact]
    public void A_raise_of_a_maximum_is_previewed_as_the_share_it_adds()
    {
        LoadAndStart();
        var energy = Player.Instance.playerAttributes[AttributeType.Energy];
        var maxAtStart = energy.MaxValue;
        Tap("UI/Menu/Tier1/Map/城市地图");
        Tap("UI/Menu/Tier2/Places/公寓");
        // Puts the dumbbell in the player's hands without a purchase, before the training page is
        // opened, so the exercise can be tapped.
        Player.Instance.playerOutCondition[SpecialObject.Dumbbell] = true;
        Tap("UI/Menu/Tier3/Apartment/训练");
        Tap("UI/Menu/Tier4/ApartmentTraining/举哑铃");
        Assert.EndsWith("精力最大值+5%/", Text("UI/InformationPanel/Success"), StringComparison.Ordinal);
        Tap("UI/Menu/Tier4/ApartmentTraining/举哑铃");
        WaitForRun();
        // The previewed +5% is a share of the maximum at the start: 100 would become 105. The last
        // argument is the number of decimal places compared.
        Assert.Equal(maxAtStart * 1.05f, energy.MaxValue, 3);
    }

    [Fact]
    public void A_short_session_moves_previews_acts_and_finishes_its_run()
    {
        LoadAndStart();
        var player = Player.Instance;
        var energy = player.playerAttributes[AttributeType.Energy];
        var mechanics = player.playerAttributes[AttributeType.Mechanics];
        var mechanicsAtStart = mechanics.Value;
        var minute = TimeSystem.Instance.minute;

        Tap("UI/Menu/Tier1/Map/城市地图");
        Tap("UI/Menu/Tier2/Places/公园");
        Assert.Equal("位置：公寓", Text("UI/TopBar/Place"));      // the place changes when the move's run ends
        WaitForRun();
        // The asset is loaded to take the expected minutes from the authored data instead of
        // repeating them here.
        var move = (MoveEffect)host.Assets.Load("Data/Moves/ToPark");
        Assert.Equal("位置：公园", Text("UI/TopBar/Place"));
        // Holds as long as the clock starts on a full hour and the move takes less than 60
        // minutes.
        Assert.Equal(move.RequiredTime + "分", Text("UI/TopBar/Calendar/Minute"));
        Assert.Equal("100%", Text("UI/ProgressBar/Percent"));

        Tap("UI/Menu/Tier3/Park/运动");
        Tap("UI/Menu/Tier4/ParkSports/晨跑");
        var jog = (ModifyEffect)host.Assets.Load("Data/Actions/Jog");
        Assert.Equal(jog.Description, Text("UI/InformationPanel/Description"));
        Assert.Equal("精力-15/饱食度-10/", Text("UI/InformationPanel/Consumption"));
        Assert.Equal("抗压+2/反应+2/心情+5/", Text("UI/InformationPanel/Success"));
        Assert.False(Blocked);

        // Read after the move and the preview, so that the differences below come from the jog
        // alone.
        var energyBefore = energy.Value;
        var composureBefore = player.playerAttributes[AttributeType.Composure].Value;
        Tap("UI/Menu/Tier4/ParkSports/晨跑");
        WaitForRun();
        Assert.Equal(energyBefore - 15f, energy.Value);
        Assert.Equal(composureBefore + 2f, player.playerAttributes[AttributeType.Composure].Value);
        Assert.Equal(Numbers.F1(energy.Value), Text("UI/AttributePanel/Energy/Value"));
        // The day starts at 8:00, so the hours since then are turned back into minutes. If both
        // actions took 70 minutes together, the clock would read 9:10 and the sum would be 10 + 60
        // × 1 = 70.
        Assert.Equal(move.RequiredTime + jog.RequiredTime, minute.Value + (60 * (TimeSystem.Instance.Hour - 8)));
        Assert.Equal(Place.Park, PlaceSystem.Instance.playerPlace);
        // Jogging does not list mechanics, so it must be untouched at the end of the session.
        Assert.Equal(mechanicsAtStart, mechanics.Value);
        Assert.DoesNotContain(host.Log.Captured, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Buying_gear_opens_the_actions_that_need_it()
    {
        LoadAndStart();
        Tap("UI/Menu/Tier1/Map/城市地图");
        Tap("UI/Menu/Tier2/Places/公寓");   // already there: no run
        Assert.False(Blocked);
        Tap("UI/Menu/Tier3/Apartment/训练");
        // The same button is kept for the check at the end, where buying the dumbbell and opening
        // the page again must have switched it on.
        var lift = Object("UI/Menu/Tier4/ApartmentTraining/举哑铃").GetComponent<Engine.Button>()!;
        Assert.False(lift.IsInteractable);

        Tap("UI/Menu/Tier2/Places/商贸城");
        WaitForRun();
        Tap("UI/Menu/Tier3/TradeCenter/健身器材");
        Tap("UI/Menu/Tier4/TradeFitness/哑铃");
        Tap("UI/Menu/Tier4/TradeFitness/哑铃");
        Assert.True(Player.Instance.HasTargetSpecialObject(SpecialObject.Dumbbell));
        // The item can be bought only once: owning it turns its button off.
        Assert.False(Object("UI/Menu/Tier4/TradeFitness/哑铃").GetComponent<Engine.Button>()!.IsInteractable);

        Tap("UI/Menu/Tier2/Places/公寓");
        WaitForRun();
        Tap("UI/Menu/Tier3/Apartment/训练");
        Assert.True(lift.IsInteractable);
    }

    [Fact]
    public void Every_place_has_a_move_and_every_purchasable_object_is_on_sale()
    {
        LoadAndStart();
        var moves = scene.FindAll<SecondButton>(includeInactive: true);
        // Both sides are sorted and compared whole, so a place with no move fails, and so does one
        // with two.
        Assert.Equal(Enum.GetValues<Place>().Order(), moves.Select(b => b.moveEffect!.TargetPlace).Order());
        // The paths used in these tests are built from object names, so a button must carry the
        // display name of its place.
        Assert.All(moves, b => Assert.Equal(b.moveEffect!.TargetPlace.DisplayName(), b.Name));
        var sold = scene.FindAll<FourthPurchaseButton>(includeInactive: true).Select(b => b.specialObjectPurchase!.ObjectPurchase);
        // Each object except these two must be sold exactly once, and the two must not be on sale
        // at all.
        Assert.Equal(
            Enum.GetValues<SpecialObject>().Except([SpecialObject.ProofOfStrength, SpecialObject.ProPlayerCertificate]).Order(),
            sold.Order());
        Assert.Contains(scene.FindAll<FourthActionButton>(includeInactive: true), b => b.neededCondition.Count == 0 && b.modifyEffect!.AddDict.Keys.Contains(AttributeType.Money));
        Assert.All(scene.FindAll<BaseButton>(includeInactive: true), b => Assert.NotNull(b.GetComponent<InteractableGroup>()));
        // Just one group of the first tier may be open when the scene starts.
        Assert.Single(scene.FindAll<FirstSubsystem>(includeInactive: true), g => g.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_player_with_nothing_left_can_still_rest_and_earn()
    {
        LoadAndStart();
        // The exact type check leaves out buttons of derived classes, and the empty condition
        // leaves out actions that need gear or a certificate.
        var open = scene.FindAll<FourthActionButton>(includeInactive: true)
            .Where(b => b.GetType() == typeof(FourthActionButton) && b.neededCondition.Count == 0)
            .Select(b => b.modifyEffect!)
            .ToList();
        // Payable with every attribute at 0 except energy.
        static bool Payable(ModifyEffect e, float energy) =>
            e.MinusDict.All(cost => (cost.Key == AttributeType.Energy ? energy : 0f) >= cost.Value);

        // The two checks form a way back from zero: first an action that costs nothing and gives
        // energy, then, with energy at 100, one that brings both money and satiety. Every other
        // attribute counts as 0 in both, so any cost in them rules an action out.
        Assert.Contains(open, e => Payable(e, 0f) && e.AddDict.Keys.Contains(AttributeType.Energy));
        Assert.Contains(open, e => Payable(e, 100f) && e.AddDict.Keys.Contains(AttributeType.Money) && e.AddDict.Keys.Contains(AttributeType.Satiety));
    }
}
