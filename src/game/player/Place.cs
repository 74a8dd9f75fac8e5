namespace Character;

/// <summary>Where in the city the player can be.</summary>
public enum Place
{
    Apartment,
    Park,
    Shop,
    TradeCenter,
    BargainStore,
    ComputerMall,
    SnackStreet,
    EsportsPark,
    FootSpa,
}
