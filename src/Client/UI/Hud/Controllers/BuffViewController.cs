/*
 * Two sources drive the icons: local UI events, which change the buff list model first and touch
 * an icon only when the model returns true, and the per-frame update, which redraws the countdowns
 * and parks icons whose time has passed. CreateView must run before the rest, since it finds the
 * list's template, builds the texts and subscribes; CloseView undoes the subscription. Icons are
 * looked up by scene object name, which is the buff id as text. Everything rests on one ordering:
 * shown icons fill the first m_BuffItemCount children of the list, spare ones follow.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Korvane.Utils;
using PbProtocol;
using Log = Engine.Log;

/// <summary>
/// The local player's buffs as a row of icons: name, whole seconds left by the server clock, and
/// a cover that fills as the buff runs out; pressing an icon shows its description. Removed icons
/// are parked at the end of the list and reused, never destroyed.
/// </summary>
public class BuffViewController : IUIController
{
    internal const string TemplateName = "BuffIconItem";
    private const string ParkedName = "nouse";
    private const int PoisonBuffId = 11;

    private IngameView? m_View;
    private Transform? m_BuffTemplateNode;
    private LocalizationManager? m_LocalizationMgr;
    private ProfileManager? m_ProfileManager;
    /// <summary>
    /// Number of icons in use, and so the child index of the next spare one. It must change
    /// together with the sibling order: adding takes the child at this index, removing moves a
    /// child to the end and lowers it.
    /// </summary>
    private int m_BuffItemCount;
    private BuffListModel? m_BuffListModel;
    private readonly LocalEventManager.OnEventHandler _handler;
    private readonly EventTriggerListener.VoidDelegate _showDesc;
    private readonly EventTriggerListener.VoidDelegate _hideDesc;

    public BuffViewController(BuffListModel? model)
    {
        m_BuffListModel = model;
        // Kept in fields so that removal passes the same delegate that was added, and all icons
        // share one pair of press handlers.
        _handler = _onEventHandler;
        _showDesc = static go => SetDesc(go, true);
        _hideDesc = static go => SetDesc(go, false);
    }

    public void OnDestroy()
    {
        m_BuffListModel = null;
        m_View = null;
        m_BuffTemplateNode = null;
        m_LocalizationMgr = null;
        m_ProfileManager = null;
    }

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        m_LocalizationMgr = Manager.Get<LocalizationManager>();
        m_ProfileManager = Manager.Get<ProfileManager>();
        m_BuffTemplateNode = m_View?.BuffListTf?.Find(TemplateName);
        // The template stays a child of the list, so it counts as a spare icon and can be handed
        // out like one.
        m_BuffTemplateNode?.SceneObject.SetActiveExt(false);
        m_BuffItemCount = 0;
        // Needs the profile and localisation managers fetched above.
        PrepareTexts();
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BuffAdded, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BuffRemoved, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BuffUpdate, _handler);
    }

    public void CloseView()
    {
        // OnDestroy does not unsubscribe, so this has to mirror the three registrations of
        // CreateView.
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BuffAdded, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BuffRemoved, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BuffUpdate, _handler);
    }

    public void OnShow()
    {
        if (m_BuffListModel == null) return;
        foreach (var pair in m_BuffListModel.BuffList)
        {
            // A second show keeps the icons it already has instead of adding them twice.
            if (FindIcon(pair.Key) == null) _addBuffIcon(pair.Key, pair.Value.BuffEndTime);
        }
    }

    public void OnHide()
    {
    }

    public void Update()
    {
        var list = m_View?.BuffListTf;
        if (list == null) return;
        // Backwards: drawing the time may park an icon at the end of the list.
        for (int i = list.ChildCount - 1; i >= 0; i--)
        {
            var child = list.GetChild(i);
            // Spare icons, and the template while unused, are inactive and have no countdown to
            // draw.
            if (!child.SceneObject.ActiveSelf) continue;
            var info = child.SceneObject.GetComponent<BuffDataInfo>();
            // Parking child 2 of 5 moves the old children 3 and 4 down by one, but both were
            // already visited, so no icon is skipped.
            if (info != null) _drawBuffTime(child, info);
        }
    }

    private void _onEventHandler(int moduleEvent, EventParam? param)
    {
        var model = m_BuffListModel;
        if (model == null || param?.eParam is not GameEntity entity || entity.BeDestory) return;
        // Buff events of other entities are dropped here; iParam carries the buff id and lParam
        // the end time in server milliseconds.
        if (!ReferenceEquals(entity, Manager.Get<FightGame>()?.localPlayer)) return;
        switch ((UILocalEvent)moduleEvent)
        {
            case UILocalEvent.Korvane_ECS_UI_BuffAdded:
                if (model.AddBuff(param.iParam, param.lParam)) _addBuffIcon(param.iParam, param.lParam);
                break;
            case UILocalEvent.Korvane_ECS_UI_BuffRemoved:
                if (model.RemoveBuff(param.iParam)) _removeBuffIcon(param.iParam);
                break;
            case UILocalEvent.Korvane_ECS_UI_BuffUpdate:
                if (model.UpdateBuff(param.iParam, param.lParam)) _updateBuffIcon(param.iParam, param.lParam);
                break;
        }
    }

    private void _addBuffIcon(int buffId, long endTime)
    {
        var list = m_View?.BuffListTf;
        var row = m_ProfileManager?.GetBuffDataByID(buffId);
        // A buff without a table row or an icon path gets no icon and leaves the count alone,
        // although the model may hold it.
        if (list == null || row == null || string.IsNullOrEmpty(row.buffIcon) || m_BuffTemplateNode == null) return;
        Transform icon;
        // With only the template in the list, the first buff takes the template itself (0 < 1) and
        // the second finds 1 < 1 false and makes a copy.
        if (m_BuffItemCount < list.ChildCount)
        {
            icon = list.GetChild(m_BuffItemCount);
        }
        else
        {
            icon = SceneObject.Instantiate(m_BuffTemplateNode.SceneObject, list).Transform;
            icon.LocalRotation = Quaternion.Identity;
            icon.LocalPosition = Vector3.Zero;
            icon.LocalScale = Vector3.One;
        }
        icon.SceneObject.Name = NumberText.Of(buffId);
        icon.SceneObject.SetActiveExt(true);
        // A reused icon already has its data component; adding another would leave two on the same
        // object.
        var info = icon.SceneObject.GetComponent<BuffDataInfo>() ?? icon.SceneObject.AddComponent<BuffDataInfo>();
        info._buffId = buffId;
        info._buffEndTime = endTime;
        // Zero differs from the rounded-up seconds of any time still left, so the first draw
        // writes the text over what the icon showed before.
        info._restTimeSec = 0;
        _drawBuffUi(icon, row);
        // Counted before the time is drawn, because an end time already past makes that draw park
        // the icon and lower the count again.
        m_BuffItemCount++;
        _drawBuffTime(icon, info);
    }

    private void _drawBuffUi(Transform icon, BuffInfosData row)
    {
        var name = icon.Find("name")?.SceneObject.GetComponent<Text>();
        if (name != null) name.Value = Localise(row.buff_Name);
        Util.SetImage(icon.Find("icon")?.SceneObject.GetComponent<Image>(), row.buffIcon);
        var desc = icon.Find("descPanel/desc")?.SceneObject.GetComponent<Text>();
        if (desc != null) desc.Value = Localise(row.buffDesc);
        // A reused icon may have been parked while pressed, with its description still open.
        icon.Find("descPanel")?.SceneObject.SetActiveExt(false);
        var listener = EventTriggerListener.Get(icon.SceneObject);
        // Assigned rather than added, so reusing an icon does not stack handlers.
        listener.onDown = _showDesc;
        listener.onUp = _hideDesc;
    }

    private void _drawBuffTime(Transform icon, BuffDataInfo info)
    {
        long remaining = info._buffEndTime - TimeManager.GetServerTime();
        // Exactly 0 ms left still keeps the icon; it goes once the server clock is past the end.
        // Only the icon is removed here, the model keeps its entry.
        if (remaining < 0)
        {
            _removeBuffIcon(info._buffId);
            return;
        }
        // Rounded up, so 1500 ms reads as 2 and the last millisecond still as 1. The text is
        // touched only when this number changes, the cover on every call.
        int seconds = (int)MathF.Ceiling(remaining * 0.001f);
        if (seconds != info._restTimeSec)
        {
            info._restTimeSec = seconds;
            var text = icon.Find("restTime")?.SceneObject.GetComponent<Text>();
            if (text != null) text.Value = RestText(seconds);
        }
        var cover = icon.Find("coolDown")?.SceneObject.GetComponent<Image>();
        // With 2500 ms left of a 10 second buff the fill is 1 - 2500 / 10000 = 0.75. A missing row
        // counts as duration 0.
        if (cover != null) cover.FillAmount = CoverFill(remaining, m_ProfileManager?.GetBuffDataByID(info._buffId)?.buff_duration ?? 0);
    }

    /// <summary>0 with the whole duration left, 1 at the end; a buff without a duration shows a full cover instead of dividing by zero.</summary>
    internal static float CoverFill(long remainingMs, int durationSeconds) =>
        durationSeconds <= 0 ? 1f : 1f - remainingMs / (durationSeconds * 1000f);

    private void _updateBuffIcon(int buffId, long endTime)
    {
        // The model has already taken the new end time when this returns; the icon goes on
        // counting to its old one.
        if (buffId == PoisonBuffId) return;
        var icon = FindIcon(buffId);
        var info = icon?.SceneObject.GetComponent<BuffDataInfo>();
        if (icon == null || info == null)
        {
            Log.Error("BuffViewController: no icon for buff " + buffId + ", end time " + endTime);
            return;
        }
        info._buffId = buffId;
        info._buffEndTime = endTime;
        info._restTimeSec = 0;
        _drawBuffTime(icon, info);
    }

    private void _removeBuffIcon(int buffId)
    {
        var icon = FindIcon(buffId);
        // An icon that ran out by the clock is already parked when its removal event arrives;
        // returning here keeps the count from dropping twice.
        if (icon == null) return;
        icon.SetAsLastSibling();
        icon.SceneObject.SetActiveExt(false);
        // Without the new name, a lookup for this buff would still find the parked icon.
        icon.SceneObject.Name = ParkedName;
        m_BuffItemCount--;
    }

    private Transform? FindIcon(int buffId)
    {
        var list = m_View?.BuffListTf;
        if (list == null) return null;
        string name = NumberText.Of(buffId);
        for (int i = 0; i < list.ChildCount; i++)
        {
            var child = list.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    // The remaining-time texts ("12" and the localised seconds mark) by second, made when the
    // view opens for the longest buff of the table, so a buff's countdown makes no text.
    private string?[] _restTexts = Array.Empty<string?>();
    /// <summary>
    /// The seconds mark the kept texts were built with, compared on use to notice a change of
    /// language.
    /// </summary>
    private string? _restSuffix;

    // The buffs' icon names and countdowns take kept texts: they are made here, at the view's opening.
    private void PrepareTexts()
    {
        var rows = m_ProfileManager?.Get<BuffInfos>()?.infos;
        int longest = 0;
        if (rows != null)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                if (rows[i] == null) continue;
                // The result is dropped on purpose: the call makes the number text ahead of its
                // first use as an icon name.
                NumberText.Of(rows[i].tblId);
                longest = Math.Max(longest, rows[i].buff_duration);
            }
        }
        m_BuffListModel?.Reserve(rows?.Count ?? 0);
        _restSuffix = Localise("Time_Second");
        // Covers 0 to longest + 1: for a longest buff of 30 seconds, 32 texts, the last being 31
        // for a remaining time slightly above the full duration.
        _restTexts = new string?[longest + 2];
        for (int i = 0; i < _restTexts.Length; i++) _restTexts[i] = string.Concat(NumberText.Of(i), _restSuffix);
    }

    private string RestText(int seconds)
    {
        string suffix = Localise("Time_Second");
        // The unsigned comparison rejects negative seconds and those past the end in one test;
        // both fall through to a newly joined text.
        if ((uint)seconds < (uint)_restTexts.Length && suffix == _restSuffix) return _restTexts[seconds]!;
        return string.Concat(NumberText.Of(seconds), suffix);
    }

    /// <summary>
    /// A null key gives an empty text; without a manager or a translation the key itself is shown.
    /// </summary>
    private string Localise(string? key) => key == null ? string.Empty : m_LocalizationMgr?.Get(key, "Common") ?? key;

    private static void SetDesc(SceneObject icon, bool show) => icon.Transform.Find("descPanel")?.SceneObject.SetActiveExt(show);
}
