namespace SO.Scripts;

/// <summary>The player's eight attributes; the first four make up the game strength, the last is money.</summary>
public enum AttributeType
{
    Reaction,
    Composure,
    Mechanics,
    Awareness,
    Mood,
    Satiety,
    Energy,
    Money,
}
