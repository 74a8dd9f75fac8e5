namespace Character;

/// <summary>The 27 levels of a ranked ladder, lowest first, so a higher level is a greater number.</summary>
public enum RankLevel
{
    IronIV,
    IronIII,
    IronII,
    IronI,
    BronzeIV,
    BronzeIII,
    BronzeII,
    BronzeI,
    SilverIV,
    SilverIII,
    SilverII,
    SilverI,
    GoldIV,
    GoldIII,
    GoldII,
    GoldI,
    PlatinumIV,
    PlatinumIII,
    PlatinumII,
    PlatinumI,
    DiamondIV,
    DiamondIII,
    DiamondII,
    DiamondI,
    Master,
    Grandmaster,
    King,
}
