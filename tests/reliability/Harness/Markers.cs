using System.Reflection;
using AboutPanel;
using Character;
using SO.Scripts;
using SomeSystem;

namespace Keepsake.Reliability;

/// <summary>
/// A recognisable game state per number k: every persistent singleton carries a value made
/// from k, so a loaded state shows whether all of them came from the same save.
/// </summary>
public static class Markers
{
    private static readonly FieldInfo KoreaVictoryPoint =
        typeof(RankSystem).GetField("koreaVictoryPoint", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Days 1 to 28 without the weekly ones, so a day change never pays a wage or lets strengths drift.</summary>
    private static readonly int[] Days = Enumerable.Range(1, 28).Where(d => d % 7 != 0).ToArray();

    public static int DayOf(int k) => Days[k % Days.Length];

    /// <summary>Writes k into every singleton; the day counter too, so a day change to it changes nothing more.</summary>
    public static void Apply(int k)
    {
        Player.Instance.playerAttributes[AttributeType.Money].Value = k;
        TeamSystem.Instance.teamValueDic[TeamType.TeamQilin].teamValue = k;
        KoreaVictoryPoint.SetValue(RankSystem.Instance, k);
        ProgressBarPanel.Instance.curTime = k;
        PlaceSystem.Instance.playerPlace = (Place)(k % Enum.GetValues<Place>().Length);
        RacePanelSystem.Instance.standard = Enumerable.Repeat(TeamType.TeamRoyal, (k % 7) + 1).ToList();
        var time = TimeSystem.Instance;
        time.minute.Value = k % 60;
        time.hour.Value = k / 60 % 24;
        time.day.Value = DayOf(k);
        // The career history takes the day's point at a day change: taken now, that change adds nothing.
        CareerHistory.Instance.RecordDay();
    }

    /// <summary>The k of the state, as the player's money holds it.</summary>
    public static int Read() => (int)Player.Instance.playerAttributes[AttributeType.Money].Value;

    /// <summary>The singletons whose values do not belong to state k.</summary>
    public static List<string> Mismatches(int k)
    {
        var wrong = new List<string>();
        void Check(string name, bool ok)
        {
            if (!ok)
            {
                wrong.Add(name);
            }
        }
        var time = TimeSystem.Instance;
        Check("TeamSystem", TeamSystem.Instance.teamValueDic[TeamType.TeamQilin].teamValue == k);
        Check("RankSystem", RankSystem.Instance.KoreaVictoryPoint == k);
        Check("ProgressBarPanel", ProgressBarPanel.Instance.curTime == k);
        Check("PlaceSystem", PlaceSystem.Instance.playerPlace == (Place)(k % Enum.GetValues<Place>().Length));
        Check("RacePanelSystem", RacePanelSystem.Instance.standard.Count == (k % 7) + 1);
        Check("TimeSystem", time.minute.Value == k % 60 && time.hour.Value == k / 60 % 24 && time.day.Value == DayOf(k));
        return wrong;
    }
}
