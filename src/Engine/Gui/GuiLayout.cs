/*
 * Places controls without explicit coordinates by keeping a stack of open groups, each with a
 * cursor that moves down or across as items are added. BeginPass must run first in a pass: it puts
 * a root group covering the screen on the stack. Control methods ask GetRect for a rectangle,
 * which advances the innermost group, and hand it to Gui. Closing a nested group advances its
 * parent by the size found. Group records are static and reused in call order, so totals from one
 * pass supply automatic sizes and flexible shares in the next; a changed order of groups reads
 * another group's totals.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Automatic placement for <see cref="Gui"/> controls: areas, vertical and horizontal groups,
/// fixed and flexible space, and scroll views whose content grows with what is put in them.
/// A width or height of 0 means "automatic": the group's width (vertical groups) or the text's
/// width (horizontal groups), and one text line high. Flexible space and scroll views without a
/// height share what the group's other content left free in the previous pass, so layouts
/// settle after one frame. Groups are matched between passes by their order of calls.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Gap added after each item, the last one included; group lengths take that last gap off
    /// again.
    /// </summary>
    private const float Spacing = 2f;
    /// <summary>
    /// Kept from pass to pass; a record's index is the group's place in the order of Take calls.
    /// </summary>
    private static readonly List<Group> Pool = new();
    private static readonly Stack<Group> Open = new();
    private static int _sequence;

    private sealed class Group
    {
        public bool Vertical;
        /// <summary>
        /// Set for scroll content, whose length has no limit and so leaves no free space to share.
        /// </summary>
        public bool Unbounded;
        public bool Scroll;
        /// <summary>
        /// Marks where PopFixed stops and what EndGroup refuses to close.
        /// </summary>
        public bool Area;
        public GuiRect Rect;
        public float FixedWidth;
        public float FixedHeight;
        /// <summary>
        /// Offset of the next item from the group's start along its direction, trailing gap
        /// included.
        /// </summary>
        public float Cursor;
        /// <summary>
        /// Largest item size across the group's direction.
        /// </summary>
        public float Cross;
        /// <summary>
        /// Length of the fixed items plus one gap for every item, flexible ones included.
        /// </summary>
        public float Fixed;
        public int Flex;
        public float PrevFixed;
        public int PrevFlex;
        public float PrevMain;
        public float PrevCross;
        public GuiRect ScrollRect;

        /// <summary>
        /// Saves the last pass's totals before clearing them, so it may run only once per pass on a
        /// record. Three items of 20 pixels leave Cursor at 66, which gives a PrevMain of 64.
        /// </summary>
        public void Begin()
        {
            PrevFixed = Fixed;
            PrevFlex = Flex;
            PrevMain = Math.Max(0, Cursor - Spacing);
            PrevCross = Cross;
            Cursor = 0;
            Cross = 0;
            Fixed = 0;
            Flex = 0;
        }

        /// <summary>
        /// Divides the free length by the number of flexible items, both as counted in the last
        /// pass. A 200-pixel column with one 20-pixel button and two flexible spaces has a
        /// PrevFixed of 22 + 2 + 2 = 26, so each space gets 87. The result is 0 for a new record,
        /// and also when the fixed content overfills the group.
        /// </summary>
        public float FlexUnit()
        {
            if (Unbounded || PrevFlex == 0) return 0;
            float extent = Vertical ? Rect.Height : Rect.Width;
            return Math.Max(0, (extent - PrevFixed) / PrevFlex);
        }
    }

    /// <summary>
    /// Clearing the stack drops groups left open by the last pass, and rewinding the sequence lets
    /// the same order of calls meet the same records again. The root takes index 0.
    /// </summary>
    internal static void BeginPass()
    {
        Open.Clear();
        _sequence = 0;
        var root = Take();
        root.Vertical = true;
        root.Unbounded = false;
        root.Rect = new GuiRect(0, 0, Screen.Width, Screen.Height);
        Open.Push(root);
    }

    /// <summary>
    /// Hands out the next record, adding one only when the pool runs out. Vertical, Unbounded and
    /// Rect keep their old values here, so the caller must set them.
    /// </summary>
    private static Group Take()
    {
        if (_sequence == Pool.Count) Pool.Add(new Group());
        var g = Pool[_sequence++];
        g.Begin();
        g.Scroll = false;
        g.Area = false;
        g.FixedWidth = 0;
        g.FixedHeight = 0;
        return g;
    }

    private static Group Current
    {
        get
        {
            Gui.BeginPass(); // layout may make the frame's first call
            // Peek throws on an empty stack, so this relies on the root pushed by BeginPass.
            return Open.Peek();
        }
    }

    internal static void BeginWindow(GuiRect content) => PushFixed(content);

    internal static void EndWindow() => PopFixed();

    private static void PushFixed(GuiRect rect)
    {
        var g = Take();
        g.Vertical = true;
        g.Unbounded = false;
        g.Area = true;
        g.Rect = rect;
        Open.Push(g);
    }

    /// <summary>Closes the innermost area or window, and any group left open inside it.</summary>
    private static void PopFixed()
    {
        // The root stays even when no area is open, because Current needs a group to peek at.
        // Groups dropped on the way do not advance their parents.
        while (Open.Count > 1)
        {
            if (Open.Pop().Area) return;
        }
    }

    /// <summary>A fixed area with its own vertical layout; positions inside it are relative to it.</summary>
    public static void BeginArea(GuiRect rect)
    {
        // The pass must have begun before the push below, since beginning one clears the stack.
        _ = Current;
        Gui.BeginGroup(rect);
        // The area takes no place in the enclosing group, whose cursor stays where it was.
        PushFixed(new GuiRect(0, 0, rect.Width, rect.Height));
    }

    public static void EndArea()
    {
        PopFixed();
        Gui.EndGroup();
    }

    public static void BeginVertical(float width = 0, float height = 0) => BeginGroup(true, width, height);

    /// <summary>
    /// Closes the innermost group whatever its direction, just as EndHorizontal does.
    /// </summary>
    public static void EndVertical() => EndGroup();

    public static void BeginHorizontal(float width = 0, float height = 0) => BeginGroup(false, width, height);

    public static void EndHorizontal() => EndGroup();

    /// <summary>
    /// Puts the group at the parent's cursor but leaves that cursor alone; EndGroup moves it once
    /// the content's size is known.
    /// </summary>
    private static void BeginGroup(bool vertical, float width, float height)
    {
        var parent = Current;
        var g = Take();
        g.Vertical = vertical;
        g.Unbounded = false;
        g.FixedWidth = width;
        g.FixedHeight = height;
        float w, h;
        if (parent.Vertical)
        {
            w = width > 0 ? width : parent.Rect.Width;
            // The automatic size along the parent's direction comes from the last pass: PrevMain
            // if the group runs the same way, PrevCross if it runs across. A new record gives 0
            // for both.
            h = height > 0 ? height : vertical ? g.PrevMain : g.PrevCross;
        }
        else
        {
            w = width > 0 ? width : vertical ? g.PrevCross : g.PrevMain;
            h = height > 0 ? height : parent.Rect.Height;
        }
        var origin = NextOrigin(parent);
        g.Rect = new GuiRect(origin.X, origin.Y, w, h);
        Open.Push(g);
    }

    private static void EndGroup()
    {
        // The root and areas are not closed here, so a surplus end call leaves them open.
        if (Open.Count <= 1 || Open.Peek().Area) return;
        var g = Open.Pop();
        var parent = Open.Peek();
        float main = Math.Max(0, g.Cursor - Spacing);
        // A row with items 50 and 30 wide has its Cursor at 84 and reports 82. An automatic column
        // fills a vertical parent's width, but in a row it is only as wide as its widest item.
        float w = g.FixedWidth > 0 ? g.FixedWidth : g.Vertical ? (parent.Vertical ? g.Rect.Width : g.Cross) : main;
        float h = g.FixedHeight > 0 ? g.FixedHeight : g.Vertical ? main : Math.Max(g.Cross, 0);
        Advance(parent, w, h, flexible: false);
    }

    private static Vector2 NextOrigin(Group g) =>
        g.Vertical ? new Vector2(g.Rect.X, g.Rect.Y + g.Cursor) : new Vector2(g.Rect.X + g.Cursor, g.Rect.Y);

    private static void Advance(Group g, float width, float height, bool flexible)
    {
        float main = g.Vertical ? height : width;
        float cross = g.Vertical ? width : height;
        g.Cursor += main + Spacing;
        // A flexible item adds only its gap to Fixed; counting its size too would shrink its own
        // share in the next pass.
        if (!flexible) g.Fixed += main + Spacing;
        else g.Fixed += Spacing;
        g.Cross = Math.Max(g.Cross, cross);
    }

    /// <summary>Takes the next place of the current group for a control of the given or measured size.</summary>
    public static GuiRect GetRect(string text, GuiStyle style, float width = 0, float height = 0)
    {
        var g = Current;
        var size = Gui.CalcSize(text, style);
        float w = width > 0 ? width : g.Vertical ? g.Rect.Width : size.X;
        float h = height > 0 ? height : size.Y;
        // Read before Advance, which moves the cursor past this item.
        var origin = NextOrigin(g);
        Advance(g, w, h, flexible: false);
        return new GuiRect(origin.X, origin.Y, w, h);
    }

    public static void Space(float pixels)
    {
        var g = Current;
        if (g.Vertical) Advance(g, 0, pixels, false);
        else Advance(g, pixels, 0, false);
    }

    /// <summary>Space that takes an equal share of what the group's content leaves free.</summary>
    public static void FlexibleSpace()
    {
        var g = Current;
        float unit = g.FlexUnit();
        // Counted for the next pass; the unit above already rests on the last one, so calls
        // earlier or later in the group get equal shares.
        g.Flex++;
        if (g.Vertical) Advance(g, 0, unit, true);
        else Advance(g, unit, 0, true);
    }

    public static void Label(string text, GuiStyle? style = null, float width = 0, float height = 0)
    {
        var s = style ?? Gui.Skin.Label;
        Gui.Label(GetRect(text, s, width, height), text, s);
    }

    public static void Label(GuiContent content, GuiStyle? style = null, float width = 0, float height = 0) => Label(content.Text, style, width, height);

    public static void Box(string text, GuiStyle? style = null, float width = 0, float height = 0)
    {
        var s = style ?? Gui.Skin.Box;
        Gui.Box(GetRect(text, s, width, height), text, s);
    }

    public static bool Button(string text, GuiStyle? style = null, float width = 0, float height = 0)
    {
        var s = style ?? Gui.Skin.Button;
        return Gui.Button(GetRect(text, s, width, height), text, s);
    }

    public static bool Button(GuiContent content, GuiStyle? style = null, float width = 0, float height = 0) => Button(content.Text, style, width, height);

    public static bool Toggle(bool value, string text, GuiStyle? style = null, float width = 0, float height = 0)
    {
        var s = style ?? Gui.Skin.Toggle;
        var rect = GetRect(text, s, width > 0 ? width : 0, height);
        if (width <= 0 && !Open.Peek().Vertical) rect.Width += Gui.FontOf(s) + 8;
        return Gui.Toggle(rect, value, text, s);
    }

    public static string TextField(string text, GuiStyle? style = null, float width = 0, float height = 0)
    {
        var s = style ?? Gui.Skin.TextField;
        // In a row the field grows with its text but not below 120: text 60 wide gives 120, text
        // 150 wide gives 170. In a column the 0 lets GetRect take the group's width. The count is
        // tested because the stack may still be empty before GetRect starts the pass.
        float w = width > 0 ? width : Open.Count > 0 && !Open.Peek().Vertical ? Math.Max(120, Gui.CalcSize(text, s).X + 20) : 0;
        return Gui.TextField(GetRect(text ?? string.Empty, s, w, height), text ?? string.Empty, s);
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, float width = 0, float height = 0)
    {
        var s = Gui.Skin.HorizontalSlider;
        // A slider has no text to take a width from, so in a row it falls back to 120.
        float w = width > 0 ? width : Open.Count > 0 && !Open.Peek().Vertical ? 120 : 0;
        return Gui.HorizontalSlider(GetRect(string.Empty, s, w, height > 0 ? height : Gui.FontOf(s) + 6), value, leftValue, rightValue);
    }

    /// <summary>
    /// A scroll view in the layout: as wide as the group and, without a height, taking the free
    /// space like <see cref="FlexibleSpace"/>. Content placed until <see cref="EndScrollView"/> stacks
    /// vertically and sets how far it scrolls.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float width = 0, float height = 0)
    {
        var parent = Current;
        // Unlike BeginGroup, this advances the parent at once, as the view's outer size does not
        // depend on its content. The origin must therefore be taken first.
        var origin = NextOrigin(parent);
        float w, h;
        if (parent.Vertical)
        {
            w = width > 0 ? width : parent.Rect.Width;
            if (height > 0)
            {
                h = height;
                Advance(parent, w, h, false);
            }
            else
            {
                // The height is 0 while the parent has no flexible items recorded from an earlier
                // pass.
                h = parent.FlexUnit();
                parent.Flex++;
                Advance(parent, w, h, true);
            }
        }
        else
        {
            h = height > 0 ? height : parent.Rect.Height;
            if (width > 0)
            {
                w = width;
                Advance(parent, w, h, false);
            }
            else
            {
                // In a row the flexible share sets the width instead of the height.
                w = parent.FlexUnit();
                parent.Flex++;
                Advance(parent, w, h, true);
            }
        }
        var g = Take();
        g.Vertical = true;
        g.Unbounded = true;
        g.Scroll = true;
        g.Area = false;
        var view = new GuiRect(origin.X, origin.Y, w, h);
        g.ScrollRect = view;
        // The scrollable height is that of the last pass's content, so added items extend the
        // scroll range one pass later.
        var content = new GuiRect(0, 0, w, Math.Max(g.PrevMain, 0));
        scrollPosition = Gui.BeginScrollView(view, scrollPosition, content);
        g.Rect = new GuiRect(0, 0, w, float.MaxValue);
        Open.Push(g);
        // No position is stored here; the caller keeps the returned one and passes it in next
        // time.
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        // Does nothing unless the scroll view is innermost, so groups opened inside it must be
        // closed first.
        if (Open.Count > 1 && Open.Peek().Scroll)
        {
            Open.Pop();
            Gui.EndScrollView();
        }
    }

    /// <summary>
    /// Dropping the records also forgets the measured sizes, so the next pass lays out like a first
    /// one.
    /// </summary>
    internal static void Reset()
    {
        Pool.Clear();
        Open.Clear();
        _sequence = 0;
    }
}
