using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Two authored systems on one object (editor KUIDs), a label outside the ID map, and a
/// persistent crate made at run time with a kept label.
/// </summary>
public sealed class SmallScene
{
    public SmallScene(KeepsakeHost k, bool withCrate = true)
    {
        Systems = k.Make("Systems", typeof(LadderSystem), typeof(CrewSystem));
        Ladder = Systems.GetComponent<LadderSystem>()!;
        Crew = Systems.GetComponent<CrewSystem>()!;
        (Ladder.KUID, Ladder.GOKUID) = ("Ladder", "SystemsObject");
        (Crew.KUID, Crew.GOKUID) = ("Crew", "SystemsObject");
        Winner = k.Make("Winner", typeof(Label)).GetComponent<Label>()!;
        Crew.WinnerTeam = Winner;
        Crew.Ladder = Ladder;
        if (withCrate)
        {
            var crate = k.Make("Crate", typeof(Label));
            crate.GetComponent<Label>()!.Text = "fragile";
            Crate = crate.AddComponent<PersistentObject>();
        }
    }

    public SceneObject Systems { get; }

    public LadderSystem Ladder { get; }

    public CrewSystem Crew { get; }

    public Label Winner { get; }

    public PersistentObject? Crate { get; }
}
