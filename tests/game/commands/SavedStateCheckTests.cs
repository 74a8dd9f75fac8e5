/*
 * Checks which saved values the game accepts when the file itself is well formed. For a forgery, a
 * run saves, one spot of the JSON is rewritten through Forge.Edit, the live state is changed, and
 * the load must then fail with a single error and leave state and screen alone. The other test
 * copies a stored save into the data directory and expects it to load without errors or warnings.
 */
using System.Text.RegularExpressions;
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using Keepsake.Tests;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>
/// A game save edited by hand (check line recomputed) with values the game cannot use is
/// refused before the load changes anything; a save written by an earlier build still loads.
/// </summary>
public sealed class SavedStateCheckTests : IDisposable
{
    private const string Load = GameRun.CommandsPath + "/Load";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    /// <summary>
    /// A row holds a label, the pattern to find, its replacement and a part of the expected error.
    /// The edits keep the JSON valid, so the value is what gets refused: the nulled attributes move
    /// their old object under the key "x", and the missing-entry rows drop a key together with its
    /// value, so both lists stay equally long. In the last row 2000000000 / 24 gives the 83333333
    /// turns in the message; the 958 turns used in LoadRedrawTests are still accepted.
    /// </summary>
    public static TheoryData<string, string, string, string> Forgeries() => new()
    {
        { "a counter that is null", "\"minute\":\\{[^{}]*\\{[^{}]*\\}\\}", "\"minute\":null", "K_TimeSystem: minute is null" },
        { "the attributes null", "\"playerAttributes\":\\{", "\"playerAttributes\":null,\"x\":{", "K_Player: playerAttributes is null" },
        { "money that is not a number", "\\{\"Value\":[^,]+(,\"maxValue\":[^{}]*\"Type\":7\\})", "{\"Value\":\"NaN\"$1", "playerAttributes.values[7].Value is NaN" },
        { "a place that does not exist", "\"playerPlace\":\\d+", "\"playerPlace\":99", "K_PlaceSystem: playerPlace is 99, which is no Place" },
        { "an attribute filed under another", "\"Type\":7\\}", "\"Type\":6}", "playerAttributes: the record under Money has the Type Energy" },
        { "an attribute missing", "(\"playerAttributes\":\\{\"keys\":\\[[^\\]]*),7\\],\"values\":\\[(.*?),\\{[^{}]*\"Type\":7\\}\\]", "$1],\"values\":[$2]", "playerAttributes has no record for Money" },
        { "an owned flag missing", "(\"playerOutCondition\":\\{\"keys\":\\[[^\\]]*),21\\],\"values\":\\[([^\\]]*),(true|false)\\]", "$1],\"values\":[$2]", "playerOutCondition has no entry for" },
        { "a team missing", "(\"teamValueDic\":\\{\"keys\":\\[[^\\]]*),7\\],\"values\":\\[(.*?),\\{[^{}]*\\}\\]", "$1],\"values\":[$2]", "teamValueDic has no record for" },
        { "a counter that cannot wrap", "\"MaxValue\":60", "\"MaxValue\":0", "minute: \"MaxValue\": 0; the counter wraps" },
        { "ladder points below zero", "\"victoryPoint\":\\d+", "\"victoryPoint\":-2000000000", "K_RankSystem: victoryPoint is -2000000000; ladder points are never below 0" },
        { "a counter far past its range", "\"hour\":\\{\"Value\":\\d+", "\"hour\":{\"Value\":2000000000", "hour: Value 2000000000 lies 83333333 turns outside 0 to 23" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_save_with_values_the_game_cannot_use_is_refused_and_changes_nothing(string forgery, string pattern, string replacement, string expected)
    {
        using var run = new GameRun(dir);
        run.Object(GameRun.CommandsPath).GetComponent<SaveSystem>()!.Save();
        Forge.Edit(run.ComponentsFile, body =>
        {
            // The limit of 1 changes the first match and leaves later ones as they were.
            var forged = new Regex(pattern).Replace(body, replacement, 1);
            // A pattern that no longer fits the save format would leave a valid file; this stops
            // the test there and names the forgery.
            Assert.True(forged != body, $"{forgery}: the pattern matches nothing");
            return forged;
        });
        // Puts the live game 500 away from the save, so a load that applied anything before
        // refusing would change the state or the money text.
        Player.Instance.playerAttributes[AttributeType.Money].AddValue(500f);
        var state = run.PersistedState();
        var money = run.Text("UI/AttributePanel/Money/Value");

        run.Tap(Load);

        Assert.Equal(state, run.PersistedState());
        Assert.Equal(money, run.Text("UI/AttributePanel/Money/Value"));
        var error = Assert.Single(run.Lines(LogLevel.Error));
        // Both sides are brought to forward slashes, so the comparison holds on Windows as well.
        // The error must give the file's path followed by a line number.
        Assert.Contains(run.ComponentsFile.Replace('\\', '/') + ": line ", error.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_written_by_an_earlier_build_loads()
    {
        // Copied before the run is created, so the save is already in place when the game starts,
        // and the tap then loads it by command.
        CopyDirectory(Path.Combine(Repository.Root, "tests", "game", "Fixtures", "SavedByEarlierBuild"), dir);
        using var run = new GameRun(dir);

        run.Tap(Load);

        Assert.Empty(run.Lines(LogLevel.Error));
        Assert.Empty(run.Lines(LogLevel.Warning));
        Assert.Equal(SavedByEarlierBuild.Money, Player.Instance.playerAttributes[AttributeType.Money].Value);
        Assert.Equal(SavedByEarlierBuild.Place, PlaceSystem.Instance.playerPlace);
        // Reads the counter's stored value, so a carry applied by the load would show here too.
        Assert.Equal(SavedByEarlierBuild.Hour, TimeSystem.Instance.hour.Value);
        Assert.Equal(SavedByEarlierBuild.Points, RankSystem.Instance.VictoryPoint);
    }

    /// <summary>What the player had done when the earlier build saved the fixture: bought dumbbells, moved to the e-sports park and played a ranked game.</summary>
    private static class SavedByEarlierBuild
    {
        public const float Money = 2880f;
        public const Place Place = Character.Place.EsportsPark;
        public const int Hour = 10;
        public const int Points = 22;
    }

    /// <summary>
    /// Copies the fixture's files into a data directory under their save names: they carry a
    /// suffix of their own in the repository, so they are never taken for saves a run left behind.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        // The suffix both selects the files and is cut from their names:
        // "components.ksave.fixture" becomes "components.ksave", in the same subfolder under the
        // target.
        const string Suffix = ".fixture";
        foreach (var file in Directory.GetFiles(from, "*" + Suffix, SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file)[..^Suffix.Length]);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without the overwrite flag throws if the target exists, so the directory
            // must not already hold a save.
            File.Copy(file, target);
        }
    }
}
