using Character;
using SomeSystem;

namespace Feedback;

/// <summary>Reads from the systems how far the career has come; the track and the season summary ask it.</summary>
public static class CareerProgress
{
    public static bool IsDone(GoalStep passInStep, bool passInChampion) => passInStep.kind switch
    {
        GoalKind.ReachLevel => RankSystem.HasInstance &&
            (RankSystem.Instance.NationalLevel >= passInStep.level || RankSystem.Instance.KoreaLevel >= passInStep.level),
        GoalKind.Proof => Player.HasInstance && Player.Instance.HasTargetSpecialObject(SpecialObject.ProofOfStrength),
        GoalKind.JoinTeam => TeamSystem.HasInstance && TeamSystem.Instance.curTeam != TeamType.NotJoined,
        GoalKind.Tournament => SeasonSystem.HasInstance && SeasonSystem.Instance.tournamentsPlayed > 0,
        GoalKind.Champion => passInChampion || (SeasonSystem.HasInstance && SeasonSystem.Instance.titles > 0),
        _ => false,
    };
}
