using System.Numerics;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the rectangle are not drawn.</summary>
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>One laid-out line: a range of characters and its width.</summary>
public struct TextLine
{
    public int Start;
    public int End;
    public float Width;
    public float Baseline;
    public float X;
}

/// <summary>
/// Draws a text in its rectangle with a font, size, alignment and line spacing; rich colour
/// tags colour parts of it. Lines wrap at spaces (and between wide characters, which need no
/// spaces) when <see cref="HorizontalOverflow"/> is <see cref="HorizontalWrapMode.Wrap"/>; a word
/// longer than the line breaks where it must. <see cref="ResizeTextForBestFit"/> picks the largest
/// size between the minimum and maximum at which the text fits. Glyphs are measured and
/// rasterised by <see cref="FontEngine.Provider"/>, at the pixel size the canvas scale gives.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private int _fontVersion = -1;

    private TextChar[] _chars = new TextChar[16];
    private GlyphMetrics[] _glyphs = new GlyphMetrics[16];
    private float[] _penX = new float[16];
    private TextLine[] _lines = new TextLine[4];
    private int _charCount;
    private int _lineCount;
    private int _visibleLines;
    private float _layoutScale = 1f;

    public string Value
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    public Font? Font { get => _font; set => Set(ref _font, value); }

    public int FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Clamp(value, 1, 1000)); }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f); }
    public bool SupportRichText { get => _richText; set => Set(ref _richText, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int ResizeTextMinSize { get => _minSize; set => Set(ref _minSize, Math.Max(1, value)); }
    public int ResizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, Math.Max(1, value)); }

    /// <summary>The size used in the latest layout (differs from <see cref="FontSize"/> with best fit).</summary>
    public int UsedFontSize { get; private set; }

    private Font ActiveFont => _font ?? Font.Default;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    protected override bool DependsOnScale => true;

    /// <summary>Lines of the latest layout (all of them, drawn or not).</summary>
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);

    /// <summary>How many lines fit and are drawn.</summary>
    public int VisibleLineCount => _visibleLines;

    /// <summary>The characters of the latest layout, rich tags removed.</summary>
    public ReadOnlySpan<TextChar> Characters => _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Makes room ahead for a text of this many drawn characters (rich-text tags not counted):
    /// the character records and the triangle store, four vertices and six indices a character.
    /// Copies made of this text afterwards take the same room.
    /// </summary>
    public void ReserveCharacters(int characters)
    {
        if (characters > _chars.Length)
        {
            Array.Resize(ref _chars, characters);
            _glyphs = new GlyphMetrics[characters];
            _penX = new float[characters];
        }
        Mesh.Reserve(characters * 4, characters * 6);
    }

    /// <summary>
    /// A text may later hold as many characters as its records have room for (sixteen at least,
    /// more after <see cref="ReserveCharacters"/>), however short it is now: a label that is
    /// empty until the fight fills it in takes its room ahead.
    /// </summary>
    internal override void ReserveDrawRoom(out int vertices, out int indices)
    {
        int room = _chars.Length;
        Mesh.Reserve(room * 4, room * 6);
        vertices = Math.Max(Mesh.CurrentVertCount, room * 4);
        indices = Math.Max(Mesh.CurrentIndexCount, room * 6);
    }

    protected internal override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var rect = GetPixelAdjustedRect();
        _fontVersion = FontEngine.Version;
        _layoutScale = BuiltScale;
        int size = _fontSize;
        if (_bestFit) size = BestFitSize(rect);
        Layout(rect, size, measureOnly: false);
        _layoutStale = false;
        UsedFontSize = size;
        Emit(mesh);
    }

    /// <summary>Lays the text out in a rectangle; returns the height it needs.</summary>
    private float Layout(Rect rect, int size, bool measureOnly)
    {
        var font = ActiveFont;
        var provider = FontEngine.Provider;
        float scale = _layoutScale > 0 ? _layoutScale : 1f;
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        float k = 1f / scale;
        _charCount = RichText.Parse(_text, Color, _richText, ref _chars);
        if (_glyphs.Length < _charCount)
        {
            _glyphs = new GlyphMetrics[_chars.Length];
            _penX = new float[_chars.Length];
        }
        for (int i = 0; i < _charCount; i++)
        {
            if (!provider.TryGetGlyph(font, px, _chars[i].Codepoint, out var g)) g = default;
            g.Advance *= k;
            g.OffsetX *= k;
            g.OffsetY *= k;
            g.Width *= k;
            g.Height *= k;
            _glyphs[i] = g;
        }
        var face = provider.GetFaceMetrics(font, px);
        float lineHeight = face.LineHeight * k;
        float ascent = face.Ascent * k;
        float lineAdvance = lineHeight * _lineSpacing;
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = rect.Width;

        _lineCount = 0;
        int lineStart = 0;
        float width = 0;
        int breakAt = -1; // first character of the next line at the latest break opportunity
        float widthAtBreak = 0;
        for (int i = 0; i < _charCount; i++)
        {
            int cp = _chars[i].Codepoint;
            if (cp == '\n')
            {
                AddLine(lineStart, i, width);
                lineStart = i + 1;
                width = 0;
                breakAt = -1;
                continue;
            }
            float adv = _glyphs[i].Advance;
            bool space = cp == ' ' || cp == '\t' || cp == 0x3000;
            if (wrap && !space && width + adv > maxWidth + 0.001f && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    AddLine(lineStart, breakAt, widthAtBreak);
                    lineStart = SkipSpaces(breakAt);
                }
                else
                {
                    AddLine(lineStart, i, width);
                    lineStart = i;
                }
                width = 0;
                for (int j = lineStart; j < i; j++) width += _glyphs[j].Advance;
                breakAt = -1;
            }
            width += adv;
            if (space)
            {
                breakAt = i + 1;
                widthAtBreak = width - adv;
            }
            else if (FixedGlyphProvider.IsWide(cp) || (i + 1 < _charCount && FixedGlyphProvider.IsWide(_chars[i + 1].Codepoint)))
            {
                breakAt = i + 1;
                widthAtBreak = width;
            }
        }
        AddLine(lineStart, _charCount, width);

        float total = _lineCount == 0 ? 0 : (_lineCount - 1) * lineAdvance + lineHeight;
        if (measureOnly) return total;

        _visibleLines = _lineCount;
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            while (_visibleLines > 0 && (_visibleLines - 1) * lineAdvance + lineHeight > rect.Height + 0.001f) _visibleLines--;
        }
        float shown = _visibleLines == 0 ? 0 : (_visibleLines - 1) * lineAdvance + lineHeight;
        int row = (int)_alignment / 3;
        int col = (int)_alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + shown * 0.5f,
            _ => rect.YMin + shown,
        };
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            line.Baseline = top - l * lineAdvance - ascent;
            line.X = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float pen = line.X;
            for (int i = line.Start; i < line.End; i++)
            {
                _penX[i] = pen;
                pen += _glyphs[i].Advance;
            }
        }
        return total;
    }

    private int SkipSpaces(int i)
    {
        while (i < _charCount && (_chars[i].Codepoint == ' ' || _chars[i].Codepoint == '\t' || _chars[i].Codepoint == 0x3000)) i++;
        return i;
    }

    private void AddLine(int start, int end, float width)
    {
        // Trailing spaces take no room at the end of a line.
        while (end > start && (_chars[end - 1].Codepoint == ' ' || _chars[end - 1].Codepoint == '\t'))
        {
            width -= _glyphs[end - 1].Advance;
            end--;
        }
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new TextLine { Start = start, End = end, Width = MathF.Max(0, width) };
    }

    private void Emit(UIMeshBuilder mesh)
    {
        int page = int.MinValue;
        for (int l = 0; l < _visibleLines; l++)
        {
            var line = _lines[l];
            for (int i = line.Start; i < line.End; i++)
            {
                var g = _glyphs[i];
                if (g.Width <= 0 || g.Height <= 0) continue;
                if (g.Page != page)
                {
                    page = g.Page;
                    mesh.SetTexture(null, page);
                }
                float x0 = _penX[i] + g.OffsetX;
                float y1 = line.Baseline + g.OffsetY;
                mesh.AddQuad(new Vector2(x0, y1 - g.Height), new Vector2(x0 + g.Width, y1), new Vector2(g.UvMin.X, g.UvMax.Y), new Vector2(g.UvMax.X, g.UvMin.Y), _chars[i].Color);
            }
        }
    }

    private int BestFitSize(Rect rect)
    {
        int lo = Math.Min(_minSize, _maxSize);
        int hi = Math.Max(_minSize, _maxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(rect, mid))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private bool Fits(Rect rect, int size)
    {
        float h = Layout(rect, size, measureOnly: true);
        if (h > rect.Height + 0.001f) return false;
        for (int l = 0; l < _lineCount; l++)
        {
            if (_lines[l].Width > rect.Width + 0.001f) return false;
        }
        return true;
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="sourceIndex"/> of the text stands, in
    /// the rectangle's space (x, and the baseline y), from the latest layout.
    /// </summary>
    public Vector2 GetCaretPosition(int sourceIndex, out float lineHeight)
    {
        if (_layoutStale)
        {
            Layout(GetPixelAdjustedRect(), UsedFontSize > 0 ? UsedFontSize : _fontSize, measureOnly: false);
            _layoutStale = false;
        }
        var face = FontEngine.Provider.GetFaceMetrics(ActiveFont, Math.Max(1, (int)MathF.Round(UsedFontSize * _layoutScale)));
        lineHeight = face.LineHeight / _layoutScale;
        if (_lineCount == 0) return new Vector2(GetPixelAdjustedRect().XMin, GetPixelAdjustedRect().YMax - face.Ascent / _layoutScale);
        for (int l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            for (int i = line.Start; i < line.End; i++)
            {
                if (_chars[i].SourceIndex >= sourceIndex) return new Vector2(_penX[i], line.Baseline);
            }
            bool lastLine = l == _lineCount - 1;
            int nextSource = lastLine ? int.MaxValue : (_lines[l + 1].Start < _charCount ? _chars[_lines[l + 1].Start].SourceIndex : int.MaxValue);
            if (sourceIndex < nextSource || lastLine)
            {
                float end = line.End > line.Start ? _penX[line.End - 1] + _glyphs[line.End - 1].Advance : line.X;
                return new Vector2(end, line.Baseline);
            }
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// Where character <paramref name="index"/> of the latest layout starts (x, and its line's
    /// baseline y, in the rectangle's space) and how far it advances; false past the last one.
    /// </summary>
    public bool GetCharacterPlacement(int index, out Vector2 cursor, out float advance)
    {
        if (_layoutStale)
        {
            Layout(GetPixelAdjustedRect(), UsedFontSize > 0 ? UsedFontSize : _fontSize, measureOnly: false);
            _layoutStale = false;
        }
        cursor = default;
        advance = 0;
        if ((uint)index >= (uint)_charCount) return false;
        float baseline = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            if (index < _lines[l].Start) break;
            baseline = _lines[l].Baseline;
        }
        cursor = new Vector2(_penX[index], baseline);
        advance = _glyphs[index].Advance;
        return true;
    }

    /// <summary>Height of the text wrapped at <paramref name="width"/> (the rectangle's own width is not used).</summary>
    public float GetPreferredHeight(float width)
    {
        if (!float.IsFinite(width) || width < 0) width = 0;
        float h = Layout(new Rect(0, 0, width, float.MaxValue / 4), _fontSize, measureOnly: true);
        _layoutStale = true;
        return h;
    }

    /// <summary>Makes the layout current (it is otherwise made when the canvas draws).</summary>
    public void Rebuild()
    {
        SetVerticesDirty();
        EnsureMesh(Canvas?.ScaleFactor ?? 1f);
    }

    /// <summary>A new glyph provider measures differently: lay out again.</summary>
    protected override bool IsStale => _fontVersion != FontEngine.Version;

    // ---- layout ----

    public virtual float MinWidth => 0;

    /// <summary>Width of the longest line without wrapping.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            var key = MeasureKey(float.NaN);
            if (key.Equals(_widthKey)) return _preferredWidth;
            var saved = _horizontalOverflow;
            _horizontalOverflow = HorizontalWrapMode.Overflow;
            Layout(new Rect(0, 0, float.MaxValue / 4, float.MaxValue / 4), _fontSize, measureOnly: true);
            _horizontalOverflow = saved;
            float w = 0;
            for (int l = 0; l < _lineCount; l++) w = MathF.Max(w, _lines[l].Width);
            _layoutStale = true;
            _widthKey = key;
            _preferredWidth = w;
            return w;
        }
    }

    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            var r = GetPixelAdjustedRect();
            var key = MeasureKey(r.Width);
            if (key.Equals(_heightKey)) return _preferredHeight;
            float h = Layout(new Rect(0, 0, r.Width, float.MaxValue / 4), _fontSize, measureOnly: true);
            _layoutStale = true;
            _heightKey = key;
            _preferredHeight = h;
            return h;
        }
    }

    private (string, Font?, int, float, bool, HorizontalWrapMode, int, float, float) MeasureKey(float width) =>
        (_text, _font, _fontSize, _lineSpacing, _richText, _horizontalOverflow, FontEngine.Version, _layoutScale, width);

    private (string, Font?, int, float, bool, HorizontalWrapMode, int, float, float) _widthKey;
    private (string, Font?, int, float, bool, HorizontalWrapMode, int, float, float) _heightKey;
    private float _preferredWidth;
    private float _preferredHeight;
    private bool _layoutStale;

    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // As much room as the source has (see ReserveCharacters).
        int room = source is Text t ? Math.Max(16, t._chars.Length) : 16;
        _chars = new TextChar[room];
        _glyphs = new GlyphMetrics[room];
        _penX = new float[room];
        _lines = new TextLine[4];
        _charCount = 0;
        _lineCount = 0;
    }
}
