/*
 * Copies the asset tree to a temporary directory, replaces texts and numbers in the copy, runs the
 * game on it and checks that the labels and the money follow. The edits come before the GameRun is
 * built, because it is given the copy as its asset root. The repository's own assets are only
 * read.
 */
using Character;
using EsportsLife.Game.Tests.Commands;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;

namespace EsportsLife.Game.Tests.Content;

/// <summary>A designer's edits of a copy of assets/ show in play without a change of code.</summary>
public sealed class DesignerEditTests
{
    private static string CopyOfAssets()
    {
        // A fresh Guid gives each copy its own directory; File.Copy throws when its target exists,
        // so a shared name would collide with the remains of an earlier run.
        var root = Path.Combine(Path.GetTempPath(), "esportslife-tests", "assets-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(Repository.AssetRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(Repository.AssetRoot, file));
            // File.Copy does not create folders, and CreateDirectory does nothing when the folder
            // is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }

    private static void Edit(string root, string file, string old, string replacement)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        // Replace returns the text unchanged when nothing matches. This check makes an edit whose
        // old text has gone from the asset fail here, by its cause, and not later at some label.
        Assert.Contains(old, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(old, replacement, StringComparison.Ordinal));
    }

    [Fact]
    public void Captions_the_place_line_the_tournament_button_a_price_and_the_starting_money_follow_the_assets()
    {
        var assets = CopyOfAssets();
        var data = GameRun.NewDataDirectory();
        try
        {
            Edit(assets, "Scenes/Main.scene", "\"text\": \"保存\"", "\"text\": \"存盘\"");
            Edit(assets, "Scenes/Main.scene", "\"placeFormat\": \"位置：{0}\"", "\"placeFormat\": \"在{0}\"");
            Edit(assets, "Scenes/Main.scene", "\"drawCaption\": \"开始小组抽签\"", "\"drawCaption\": \"抽签\"");
            Edit(assets, "Scenes/Main.scene", "\"format\": \"我的战队：{0}\"", "\"format\": \"本队 {0}\"");
            // The comma is part of the match, so 1500 cannot match the start of a longer number
            // such as 15000.
            Edit(assets, "Scenes/Main.scene", "\"Money\": { \"Value\": 1500,", "\"Money\": { \"Value\": 1234,");
            Edit(assets, "Data/Purchases/JumpRope.asset", "\"neededMoney\": 30,", "\"neededMoney\": 34,");

            // Declared inside the try, so the run is disposed when the block ends, before the
            // finally deletes the directories it works in, also after a failed assertion.
            using var run = new GameRun(data, assetRoot: assets);
            Assert.Equal("存盘", run.Text(GameRun.CommandsPath + "/Save/Caption"));
            Assert.Equal("在公寓", run.Text("UI/TopBar/Place"));
            Assert.Equal("1234.0", run.Text("UI/AttributePanel/Money/Value"));

            run.Tap("UI/Menu/Tier1/Map/城市地图");
            run.Tap("UI/Menu/Tier2/Places/并夕东淘货店");
            // Choosing a place starts a trip; after this tap the top bar must already name the
            // destination.
            run.Tap("Hurry");
            Assert.Equal("在并夕东淘货店", run.Text("UI/TopBar/Place"));
            run.Tap("UI/Menu/Tier3/BargainStore/杂货");
            run.Tap("UI/Menu/Tier4/BargainGoods/跳绳");
            Assert.StartsWith("价格：34", run.Text("UI/InformationPanel/Price"), StringComparison.Ordinal);
            // The tap above only previewed the price. The money is read between the two taps, so
            // the difference is this purchase alone.
            var before = Player.Instance.playerAttributes[AttributeType.Money]!.Value;
            run.Tap("UI/Menu/Tier4/BargainGoods/跳绳");
            Assert.Equal(before - 34, Player.Instance.playerAttributes[AttributeType.Money]!.Value, 3);

            // The tournament panel, opened as the program opens it, names its first stage and the team by the copy's words.
            run.Object("UI/RacePanel").SetActive(true);
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
            Assert.Equal("抽签", run.Text("UI/RacePanel/Round/Caption"));
            Assert.StartsWith("本队 ", run.Text("UI/RacePanel/MyTeam"), StringComparison.Ordinal);
        }
        finally
        {
            GameRun.DeleteDirectory(data);
            GameRun.DeleteDirectory(assets);
        }
    }
}
