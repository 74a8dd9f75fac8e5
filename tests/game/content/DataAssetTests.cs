/*
 * Loads the assets listed under Data through an engine host and checks them against the enums the
 * game uses: attributes, places and purchasable objects. xUnit builds a new instance of the class
 * for each test, so each test gets its own host, and Dispose releases it. Failure messages carry
 * the asset's path or name, so the file to correct can be found.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;

namespace EsportsLife.Game.Tests.Content;

/// <summary>The authored actions, moves and purchases, read as the program reads them.</summary>
public sealed class DataAssetTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions
    {
        AssetRoot = Repository.AssetRoot,
        Log = new Logger { Capture = true, ToConsole = false },
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "esportslife-tests"),
    });

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_data_asset_loads_with_a_description_and_covers_every_place_and_purchase()
    {
        var attributes = Enum.GetValues<AttributeType>();
        var paths = host.Assets.List("Data");
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            var asset = host.Assets.Load(path);
            // A MoveEffect holds no attribute maps, so its key loop runs zero times. A type not
            // listed here throws, so a new kind of asset needs an arm of its own before this test
            // passes.
            var maps = asset switch
            {
                ModifyEffect a => new[] { a.AddDict, a.PercentAddDict, a.MinusDict, a.ModifyMaxValue, a.FailAddDict, a.FailMinusDict },
                SpecialObjectPurchase p => [p.ModifyValue, p.ModifyMaxValue],
                MoveEffect => [],
                _ => throw new Xunit.Sdk.XunitException($"{path} is a {asset.GetType().Name}"),
            };
            Assert.False(string.IsNullOrEmpty(((ObjectWithName)asset).Description), $"{path} has no description");
            foreach (var key in maps.SelectMany(m => m.Keys))
            {
                // An enum variable can hold a number that has no named member, so the key's type
                // alone does not prove that it is a real attribute.
                Assert.True(attributes.Contains(key), $"{path} names {key}, which is not an attribute");
            }
        }
        // Both sides are sorted and compared as sequences, so an object without a purchase fails,
        // and so does one sold by two assets. The two excluded objects must have no purchase
        // asset.
        Assert.Equal(
            Enum.GetValues<SpecialObject>().Except([SpecialObject.ProofOfStrength, SpecialObject.ProPlayerCertificate]).Order(),
            paths.Select(host.Assets.Load).OfType<SpecialObjectPurchase>().Select(p => p.ObjectPurchase).Order());
        // The same comparison for places: each needs exactly one MoveEffect.
        Assert.Equal(Enum.GetValues<Place>().Order(), paths.Select(host.Assets.Load).OfType<MoveEffect>().Select(m => m.TargetPlace).Order());
    }

    [Fact]
    public void No_purchase_description_repeats_a_price_that_a_price_change_would_leave_behind()
    {
        // The panel's price line shows neededMoney; a price written into the words went stale when the prices were tuned.
        var stale = host.Assets.List("Data/Purchases").Select(host.Assets.Load).OfType<SpecialObjectPurchase>()
            .Where(p => System.Text.RegularExpressions.Regex.IsMatch(p.Description, "(售价|价格)[0-9]"))
            .Select(p => $"{p.MyName}: {p.Description}");
        Assert.Empty(stale);
    }
}
