namespace Engine;

/// <summary>A switch over every button on its object and below: off means none of them reacts.</summary>
public sealed class InteractableGroup : Component
{
    [SerializeField] private bool interactable = true;

    public bool Interactable { get => interactable; set => interactable = value; }
}
