using Engine;
using Engine.UI;

/// <summary>
/// The parts of the update screen under the updater's object, found by their paths: the fill
/// image, the status line and the notice popup with its content, its confirm button (and that
/// button's label) and its cancel button. A part that is not there stays empty.
/// </summary>
public sealed class VersionUpdateView
{
    public const string PercentPath = "Loading_Amount_bg/Loading_Amount";
    public const string DescriptPath = "Text_Detection";
    public const string PopUpPath = "Notice_popUp";
    public const string PopContentPath = "Notice_popUp/Bg_box/Content";
    public const string YesPath = "Notice_popUp/Bg_box/Button/Bth_Confirm";
    public const string YesTextName = "Button_Sure";
    public const string NoPath = "Notice_popUp/Bg_box/Button/Bth_Cancel";

    public Transform? _root;
    public Image? percent;
    public Text? descript;
    public SceneObject? PopUp;
    public Text? PopContent;
    public SceneObject? Yes;
    public Text? Yes_Text;
    public SceneObject? No;

    public void Init(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
        percent = root.Find(PercentPath)?.SceneObject.GetComponent<Image>();
        descript = root.Find(DescriptPath)?.SceneObject.GetComponent<Text>();
        PopUp = root.Find(PopUpPath)?.SceneObject;
        PopContent = root.Find(PopContentPath)?.SceneObject.GetComponent<Text>();
        Yes = root.Find(YesPath)?.SceneObject;
        Yes_Text = Yes?.Transform.Find(YesTextName)?.SceneObject.GetComponent<Text>();
        No = root.Find(NoPath)?.SceneObject;
    }

    /// <summary>Drops the references to the root, the fill, the status line and the popup; the button references stay.</summary>
    public void Clear()
    {
        PopContent = null;
        _root = null;
        percent = null;
        descript = null;
        PopUp = null;
    }
}
