using Engine;

namespace SomeSystem;

/// <summary>One row of the slot screen: its slot's summary and its three buttons.</summary>
public sealed class SlotRow : ScriptComponent
{
    /// <summary>The save slot, from 0.</summary>
    public int slot;

    public Label? title;

    public Label? detail;

    public Label? savedAt;

    public Button? loadButton;

    public Button? newGameButton;

    public Button? deleteButton;

    public void Load() => SlotSystem.Instance.LoadSlot(slot);

    public void NewGame() => SlotSystem.Instance.NewGameIn(slot);

    public void Delete() => SlotSystem.Instance.AskDelete(slot);
}
