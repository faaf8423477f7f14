using Engine;
using Engine.UI;

namespace Common;

/// <summary>Gives the text label (or else the image) of its object the localised content of a key.</summary>
public class UILocalize : Behaviour
{
    public string Key { get; set; } = string.Empty;

    public string File { get; set; } = "Common";

    private bool _start;

    protected override void Start()
    {
        _start = true;
        OnLocalize();
    }

    protected override void OnEnable()
    {
        if (_start) OnLocalize();
    }

    public void Fresh(string key, string file)
    {
        File = file;
        Key = key;
        OnLocalize();
    }

    public void OnLocalize()
    {
        if (string.IsNullOrEmpty(Key)) return;
        var label = GetComponent<Text>();
        if (label != null)
        {
            TextLocalize(label);
            return;
        }
        var image = GetComponent<Image>();
        if (image != null) ImageLocalize(image);
    }

    public void TextLocalize(Text label)
    {
        var loc = Manager.Get<LocalizationManager>();
        label.Value = loc != null ? loc.Get(Key, File) : Key;
    }

    /// <summary>The localised text is a sprite path; a sprite found there replaces the image's.</summary>
    public void ImageLocalize(Image image)
    {
        var path = Manager.Get<LocalizationManager>()?.Get(Key, File) ?? Key;
        var asset = Manager.Get<AssetsManager>()?.Load(path, typeof(Sprite));
        if (asset is Sprite s) image.Sprite = s;
    }
}
