using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using Korvane.Utils;

public partial class CoolDownWindow
{
    /// <summary>
    /// A single-choice list over a horizontal scroll view: remembers the selected entry, tells a
    /// callback of each change and scrolls the content so the selected entry comes into view.
    /// </summary>
    public class ChooseItemComponent
    {
        public ScrollRect? ScrollRect;
        public Transform Content;
        public SceneObject? CurrentObj;
        public Action<SceneObject?, SceneObject?>? SetCurrentCallBack;
        public bool m_IsNeedAutoSetPos;
        private readonly SceneObject? _template;

        public ChooseItemComponent(Transform scrollView, Transform content, SceneObject? template)
        {
            ScrollRect = scrollView.SceneObject.GetComponent<ScrollRect>();
            Content = content;
            _template = template;
            CurrentObj = null;
        }

        internal SceneObject? Template => _template;

        /// <summary>Selects the entry; true when it changed (or was forced) and the callback was told.</summary>
        public bool SetCurrent(SceneObject? select, bool force)
        {
            if (!force && ReferenceEquals(select, CurrentObj)) return false;
            SetCurrentCallBack?.Invoke(CurrentObj, select);
            CurrentObj = select;
            return true;
        }

        public void OnClickToSelect(SceneObject? select) => SetCurrent(select, false);

        /// <summary>Puts entry i of n at the fraction (i + 1) / n of the content's overflow; waits for a content without width yet.</summary>
        public void AutoSetContentPosByCurrent()
        {
            var content = Content.SceneObject.GetComponent<RectTransform>();
            if (content == null) return;
            if (CurrentObj == null || CurrentObj.IsDestroyed)
            {
                content.AnchoredPosition = Vector2.Zero;
                return;
            }
            int i = CurrentObj.Transform.GetSiblingIndex();
            float w = content.Rect.Width;
            if (MathF.Abs(w) < 0.001f)
            {
                m_IsNeedAutoSetPos = true;
                return;
            }
            m_IsNeedAutoSetPos = false;
            float v = ScrollRect?.SceneObject.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
            int n = Content.ChildCount;
            float overflow = MathF.Max(0f, w - v);
            content.AnchoredPosition = new Vector2(-(i + 1) / (float)n * overflow, 0f);
        }

        public void UpdateForAutoSetPos()
        {
            if (m_IsNeedAutoSetPos) AutoSetContentPosByCurrent();
        }
    }

    /// <summary>Fills the actor list from the model's actors, reusing entries named after their item id.</summary>
    public void CreateItems() => FillItems(listen: true);

    // The fill of a show: the entries made with the view are drawn again (picture, name, no mark);
    // their clicks stay as they were given. An entry that is missing is made as at the first fill.
    private void RefreshItems() => FillItems(listen: false);

    // The entries made for the model's actors, by item id, for the shows to find without their names.
    private readonly List<(int ItemId, SceneObject Entry)> _actorEntries = new();

    /// <summary>The entry of an actor item in the list; null when it has none.</summary>
    private SceneObject? ActorEntry(int itemId)
    {
        for (int i = 0; i < _actorEntries.Count; i++)
        {
            var (id, entry) = _actorEntries[i];
            if (id == itemId && !entry.IsDestroyed) return entry;
        }
        return m_ActorChoose?.Content.Find(NumberText.Of(itemId))?.SceneObject;
    }

    private void FillItems(bool listen)
    {
        var list = m_ActorChoose;
        var actors = m_Model?.ActorsList;
        if (list == null || actors == null) return;
        var profiles = Manager.Get<ProfileManager>();
        var localization = Manager.Get<LocalizationManager>();
        for (int n = 0; n < actors.Count; n++)
        {
            int itemId = actors[n];
            var item = profiles?.GetItemDataById(itemId);
            var actor = item == null ? null : profiles!.GetActorInfoByID(item.item_id);
            var entry = listen ? null : ActorEntry(itemId);
            string name = entry?.Name ?? NumberText.Of(itemId);
            entry ??= list.Content.Find(name)?.SceneObject;
            bool made = false;
            if (entry == null)
            {
                if (list.Template == null) return;
                entry = SceneObject.Instantiate(list.Template, list.Content);
                entry.Transform.LocalScale = Vector3.One;
                made = true;
            }
            if (ActorEntryIndex(entry) < 0) _actorEntries.Add((itemId, entry));
            RespawnImages.Set(entry.Transform.Find("Icon")?.SceneObject.GetComponent<Image>(), actor?.icon_filename);
            entry.Transform.Find("HighLight")?.SceneObject.SetActiveExt(false);
            entry.Name = name;
            var label = entry.Transform.Find("Name")?.SceneObject.GetComponent<Text>();
            if (label != null && actor != null) label.Value = localization?.Get(actor.name, "Actor") ?? actor.name;
            if (listen || made) ListenToClick(entry);
        }
    }

    // A click on the entry selects it. Made apart from the fill, whose shows make no closure.
    private void ListenToClick(SceneObject entry)
    {
        var button = entry.GetComponent<Button>();
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => m_ActorChoose?.OnClickToSelect(entry));
    }

    private int ActorEntryIndex(SceneObject entry)
    {
        for (int i = 0; i < _actorEntries.Count; i++)
        {
            if (ReferenceEquals(_actorEntries[i].Entry, entry)) return i;
        }
        return -1;
    }

    public void OnClickNewActorItem(SceneObject? oldobj, SceneObject? currobj) => SetSelectActorView(oldobj, currobj);

    public void SetSelectActorView(SceneObject? oldobj, SceneObject? currobj)
    {
        if (oldobj != null && !oldobj.IsDestroyed) oldobj.Transform.Find("HighLight")?.SceneObject.SetActive(false);
        if (currobj != null && !currobj.IsDestroyed) currobj.Transform.Find("HighLight")?.SceneObject.SetActive(true);
    }

    public void OnClickNewWeaponItem(SceneObject? oldobj, SceneObject? currobj) => SetSelectWeaponView(oldobj, currobj);

    public void SetSelectWeaponView(SceneObject? oldobj, SceneObject? currobj)
    {
        if (oldobj != null && !oldobj.IsDestroyed)
        {
            oldobj.Transform.Find("Selected")?.SceneObject.SetActive(false);
            oldobj.Transform.Find("DisSelected")?.SceneObject.SetActive(true);
        }
        if (currobj != null && !currobj.IsDestroyed)
        {
            currobj.Transform.Find("Selected")?.SceneObject.SetActive(true);
            currobj.Transform.Find("DisSelected")?.SceneObject.SetActive(false);
        }
    }
}
