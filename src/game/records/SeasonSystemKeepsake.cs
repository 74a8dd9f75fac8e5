using Character;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the seasons: the season in progress, its earnings and results, and the career's tournaments and titles.</summary>
[Serializable]
public sealed class SeasonSystemKeepsake : ComponentKeepsake<SeasonSystem>
{
    public int season;
    public float moneyEarned;
    public int matchesWon;
    public int tournamentsPlayed;
    public int titles;
    public RankLevel bestNational;
    public RankLevel bestKorea;
    public int groupID;
    public bool autoSync;

    private SeasonSystemKeepsake() { }

    public SeasonSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
