using Engine;

namespace Common;

public partial class UIManager
{
    /// <summary>
    /// The windows of one <see cref="WindowType"/> in creation order: hands each a layer id from the
    /// type's block and counts the holds that keep each window hidden, through which a shown
    /// "HideOther" window hides the lower windows of its container and gives them back.
    /// </summary>
    public sealed class WndContainer
    {
        /// <summary>One window of the container with its hold count.</summary>
        public sealed class WndItem
        {
            /// <summary>Holds that keep the window hidden: 1 for a new entry, 0 while shown.</summary>
            public int hide_depth;
            public Window wnd;
            public WndProf prof;

            public WndItem(Window wnd, WndProf prof)
            {
                hide_depth = 1;
                this.wnd = wnd;
                this.prof = prof;
            }
        }

        // The divisor that turns a layer back into an id, the same value as the offset.
        private const int LayerDivisor = 10;

        private readonly int _defaultLayer;
        private int _max_layer_id;
        private readonly int _layer_offset;
        private readonly List<int> _usedID = new();
        private readonly List<WndItem> _list = new();

        public WndContainer(int defaultLayer)
        {
            _defaultLayer = defaultLayer;
            _max_layer_id = defaultLayer;
            _layer_offset = 10;
        }

        /// <summary>The entries in the order the windows were added.</summary>
        public IReadOnlyList<WndItem> Items => _list;

        /// <summary>The id the next added window takes.</summary>
        public int NextId => _max_layer_id;

        public void AddWindow(Window window, WndProf profile)
        {
            var item = new WndItem(window, profile);
            int id = _max_layer_id++;
            _usedID.Add(id);
            window.layer = id * _layer_offset;
            _list.Add(item);
        }

        public void RemoveWindow(Window window, bool restore)
        {
            _ = restore;
            var item = Find(window);
            if (item == null) return;
            _usedID.Remove(window.layer / LayerDivisor);
            _list.Remove(item);
            _max_layer_id = _usedID.Count == 0 ? _defaultLayer : _usedID[^1] + 1;
        }

        public bool BringToTop(Window window)
        {
            var item = Find(window);
            if (item == null)
            {
                Log.Warning($"BringToTop: the window {window.GetName()} is not in this container.");
                return false;
            }
            _usedID.Remove(window.layer / LayerDivisor);
            int id = _usedID.Count == 0 ? _defaultLayer : _usedID[^1] + 1;
            _max_layer_id = id + 1;
            _usedID.Add(id);
            window.layer = id * _layer_offset;
            return true;
        }

        public Window? GetWindow(string name)
        {
            for (int i = 0; i < _list.Count; i++)
            {
                if (string.Equals(_list[i].wnd.GetName(), name, StringComparison.Ordinal)) return _list[i].wnd;
            }
            return null;
        }

        public List<Window> GetWindows()
        {
            var result = new List<Window>(_list.Count);
            for (int i = 0; i < _list.Count; i++) result.Add(_list[i].wnd);
            return result;
        }

        /// <summary>The window with the highest layer; on equal layers the earlier entry.</summary>
        public Window? GetTopWindow()
        {
            if (_list.Count == 0) return null;
            var top = _list[0].wnd;
            for (int i = 1; i < _list.Count; i++)
            {
                if (_list[i].wnd.layer > top.layer) top = _list[i].wnd;
            }
            return top;
        }

        /// <summary>Takes one hold away, or (for a never-shown entry with need_show) shows the window.</summary>
        public void ShowWindow(Window window, WndProf profile, bool need_show)
        {
            _ = profile;
            var item = Find(window);
            if (item == null) return;
            if (item.hide_depth == 1 && need_show)
            {
                window.Show();
                return;
            }
            item.hide_depth--;
            if (item.prof.showMode == WindowShowMode.HideOther && item.hide_depth == 0)
            {
                foreach (var lower in Lower(item)) HideWindow(lower, true, false);
            }
        }

        public void HideWindow(Window window, WndProf profile, bool need_hide, bool playAnim)
        {
            _ = profile;
            var item = Find(window);
            if (item != null) HideWindow(item, need_hide, playAnim);
        }

        /// <summary>Adds one hold, or (for a shown entry with need_hide) hides the window.</summary>
        public void HideWindow(WndItem item, bool need_hide, bool playAnim)
        {
            if (need_hide && item.hide_depth == 0)
            {
                item.wnd.Hide(playAnim);
                return;
            }
            int old = item.hide_depth;
            item.hide_depth = old + 1;
            if (item.prof.showMode == WindowShowMode.HideOther && old == 0)
            {
                foreach (var lower in Lower(item)) ShowWindow(lower.wnd, lower.prof, true);
            }
        }

        /// <summary>Empties the container; the windows themselves are not touched.</summary>
        public void Clear()
        {
            _list.Clear();
            _usedID.Clear();
            _max_layer_id = _defaultLayer;
        }

        internal WndItem? Find(Window window)
        {
            for (int i = 0; i < _list.Count; i++)
            {
                if (ReferenceEquals(_list[i].wnd, window)) return _list[i];
            }
            return null;
        }

        // The entries below an entry by layer, in entry order; taken as a copy because hiding and
        // showing them can come back here.
        private List<WndItem> Lower(WndItem item)
        {
            var result = new List<WndItem>();
            for (int i = 0; i < _list.Count; i++)
            {
                if (_list[i].wnd.layer < item.wnd.layer) result.Add(_list[i]);
            }
            return result;
        }
    }
}
