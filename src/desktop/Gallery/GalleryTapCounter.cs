using Engine;

namespace EsportsLife.Desktop.Gallery;

/// <summary>
/// Widget gallery: counts the taps on a button into a label, so a run can see a tap arrive at its
/// handler. Bound in the scene as the button's listener.
/// </summary>
public sealed class GalleryTapCounter : ScriptComponent
{
    [SerializeField] private Label? label = null;
    [SerializeField] private string format = "已点击 {0} 次 · Tapped {0}×";

    public int Taps { get; private set; }

    public void Tap()
    {
        Taps++;
        if (EngineObject.IsAlive(label))
        {
            label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Taps);
        }
    }
}
