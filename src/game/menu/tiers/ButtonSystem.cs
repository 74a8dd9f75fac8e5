using Engine;

namespace AboutButtonPanel;

/// <summary>Marker of a tier controller; it has no behaviour.</summary>
public class ButtonSystem : ScriptComponent;
