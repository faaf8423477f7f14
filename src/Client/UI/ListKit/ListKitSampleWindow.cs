using System.Globalization;
using Engine;
using Engine.UI;
using Lui;

namespace Common;

/// <summary>
/// The toolkit's sample window: fills its table view of 1,000 rows, its grid and its page view,
/// and lays out a rich text in Chinese and English with an inline image, an inline animation and
/// links whose payload shows under it when clicked.
/// </summary>
public sealed class ListKitSampleWindow : Window
{
    public const string WindowName = "ListKitSampleWindow";

    /// <summary>The markup of the rich text; the image and the animation come from the toolkit's sprite cache.</summary>
    public const string RichMarkup =
        "<lab txt=\"金币 Gold \" color=#ffd040 size=24 /><img path=listkit/sample/gold data=gold /> × 1,280 "
        + "<anim path=listkit/sample/coin fps=8 /><newline />"
        + "富文本支持<lab txt=颜色 color=#ff7070 />、<lab txt=描边 isOutLine=true outLineColor=#203060 />和"
        + "<lab txt=下划线 isUnderLine=true color=#70d0ff />，中文按字换行，English words wrap at blanks. "
        + "<newline />点击<lab txt=这里 color=#40c0ff isUnderLine=true data=link:help-zh />查看帮助，"
        + "or tap <lab txt=here color=#40c0ff isUnderLine=true data=link:help-en /> for help.";

    private readonly string[] _rows = new string[1000];
    private readonly string[] _gridLabels = new string[60];
    private readonly string[] _pages = new string[5];

    public LTableView? Table { get; private set; }
    public LGridView? Grid { get; private set; }
    public LPageView? Pages { get; private set; }
    public LRichText? Rich { get; private set; }
    public Text? Clicked { get; private set; }

    public ListKitSampleWindow()
    {
        for (int i = 0; i < _rows.Length; i++) _rows[i] = "第 " + (i + 1).ToString(CultureInfo.InvariantCulture) + " 行 · Row " + (i + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < _gridLabels.Length; i++) _gridLabels[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < _pages.Length; i++) _pages[i] = "第 " + (i + 1).ToString(CultureInfo.InvariantCulture) + " 页\nPage " + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    public override void OnCreateView()
    {
        base.OnCreateView();
        var root = gameObject!.Transform;
        Table = Find<LTableView>(root, "TablePanel/Table");
        Grid = Find<LGridView>(root, "GridPanel/Grid");
        Pages = Find<LPageView>(root, "PagePanel/Pages");
        Rich = Find<LRichText>(root, "RichPanel/Rich");
        Clicked = Find<Text>(root, "RichPanel/Clicked");
        var pageIndex = Find<Text>(root, "PagePanel/PageIndex");

        if (Table != null)
        {
            Table.SetCellHandle((i, node) => SetLabel(node, _rows[i]));
            Table.reloadData();
        }
        if (Grid != null)
        {
            Grid.SetCellHandle((i, node) => SetLabel(node, _gridLabels[i % _gridLabels.Length]));
            Grid.reloadData();
        }
        if (Pages != null)
        {
            Pages.SetCellHandle((i, node) => SetLabel(node, _pages[i]));
            Pages.onPageChangedHandler = page =>
            {
                if (pageIndex != null) pageIndex.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + _pages.Length.ToString(CultureInfo.InvariantCulture);
            };
            Pages.reloadData();
        }
        if (Rich != null)
        {
            Rich.onClickHandler = payload =>
            {
                if (Clicked != null) Clicked.Value = "点击 Clicked: " + payload;
            };
            Rich.parseRichDefaultString(RichMarkup, null);
        }
    }

    private static T? Find<T>(Transform root, string path) where T : class
    {
        var t = root.Find(path);
        if (t == null) Log.Warning(WindowName + ": no " + path + " in the layout");
        return t?.SceneObject.GetComponent<T>();
    }

    private static void SetLabel(SceneObject? node, string text)
    {
        var label = node?.Transform.Find("Face/Label")?.SceneObject.GetComponent<Text>();
        if (label != null) label.Value = text;
    }
}
