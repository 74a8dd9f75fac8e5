namespace Engine;

/// <summary>A picture (by resource name) or a plain colour, filled from the left by its fill amount.</summary>
public sealed class Image : Component
{
    [SerializeField] private string picture = "";
    [SerializeField] private Rgba color = Rgba.White;
    [SerializeField] private float fillAmount = 1f;
    [SerializeField] private bool blocksTaps = true;

    /// <summary>Resource name of the picture, for example "Icons/Rank/Iron"; empty for a plain colour.</summary>
    public string Picture { get => picture; set => picture = value ?? ""; }

    public Rgba Color { get => color; set => color = value; }

    /// <summary>Share of the width drawn, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether a tap on the image stops there instead of reaching what lies beneath.</summary>
    public bool BlocksTaps { get => blocksTaps; set => blocksTaps = value; }
}
