namespace Character;

/// <summary>Things the player can own or hold; most are bought, two are earned in the career.</summary>
public enum SpecialObject
{
    GamingMouse,
    GamingChair,
    Webcam,
    Headset,
    Keyboard,
    HookNo1,
    CoconutNo2,
    ShellHead,
    ClassicStyleSet,
    SpiritedLadSet,
    SimpleSportsSet,
    ProofOfStrength,
    ProPlayerCertificate,
    Dumbbell,
    SpinBike,
    Treadmill,
    HomeEyePc,
    GalaxyManPc,
    Bathtub,
    Fragrance,
    FishingRod,
    JumpRope,
}
