/*
 * Turns tagged markup, or elements queued by hand, into positioned pieces of text, images and
 * animations on wrapped lines. Parsing cuts the content into tag items, reads their attributes and
 * queues elements for them; reloadData measures the queue into _elemRenderArr, with text split
 * into single characters, and formatRenderers breaks those pieces into lines and passes them to
 * Realise. A layout empties the queue _richElements, so elements have to be inserted again before
 * the next one. Positions start at x 0 on each line, and y falls as lines go down.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Lui;

/// <summary>
/// Decides the pivot that reloadData gives the rectangle: (0, 1) for LEFT_TOP and (0.5, 0.5) for
/// DESIGN_CENTER.
/// </summary>
public enum RichAlignType
{
    DESIGN_CENTER = 0,
    LEFT_TOP = 1,
}

/// <summary>Malformed rich-text markup; the layout is not run.</summary>
public sealed class LRichTextFormatException : FormatException
{
    public LRichTextFormatException(string message) : base(message)
    {
    }

    public LRichTextFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// Styled text, inline images and inline frame animations broken into lines no wider than
/// <see cref="maxLineWidth"/>: words wrap at blanks, Chinese characters break anywhere, runs of
/// one style on a line become one text child, and a click on a piece with a payload reaches
/// <see cref="onClickHandler"/>. Content comes as markup (<see cref="parseRichDefaultString"/>)
/// or element by element (<c>insertElement</c> then <see cref="reloadData"/>).
/// </summary>
[NoHotfix]
public partial class LRichText : Behaviour, IPointerClickHandler
{
    /// <summary>The provisional line step and the height of a line break.</summary>
    public const int LineStep = 27;

    /// <summary>The width a line-break piece is given (it takes no room on its line).</summary>
    public const int NewlineWidth = 10;

    public RichAlignType alignType = RichAlignType.LEFT_TOP;
    public int verticalSpace;
    public int maxLineWidth = 300;
    public Font? font;
    public Action<string>? onClickHandler;
    public int realLineHeight { get; protected set; }
    public int realLineWidth { get; protected set; }
    protected List<LRichElement> _richElements = new();
    /// <summary>
    /// Holds the pieces in content order: one per character, sprite or line break. BreakIntoLines
    /// looks back through lower indexes for a blank, so this order must be kept.
    /// </summary>
    protected List<LRenderElement> _elemRenderArr = new();
    protected List<LRichCacheElement> _cacheLabElements = new();
    protected List<LRichCacheElement> _cacheImgElements = new();
    protected List<LRichCacheElement> _cacheFramAnimElements = new();
    protected Dictionary<SceneObject, string> _objectDataMap = new();
    public int defaultLabSize = 20;
    /// <summary>
    /// Applies to a lab tag without a color and to plain text outside tags, which is read as a lab
    /// tag too. It passes through Colour, so a string that cannot be parsed makes such text throw.
    /// </summary>
    public string defaultLabColor = "#ff00ff";

    /// <summary>The elements queued since the last layout.</summary>
    public IReadOnlyList<LRichElement> QueuedElements => _richElements;

    /// <summary>The render pieces of the last layout.</summary>
    public IReadOnlyList<LRenderElement> RenderElements => _elemRenderArr;

    /// <summary>Each child the last layout shows, with its click payload.</summary>
    public IReadOnlyDictionary<SceneObject, string> ShownChildren => _objectDataMap;

    internal int LabelPoolCount => _cacheLabElements.Count;

    internal int ImagePoolCount => _cacheImgElements.Count;

    internal int AnimPoolCount => _cacheFramAnimElements.Count;

    private RectTransform Rect => RectTransform.Of(SceneObject);

    // ---- elements ----

    public void insertElement(string txt, Color color, int fontSize, bool isUnderLine, bool isOutLine, Color outLineColor, string data) =>
        _richElements.Add(new LRichElementText(color, txt, fontSize, isUnderLine, isOutLine, outLineColor, data));

    public void insertElement(string path, float fp, string data) => _richElements.Add(new LRichElementAnim(path, fp, data));

    public void insertElement(string path, string data) => _richElements.Add(new LRichElementImage(path, data));

    /// <summary>
    /// The number is ignored; passing an int merely selects this overload, so insertElement(0) and
    /// insertElement(5) both queue one line break.
    /// </summary>
    public void insertElement(int newline)
    {
        _ = newline;
        _richElements.Add(new LRichElementNewline());
    }

    // ---- markup ----

    public void parseRichDefaultString(string content, Action<string, Dictionary<string, string>>? specHandleFunc)
    {
        // Marks where this call's elements begin, so elements queued earlier by insertElement
        // survive a rollback. A tag handler may add elements but must not run reloadData, which
        // would empty the queue and leave this index stale.
        int queued = _richElements.Count;
        try
        {
            parseRichElemString(content, (name, attributes) => HandleBuiltinTag(name, attributes, specHandleFunc));
        }
        catch (LRichTextFormatException)
        {
            // Malformed markup adds nothing: what it queued before the fault goes too.
            _richElements.RemoveRange(queued, _richElements.Count - queued);
            // Leaves before reloadData, so the previous layout stays as it was while the caller
            // learns of the fault.
            throw;
        }
        // Stands outside the try because a missing sprite raises InvalidOperationException, which
        // is no markup fault; reloadData empties the queue itself in that case.
        reloadData();
    }

    /// <summary>
    /// Hands each item to the handler as soon as it is read, in content order, with plain text
    /// arriving as "lab". A fault in a later tag therefore surfaces after earlier items were
    /// delivered, and the caller has to undo those. Null content counts as empty.
    /// </summary>
    public void parseRichElemString(string content, Action<string, Dictionary<string, string>> handleFunc)
    {
        var items = executeParseRichElem(new List<string>(), content ?? string.Empty, 0);
        foreach (var item in items)
        {
            // The blank is required even without attributes: "<newline />" yields the item
            // "newline " and passes with an empty dictionary, while "<newline/>" throws.
            int blank = item.IndexOf(' ', StringComparison.Ordinal);
            if (blank < 0) throw new LRichTextFormatException("tag '" + item + "' has no blank after its name");
            string name = item[..blank];
            var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var part in SaftSplite(item[(blank + 1)..], ' '))
            {
                // Two blanks in a row between attributes produce an empty piece and end up here; a
                // single blank at the end of the tag does not.
                if (part.Length == 0) throw new LRichTextFormatException("empty attribute in tag '" + item + "'");
                if (part[0] == '"') throw new LRichTextFormatException("attribute starts with a quote in tag '" + item + "'");
                var pieces = SaftSplite(part, '=');
                // SaftSplite drops an empty last piece, so path= gives one piece and throws, while
                // path="" gives two and yields an empty value. Pieces after the second are
                // ignored: a=b=c reads as b.
                if (pieces.Length < 2) throw new LRichTextFormatException("attribute '" + part + "' has no '=' in tag '" + item + "'");
                string key = pieces[0].Trim();
                string value = pieces[1].Trim();
                // Blanks were trimmed before the quotes come off, so those inside the quotes
                // survive: txt=" a " keeps both of its blanks.
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value.Trim('"');
                else if (value == "\"") value = string.Empty;
                if (!attributes.TryAdd(key, value)) throw new LRichTextFormatException("attribute '" + key + "' twice in tag '" + item + "'");
            }
            handleFunc(name, attributes);
        }
    }

    /// <summary>
    /// Alternates text items and tag items, appending to the given list. For "a&lt;img
    /// path=x/&gt;b" it adds lab txt="a", then img path=x, then lab txt="b". Text between adjacent
    /// tags becomes an empty lab item, which later measures to no pieces.
    /// </summary>
    public List<string> executeParseRichElem(List<string> result, string content, int startIndex)
    {
        int start = startIndex;
        while (true)
        {
            int open = content.IndexOf('<', start);
            if (open < 0) break;
            result.Add(TextItem(content, start, open));
            int close = content.IndexOf("/>", open, StringComparison.Ordinal);
            if (close < 0)
            {
                // A '<' without a closing "/>" is no tag: the rest, including the '<', becomes the
                // final text item. The empty or plain text before it has already been added.
                start = open;
                break;
            }
            result.Add(content.Substring(open + 1, close - open - 1));
            start = close + 2;
        }
        result.Add(TextItem(content, start, content.Length));
        return result;
    }

    /// <summary>
    /// Wraps plain text in the form of a tag body, so it takes the same attribute path and receives
    /// the same defaults as a written lab tag.
    /// </summary>
    private static string TextItem(string content, int from, int to) => "lab txt=\"" + content[from..to] + "\"";

    /// <summary>
    /// Splits at the separator except between quotes, and keeps the quotes in the pieces for the
    /// caller to strip. Empty pieces in the middle are kept: "a  b" split at blanks gives "a", ""
    /// and "b".
    /// </summary>
    public string[] SaftSplite(string content, char separater)
    {
        var result = new List<string>();
        var piece = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < content.Length; i++)
        {
            char c = content[i];
            // A quote after a backslash does not switch the quoted state, and both characters stay
            // in the piece. The test for index 0 prevents a read before the string.
            if (c == '"' && (i == 0 || content[i - 1] != '\\'))
            {
                quoted = !quoted;
                piece.Append(c);
            }
            else if (c == separater && !quoted)
            {
                result.Add(piece.ToString());
                piece.Clear();
            }
            else
            {
                piece.Append(c);
            }
        }
        if (piece.Length > 0) result.Add(piece.ToString());
        return result.ToArray();
    }

    /// <summary>
    /// Queues one element for a built-in tag and fills absent attributes with defaults. Other names
    /// go to the special handler, or are skipped when there is none.
    /// </summary>
    internal void HandleBuiltinTag(string name, Dictionary<string, string> a, Action<string, Dictionary<string, string>>? special)
    {
        switch (name)
        {
            case "lab":
                insertElement(
                    Get(a, "txt") ?? string.Empty,
                    Colour(Get(a, "color") ?? defaultLabColor),
                    Get(a, "size") is { } size ? Integer(size) : defaultLabSize,
                    Get(a, "isUnderLine") is { } u && Flag(u),
                    Get(a, "isOutLine") is { } o && Flag(o),
                    Colour(Get(a, "outLineColor") ?? "#000000"),
                    Get(a, "data") ?? string.Empty);
                break;
            case "img":
                insertElement(Get(a, "path") ?? string.Empty, Get(a, "data") ?? string.Empty);
                break;
            case "anim":
                // An anim tag without a path fails here as a markup fault, whereas an img tag gets
                // an empty path and fails later, in MeasureSprite.
                string path = Get(a, "path") ?? throw new LRichTextFormatException("anim tag without path");
                insertElement(path, Get(a, "fps") is { } fps ? Number(fps) : 15f, Get(a, "data") ?? string.Empty);
                break;
            case "newline":
                insertElement(0);
                break;
            default:
                special?.Invoke(name, a);
                break;
        }
    }

    private static string? Get(Dictionary<string, string> a, string key) => a.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Rewraps the parse failure as LRichTextFormatException, the type parseRichDefaultString
    /// catches to roll back its queue.
    /// </summary>
    private static Color Colour(string text)
    {
        try
        {
            return LUtil.StringToColor(text);
        }
        catch (FormatException e)
        {
            throw new LRichTextFormatException("bad colour '" + text + "'", e);
        }
    }

    /// <summary>
    /// Accepts a sign and surrounding blanks but no fraction: " 20 " gives 20, "20.5" throws.
    /// </summary>
    private static int Integer(string text) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw new LRichTextFormatException("size '" + text + "' is not a whole number");

    private static bool Flag(string text) =>
        bool.TryParse(text, out bool v) ? v : throw new LRichTextFormatException("'" + text + "' is neither true nor false");

    /// <summary>
    /// Invariant culture makes "12.5" parse alike on devices whose locale writes a decimal comma.
    /// </summary>
    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw new LRichTextFormatException("fps '" + text + "' is not a number");

    public bool isChinese(string text)
    {
        foreach (char c in text)
        {
            if (c >= '\u4E00' && c <= '\u9FBB') return true;
        }
        return false;
    }

    /// <summary>
    /// Both ends of the range count. BreakIntoLines uses this test to let such a character start a
    /// line without looking for a blank.
    /// </summary>
    private static bool IsChinese(char c) => c >= '\u4E00' && c <= '\u9FBB';

    // ---- layout ----

    public void reloadData()
    {
        removeAllElements();
        if (alignType == RichAlignType.LEFT_TOP) Rect.Pivot = new Vector2(0, 1);
        else if (alignType == RichAlignType.DESIGN_CENTER) Rect.Pivot = new Vector2(0.5f, 0.5f);
        var activeFont = font ?? Font.Default;
        try
        {
            MeasureAll(activeFont);
        }
        finally
        {
            // A layout that stops on a missing sprite drops what it was given, so the next one starts clean.
            _richElements.Clear();
        }
        formatRenderers();
    }

    private void MeasureAll(Font activeFont)
    {
        foreach (var element in _richElements)
        {
            switch (element)
            {
                case LRichElementText text:
                    MeasureText(text, activeFont);
                    break;
                case LRichElementImage image:
                    _elemRenderArr.Add(MeasureSprite(RichType.IMAGE, image.path, 0, image.data));
                    break;
                case LRichElementAnim anim:
                    _elemRenderArr.Add(MeasureSprite(RichType.ANIM, anim.path, anim.fs, anim.data));
                    break;
                case LRichElementNewline:
                    _elemRenderArr.Add(new LRenderElement { type = RichType.NEWLINE, isNewLine = true });
                    break;
            }
        }
    }

    /// <summary>
    /// Gives every character its own piece so that a line can break between any two; MergeRuns
    /// joins neighbours of one style again afterwards. Empty text adds nothing.
    /// </summary>
    private void MeasureText(LRichElementText text, Font activeFont)
    {
        var generator = new LTextGenerator(activeFont, text.fontSize);
        foreach (char c in text.txt)
        {
            generator.Measure(c, out int w, out int h);
            _elemRenderArr.Add(new LRenderElement
            {
                type = RichType.TEXT,
                strChar = c.ToString(),
                width = w,
                height = h,
                isOutLine = text.isOutLine,
                isUnderLine = text.isUnderLine,
                outLineColor = text.outLineColor,
                font = activeFont,
                fontSize = text.fontSize,
                color = text.color,
                data = text.data,
            });
        }
    }

    private static LRenderElement MeasureSprite(RichType type, string path, float fs, string data)
    {
        // Stops the layout here, since a piece without a sprite has no size to place. Sprite sizes
        // below lose their fraction, so 31.9 counts as 31.
        var sprite = FindSprite(path) ?? throw new InvalidOperationException("rich text: no sprite for '" + path + "'");
        return new LRenderElement
        {
            type = type,
            width = (int)sprite.Rect.Width,
            height = (int)sprite.Rect.Height,
            data = data,
            path = path,
            fs = fs,
        };
    }

    /// <summary>The first sprite of the atlas (the path's directory part) whose name begins with the path's last part.</summary>
    internal static Sprite? FindSprite(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        SplitPath(path, out string atlas, out string name);
        return LLoadBundle.GetInstance().GetSpriteByName(atlas, name);
    }

    /// <summary>
    /// Cuts at the last slash: "ui/icons/coin" gives "ui/icons" and "coin", and "coin" gives an
    /// empty directory and "coin".
    /// </summary>
    internal static void SplitPath(string path, out string directory, out string last)
    {
        int slash = path.LastIndexOf('/');
        directory = slash < 0 ? string.Empty : path[..slash];
        last = slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// Works on pieces already measured. BreakIntoLines assigns each position afresh, so nothing
    /// depends on positions left by an earlier pass.
    /// </summary>
    public void formatRenderers()
    {
        var lines = BreakIntoLines(_elemRenderArr, maxLineWidth, out int height);
        realLineHeight = height;
        Realise(lines);
    }

    /// <summary>
    /// Line breaking, grouping, merging of style runs and stacking over the measured pieces; the
    /// pieces get their provisional positions in place and the lines hold the final pieces.
    /// </summary>
    internal static List<List<LRenderElement>> BreakIntoLines(List<LRenderElement> pieces, int maxWidth, out int totalHeight)
    {
        // Rows count from 1 and serve as line identity until stacking: pieces of row n share y =
        // -27 * n, whatever their heights.
        int row = 1;
        float x = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.isNewLine)
            {
                // The break piece sits on the row it opens, not on the one it ends. That gives the
                // new row a height of at least 27 even with nothing else on it, and x restarts at
                // 0 so the break takes no room.
                p.width = NewlineWidth;
                p.height = LineStep;
                p.pos = new Vector2(0, -LineStep * (row + 1));
                row++;
                x = 0;
                continue;
            }
            if (x + p.width <= maxWidth)
            {
                p.pos = new Vector2(x, -LineStep * row);
                x += p.width;
                continue;
            }
            // Sprites, blanks and Chinese characters may open a new line by themselves. Any other
            // character belongs to a word, which has to move as a whole if a blank precedes it on
            // this line.
            bool startsLineAlone = p.type != RichType.TEXT || (p.strChar != null && (p.strChar == " " || (p.strChar.Length > 0 && IsChinese(p.strChar[0]))));
            if (!startsLineAlone && i > 0)
            {
                float lineY = pieces[i - 1].pos.Y;
                int blank = -1;
                for (int j = i - 1; j >= 0; j--)
                {
                    // Comparing y confines the search to the current row; a blank on an earlier
                    // row is no place to break.
                    if (pieces[j].strChar == " " && pieces[j].pos.Y == lineY)
                    {
                        blank = j;
                        break;
                    }
                }
                if (blank > 0)
                {
                    // Moves everything after the blank to the next row, leaving the blank behind.
                    // With widths of 10 and a limit of 40, "ab cd" overflows at d: c goes to x 0,
                    // d to x 10, and the next piece starts at 20.
                    float a = 0;
                    for (int k = blank + 1; k <= i; k++)
                    {
                        pieces[k].pos = new Vector2(a, -LineStep * (row + 1));
                        a += pieces[k].width;
                    }
                    row++;
                    x = a;
                    continue;
                }
            }
            // Without a usable blank the piece itself opens the next row, so a word longer than
            // the line is cut at this character.
            p.pos = new Vector2(0, -LineStep * (row + 1));
            row++;
            x = p.width;
        }

        // Group by line (provisional y), in order of increasing line number.
        var groups = new SortedDictionary<int, List<LRenderElement>>();
        foreach (var p in pieces)
        {
            // Negating y makes the keys grow downwards, so the sorted dictionary yields the top
            // line first. Within a group the pieces keep their content order.
            int key = -(int)p.pos.Y;
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new List<LRenderElement>();
            g.Add(p);
        }

        var lines = new List<List<LRenderElement>>();
        foreach (var group in groups.Values) lines.Add(MergeRuns(group));

        // Stack: each line's lower edge at minus the sum of the line heights so far.
        int total = 0;
        float offset = 0;
        foreach (var line in lines)
        {
            int h = 0;
            foreach (var p in line) h = Math.Max(h, p.height);
            total += h;
            // Carries the difference between real heights and the provisional step. For heights 27
            // and 40 the offset is 0, then 13: the second line moves from -54 to -67, which is
            // minus the sum of both.
            offset = offset + h - LineStep;
            foreach (var p in line)
            {
                p.pos = new Vector2(p.pos.X, p.pos.Y - offset);
                // Needed when a row has no pieces. If the first piece is 400 wide and 100 high
                // with a limit of 300, it lands on row 2 and ends at y -127, so the total becomes
                // 127 instead of 100.
                total = Math.Max(total, (int)MathF.Abs(p.pos.Y));
            }
        }
        totalHeight = total;
        return lines;
    }

    /// <summary>
    /// Expects a non-empty group, which the grouping guarantees since a group is made for its first
    /// piece. Text is gathered into clones, so the single-character pieces in the source list keep
    /// their own strings.
    /// </summary>
    private static List<LRenderElement> MergeRuns(List<LRenderElement> group)
    {
        var line = new List<LRenderElement>();
        LRenderElement previous = group[0];
        LRenderElement? run = null;
        var runText = new StringBuilder();
        foreach (var p in group)
        {
            if (p.type == RichType.TEXT && previous.type == RichType.TEXT && run != null)
            {
                if (previous.isSameStyle(p))
                {
                    runText.Append(p.strChar);
                }
                else
                {
                    Emit(line, run, runText);
                    run = p.Clone();
                    runText.Clear().Append(p.strChar);
                }
            }
            else if (p.type != RichType.TEXT)
            {
                // A sprite or line break ends the open run, which must be emitted first to keep
                // the pieces in order. Clearing run makes the next character start a new one.
                if (run != null) Emit(line, run, runText);
                run = null;
                line.Add(p);
            }
            else
            {
                run = p.Clone();
                runText.Clear().Append(p.strChar);
            }
            previous = p;
        }
        // The last run has no following piece to close it, so it is emitted here.
        if (run != null) Emit(line, run, runText);
        return line;
    }

    private static void Emit(List<LRenderElement> line, LRenderElement run, StringBuilder text)
    {
        var piece = run.Clone();
        piece.strChar = text.ToString();
        line.Add(piece);
    }
}
