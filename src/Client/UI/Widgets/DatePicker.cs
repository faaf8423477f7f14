/*
 * Labels a run of consecutive years or months worked out from static fields, so a wheel object
 * holds no selection of its own. Start publishes the wheel's year limits, collects the child items
 * and labels them. After that DatePickerMove changes yearValue or monthValue and calls UpdateTime
 * through Singleton. Init does nothing until go is set, and UpdateTime loops over the list that
 * Init fills, so the order in Start matters.
 */
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// A year or month wheel (the mode is the object's name, "year" or "month") whose child items
/// (named by their offset within the wheel) are labelled from the selection that all wheels share.
/// </summary>
public sealed class DatePicker : Behaviour, IPointerDownHandler
{
    /// <summary>
    /// Awake overwrites this, so the last picker to wake holds the slot.
    /// </summary>
    public static DatePicker? Singleton;
    public static int yearValue = 1;
    public static int monthValue = 1;
    public static int yearMaxValue = 2019;
    public static int yearMinValue = 1970;

    public SceneObject? go;
    public List<Transform> monthList = new();
    public int endYearValue = 2019;
    public int startYearValue = 1970;
    public int fontSize = 140;

    protected override void Awake() => Singleton = this;

    protected override void Start()
    {
        yearMaxValue = endYearValue;
        yearMinValue = startYearValue;
        go = SceneObject;
        HideOther();
        Init();
        UpdateTime();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void Init()
    {
        var now = Platform.Current.Now;
        yearValue = now.Year - 3;
        monthValue = now.Month;
        if (go == null) return;
        monthList.Clear();
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            monthList.Add(child);
            child.SceneObject.SetActive(true);
        }
        // The result is dropped on purpose: parsing each name here makes a wrongly named child
        // throw during set-up.
        foreach (var item in monthList) ItemOffset(item);
    }

    public void HideOther()
    {
        var t = (go ?? SceneObject).Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
        if (t.ChildCount > 2) t.GetChild(2).SceneObject.SetActive(true);
    }

    public void UpdateTime()
    {
        if (go == null) return;
        if (go.Name == "year")
        {
            foreach (var item in monthList)
            {
                // Higher offsets show earlier years: with yearValue 2021, item 0 reads 2024, item
                // 2 reads 2022 and item 4 reads 2020. Items outside the limits are hidden but
                // still labelled.
                int v = yearValue + 3 - ItemOffset(item);
                SetLabel(item, v.ToString(CultureInfo.InvariantCulture));
                item.SceneObject.SetActiveExt(v >= yearMinValue && v <= yearMaxValue);
            }
        }
        else if (go.Name == "month")
        {
            foreach (var item in monthList)
            {
                // Wrapped into 0..11 whatever the sign of the counter, so the labels always run 01..12.
                int d = ((ItemOffset(item) + monthValue + 4) % 12 + 12) % 12;
                // Remainder 0 stands for December: with monthValue 5, item 3 gives 12 % 12 = 0 and
                // reads "12", and item 4 gives 1 and reads "01".
                SetLabel(item, d == 0 ? "12" : d < 10 ? "0" + d.ToString(CultureInfo.InvariantCulture) : d.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    private static int ItemOffset(Transform item)
    {
        if (!int.TryParse(item.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new FormatException("The date picker item '" + item.SceneObject.Name + "' is not named by a number.");
        return n;
    }

    private static void SetLabel(Transform item, string text)
    {
        // Inactive objects are searched too, because a year item may be hidden when its label
        // changes.
        var label = item.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = text;
    }

    internal static void ResetShared()
    {
        Singleton = null;
        yearValue = 1;
        monthValue = 1;
        yearMaxValue = 2019;
        yearMinValue = 1970;
    }
}
