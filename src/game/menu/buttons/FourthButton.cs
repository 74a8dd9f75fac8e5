namespace AboutButton;

/// <summary>
/// A fourth-tier button: the tier that acts. Actions, purchases and the career commands derive
/// from it, so one fourth-tier group holds them all.
/// </summary>
public class FourthButton : BaseButton;
