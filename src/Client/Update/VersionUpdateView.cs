using Engine;

/// <summary>
/// The update screen's hierarchy under the updater's object, found by the screen's paths (and made
/// where a part is missing, so a bare start scene still has a screen). Until the screen has drawn
/// widgets, the texts and the fill are held here, where hosts and tests read them.
/// </summary>
public sealed class VersionUpdateView : IVersionUpdateView
{
    public const string PercentPath = "Loading_Amount_bg/Loading_Amount";
    public const string DescriptPath = "Text_Detection";
    public const string PopUpPath = "Notice_popUp";
    public const string PopContentPath = "Notice_popUp/Bg_box/Content";
    public const string YesPath = "Notice_popUp/Bg_box/Button/Bth_Confirm";
    public const string YesTextName = "Button_Sure";
    public const string NoPath = "Notice_popUp/Bg_box/Button/Bth_Cancel";

    public Transform? _root;
    public SceneObject? percent;
    public SceneObject? descript;
    public SceneObject? PopUp;
    public SceneObject? PopContent;
    public SceneObject? Yes;
    public SceneObject? Yes_Text;
    public SceneObject? No;

    public string DescriptText { get; private set; } = string.Empty;
    public float FillAmount { get; private set; }
    public string PopContentText { get; private set; } = string.Empty;
    public string YesLabel { get; private set; } = string.Empty;

    public bool PopUpVisible => PopUp is { ActiveSelf: true };
    public bool YesVisible => Yes is { ActiveSelf: true };
    public bool NoVisible => No is { ActiveSelf: true };

    public void Init(Transform root)
    {
        _root = root;
        percent = FindOrMake(root, PercentPath);
        descript = FindOrMake(root, DescriptPath);
        PopUp = FindOrMake(root, PopUpPath);
        PopContent = FindOrMake(root, PopContentPath);
        Yes = FindOrMake(root, YesPath);
        Yes_Text = FindOrMake(Yes.Transform, YesTextName);
        No = FindOrMake(root, NoPath);
        PopUp.SetActive(false);
    }

    public void SetDescript(string text) => DescriptText = text;

    public void SetPercent(float fillAmount) => FillAmount = Math.Clamp(fillAmount, 0f, 1f);

    public void SetPopUpActive(bool active) => PopUp?.SetActive(active);

    public void SetPopContent(string text) => PopContentText = text;

    public void SetButtonsActive(bool cancel, bool confirm)
    {
        No?.SetActive(cancel);
        Yes?.SetActive(confirm);
    }

    public void SetYesText(string text) => YesLabel = text;

    public void LocaliseStaticTexts(Func<string, string> textOfKey)
    {
        // The headless screen has no static texts of its own; the drawn screen sets its labels here.
    }

    public void Clear()
    {
        PopContent = null;
        _root = null;
        percent = null;
        descript = null;
        PopUp = null;
    }

    private static SceneObject FindOrMake(Transform root, string path)
    {
        var found = root.Find(path);
        if (found != null) return found.SceneObject;
        var parent = root;
        foreach (var name in path.Split('/'))
        {
            var next = parent.Find(name);
            if (next == null)
            {
                var obj = new SceneObject(name);
                obj.Transform.SetParent(parent, keepWorldPlacement: false);
                next = obj.Transform;
            }
            parent = next;
        }
        return parent.SceneObject;
    }
}
