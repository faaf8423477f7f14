/*
 * Turns the text of one schema file into a ProtoFile. Parse first runs Tokenize, which fills
 * _tokens and closes it with an End token, then ParseFile, whose helpers descend through the
 * grammar and share the cursor _pos. Peek looks at the current token and Next consumes it, but
 * never moves past End. The first syntax error is added to the caller's problem list by Fail and
 * unwinds to Parse as a ParseFailure, so a file yields at most one. Field types stay plain names
 * here, without being looked up.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace ProtoGen;

/// <summary>
/// Parser of the proto2 subset our schema files use: syntax, package, import,
/// file options, messages with nested messages and enums, optional/repeated
/// fields with [default = ...] and the two custom options, enums, extend blocks
/// (skipped), reserved statements and comments.
/// </summary>
public sealed class ProtoParser
{
    private enum TokKind { Ident, Int, Float, String, Symbol, End }

    /// <summary>
    /// Line counts from one, Offset and Column from zero. For a string, Text is the decoded content
    /// without its quotes, so it can be shorter than the source it came from.
    /// </summary>
    private struct Token
    {
        public TokKind Kind;
        public string Text;
        public int Offset;
        public int Line;
        public int Column;
        public string? CommentBefore;
    }

    private readonly string _path;
    private readonly string _text;
    private readonly List<Token> _tokens = new List<Token>();
    /// <summary>
    /// The caller's list, appended to in place. It is the only sign of failure, because Parse
    /// returns a file either way.
    /// </summary>
    private readonly List<SchemaProblem> _problems;
    private int _pos;

    private ProtoParser(string path, string text, List<SchemaProblem> problems)
    {
        _path = path;
        _text = text;
        _problems = problems;
    }

    /// <summary>
    /// After a syntax error the returned file holds just the top-level items completed before it: a
    /// fault in the second message keeps the first and drops the second entirely. Callers must look
    /// at problems before relying on the result.
    /// </summary>
    public static ProtoFile Parse(string path, string text, List<SchemaProblem> problems)
    {
        var p = new ProtoParser(path, text, problems);
        var file = new ProtoFile { Path = path };
        try
        {
            p.Tokenize();
            p.ParseFile(file);
        }
        catch (ParseFailure)
        {
            // Already reported.
        }
        return file;
    }

    /// <summary>
    /// Carries no message, since Fail has recorded the problem before it is thrown. Any other
    /// exception passes through Parse.
    /// </summary>
    private sealed class ParseFailure : Exception
    {
    }

    /// <summary>
    /// The length is at least one, even for the End token, whose text is empty.
    /// </summary>
    private SourcePos PosOf(Token t) => new SourcePos(_path, t.Line, t.Column, t.Offset, Math.Max(1, t.Text.Length));

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw Fail(...) and the
    /// compiler sees that the path ends there.
    /// </summary>
    private ParseFailure Fail(Token t, string message)
    {
        _problems.Add(SchemaDiagnostics.SyntaxError.At(PosOf(t), message));
        return new ParseFailure();
    }

    private void Tokenize()
    {
        // lineStart is the offset of the current line's first character, so i - lineStart is a
        // zero-based column. Each place that steps over a newline must update both line and
        // lineStart.
        int i = 0, line = 1, lineStart = 0;
        string? comment = null;
        while (i < _text.Length)
        {
            char c = _text[i];
            // A pending comment survives line breaks and blank lines until the next token takes
            // it. A carriage return falls under the whitespace case below, so both line ending
            // styles count alike.
            if (c == '\n') { line++; i++; lineStart = i; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '/' && i + 1 < _text.Length && _text[i + 1] == '/')
            {
                int end = _text.IndexOf('\n', i);
                if (end < 0) end = _text.Length;
                // Only a comment on a line of its own describes what follows it.
                bool trailing = _tokens.Count > 0 && _tokens[_tokens.Count - 1].Line == line;
                // Each comment line replaces the one before, so of several lines above a message
                // only the last is kept. After a field, as in "optional int32 a = 1; // note", the
                // semicolon is on the same line and the note is dropped.
                comment = trailing ? null : _text.Substring(i + 2, end - i - 2).Trim();
                // Stops on the newline itself, so that the check at the top of the loop counts it.
                i = end;
                continue;
            }
            if (c == '/' && i + 1 < _text.Length && _text[i + 1] == '*')
            {
                int end = _text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) throw Fail(Tok(TokKind.Symbol, "/*", i, line, i - lineStart), "unterminated comment");
                // Newlines inside the comment are counted here, because the jump to its end
                // bypasses the check at the top of the loop.
                for (int k = i; k < end; k++)
                    if (_text[k] == '\n') { line++; lineStart = k + 1; }
                i = end + 2;
                continue;
            }
            int start = i;
            Token t;
            // Dots belong to the name, so google.protobuf.FieldOptions is a single token, and so
            // is a name with a leading dot. A dot before anything but a letter or underscore
            // doesn't start a name.
            if (char.IsLetter(c) || c == '_' || c == '.' && i + 1 < _text.Length && (char.IsLetter(_text[i + 1]) || _text[i + 1] == '_'))
            {
                i++;
                while (i < _text.Length && (char.IsLetterOrDigit(_text[i]) || _text[i] == '_' || _text[i] == '.')) i++;
                t = Tok(TokKind.Ident, _text.Substring(start, i - start), start, line, start - lineStart);
            }
            else if (char.IsDigit(c) || (c == '-' || c == '+') && i + 1 < _text.Length && (char.IsDigit(_text[i + 1]) || _text[i + 1] == '.'))
            {
                // Steps over the first digit or the sign. A sign joins the number only when a
                // digit or dot follows directly: "-5" is one token, while "- 5" and "-inf" start
                // with a separate "-" symbol that the parsing methods put back together.
                i++;
                bool isFloat = false;
                // A later sign continues the number only after an exponent letter, so "1e-5" stays
                // whole. In a number starting with 0x the e is a digit, so "0x1E-5" splits after
                // "0x1E".
                while (i < _text.Length && (char.IsLetterOrDigit(_text[i]) || _text[i] == '.' ||
                       (_text[i] == '-' || _text[i] == '+') && (_text[i - 1] == 'e' || _text[i - 1] == 'E') && !_text.Substring(start, i - start).StartsWith("0x", StringComparison.OrdinalIgnoreCase)))
                {
                    if (_text[i] == '.' || _text[i] == 'e' || _text[i] == 'E') isFloat = true;
                    i++;
                }
                string num = _text.Substring(start, i - start);
                // The loop above takes the E of 0x1E for an exponent; a hexadecimal number is an
                // integer all the same.
                if (num.IndexOf("0x", StringComparison.OrdinalIgnoreCase) >= 0) isFloat = false;
                t = Tok(isFloat ? TokKind.Float : TokKind.Int, num, start, line, start - lineStart);
            }
            else if (c == '"' || c == '\'')
            {
                i++;
                var sb = new StringBuilder();
                // Only the quote character that opened the string closes it, so the other kind may
                // appear inside unescaped. A bare newline ends the parse with an error.
                while (true)
                {
                    if (i >= _text.Length || _text[i] == '\n')
                        throw Fail(Tok(TokKind.String, "\"", start, line, start - lineStart), "unterminated string");
                    char d = _text[i];
                    if (d == c) { i++; break; }
                    if (d == '\\' && i + 1 < _text.Length)
                    {
                        char e = _text[i + 1];
                        i += 2;
                        // A character without a case of its own stands for itself, which is how
                        // escaped quotes and backslashes are read.
                        switch (e)
                        {
                            case 'n': sb.Append('\n'); break;
                            case 't': sb.Append('\t'); break;
                            case 'r': sb.Append('\r'); break;
                            case '0': sb.Append('\0'); break;
                            default: sb.Append(e); break;
                        }
                        continue;
                    }
                    sb.Append(d);
                    i++;
                }
                t = Tok(TokKind.String, sb.ToString(), start, line, start - lineStart);
            }
            else
            {
                i++;
                t = Tok(TokKind.Symbol, c.ToString(), start, line, start - lineStart);
            }
            // Only the token right after a comment carries it, which is why ParseMessage and
            // ParseEnum are given their keyword token.
            t.CommentBefore = comment;
            comment = null;
            _tokens.Add(t);
        }
        // Peek and Next rely on this last token: it makes the list non-empty and gives errors at
        // the end of the file a position.
        _tokens.Add(Tok(TokKind.End, "", _text.Length, line, _text.Length - lineStart));
    }

    private static Token Tok(TokKind kind, string text, int offset, int line, int column) =>
        new Token { Kind = kind, Text = text, Offset = offset, Line = line, Column = column };

    private Token Peek => _tokens[_pos];

    /// <summary>
    /// Stays on the last token once there, so _pos remains a valid index: with three tokens it
    /// stops at 2 and End is returned again and again.
    /// </summary>
    private Token Next() => _tokens[_pos < _tokens.Count - 1 ? _pos++ : _pos];

    private bool IsSymbol(string s) => Peek.Kind == TokKind.Symbol && Peek.Text == s;

    private Token Expect(string symbol)
    {
        var t = Next();
        if (t.Kind != TokKind.Symbol || t.Text != symbol)
            throw Fail(t, "expected '" + symbol + "' but found '" + t.Text + "'");
        return t;
    }

    /// <summary>
    /// Keywords are ordinary names to the tokenizer, so a field may be called message or option.
    /// Quoted text is refused.
    /// </summary>
    private Token ExpectIdent()
    {
        var t = Next();
        if (t.Kind != TokKind.Ident) throw Fail(t, "expected a name but found '" + t.Text + "'");
        return t;
    }

    /// <summary>
    /// Statements may come in any order, and no syntax line is demanded here; one that is present
    /// must say proto2.
    /// </summary>
    private void ParseFile(ProtoFile file)
    {
        while (Peek.Kind != TokKind.End)
        {
            var t = Next();
            if (t.Kind == TokKind.Symbol && t.Text == ";") continue;
            if (t.Kind != TokKind.Ident) throw Fail(t, "unexpected '" + t.Text + "'");
            switch (t.Text)
            {
                case "syntax":
                {
                    Expect("=");
                    var s = Next();
                    if (s.Kind != TokKind.String || s.Text != "proto2")
                        throw Fail(s, "schema files must use syntax \"proto2\"");
                    Expect(";");
                    break;
                }
                case "package":
                    file.Package = ExpectIdent().Text;
                    Expect(";");
                    break;
                case "import":
                {
                    bool isPublic = false;
                    // The modifier is consumed either way, but only public is recorded; a weak
                    // import ends up like a plain one.
                    if (Peek.Kind == TokKind.Ident && (Peek.Text == "public" || Peek.Text == "weak")) isPublic = Next().Text == "public";
                    var s = Next();
                    if (s.Kind != TokKind.String) throw Fail(s, "expected a file name after import");
                    file.Imports.Add(new ProtoImport { Name = s.Text, IsPublic = isPublic, Pos = PosOf(s) });
                    Expect(";");
                    break;
                }
                case "option":
                    SkipStatement();
                    break;
                case "message":
                    file.Messages.Add(ParseMessage(null, t));
                    break;
                case "enum":
                    file.Enums.Add(ParseEnum(null, t));
                    break;
                case "extend":
                    ParseExtend(file);
                    break;
                default:
                    throw Fail(t, "'" + t.Text + "' is not supported in schema files");
            }
        }
    }

    /// <summary>
    /// Discards tokens up to and including the next semicolon. A semicolon inside quotes is part of
    /// a string token and doesn't end the statement.
    /// </summary>
    private void SkipStatement()
    {
        while (true)
        {
            var t = Next();
            if (t.Kind == TokKind.End) throw Fail(t, "unexpected end of file");
            if (t.Kind == TokKind.Symbol && t.Text == ";") return;
        }
    }

    // An extend block declares custom options; those of the field options are noted, so
    // that a file setting one can be checked for importing its declaration.
    private void ParseExtend(ProtoFile file)
    {
        string extendee = ExpectIdent().Text;
        bool fieldOptions = extendee == "google.protobuf.FieldOptions" || extendee == ".google.protobuf.FieldOptions";
        Expect("{");
        while (!IsSymbol("}"))
        {
            var t = Next();
            if (t.Kind == TokKind.End) throw Fail(t, "unexpected end of file in extend " + extendee);
            if (t.Kind == TokKind.Symbol && t.Text == ";") continue;
            if (t.Kind != TokKind.Ident || t.Text != "optional" && t.Text != "repeated" && t.Text != "required")
                throw Fail(t, "unexpected '" + t.Text + "' in extend " + extendee);
            // The declaration is parsed as a normal field, so its number and options are checked
            // even when the block extends something else and the name isn't recorded.
            var f = ParseField(t);
            if (fieldOptions) file.DeclaredFieldOptions.Add(f.Name);
        }
        Expect("}");
    }

    /// <summary>
    /// The caller has already consumed the keyword and passes it for its comment. FullName joins
    /// the enclosing message names without the package: Inner inside Outer becomes Outer.Inner.
    /// </summary>
    private ProtoMessage ParseMessage(ProtoMessage? parent, Token keyword)
    {
        var nameTok = ExpectIdent();
        var msg = new ProtoMessage
        {
            Name = nameTok.Text,
            FullName = parent == null ? nameTok.Text : parent.FullName + "." + nameTok.Text,
            Parent = parent,
            Pos = PosOf(nameTok),
            Comment = keyword.CommentBefore,
        };
        Expect("{");
        while (!IsSymbol("}"))
        {
            var t = Peek;
            if (t.Kind == TokKind.End) throw Fail(t, "unexpected end of file in message " + msg.Name);
            if (t.Kind == TokKind.Symbol && t.Text == ";") { Next(); continue; }
            if (t.Kind != TokKind.Ident) throw Fail(t, "unexpected '" + t.Text + "' in message " + msg.Name);
            switch (t.Text)
            {
                case "message":
                    Next();
                    msg.Messages.Add(ParseMessage(msg, t));
                    break;
                case "enum":
                    Next();
                    msg.Enums.Add(ParseEnum(msg, t));
                    break;
                case "option":
                case "reserved":
                    Next();
                    SkipStatement();
                    break;
                case "optional":
                case "repeated":
                case "required":
                    Next();
                    msg.Fields.Add(ParseField(t));
                    break;
                default:
                    throw Fail(t, "field '" + t.Text + "' needs a label (optional or repeated)");
            }
        }
        Expect("}");
        return msg;
    }

    /// <summary>
    /// Starts after the label, which the caller has consumed and checked; any label other than
    /// repeated or required is read as optional.
    /// </summary>
    private ProtoField ParseField(Token label)
    {
        var typeTok = ExpectIdent();
        if (typeTok.Text == "group") throw Fail(typeTok, "groups are not supported");
        if (typeTok.Text == "map") throw Fail(typeTok, "maps are not supported");
        var nameTok = ExpectIdent();
        Expect("=");
        var numTok = Next();
        // The upper limit is 2^29 - 1, the largest field number protobuf allows. Checking the
        // range here makes the cast to int below lossless. Hexadecimal is accepted, so 0x10 means
        // field 16.
        if (numTok.Kind != TokKind.Int || !TryParseInt(numTok.Text, out long number) || number < 1 || number > 536870911)
            throw Fail(numTok, "invalid field number '" + numTok.Text + "'");
        var f = new ProtoField
        {
            Name = nameTok.Text,
            TypeName = typeTok.Text,
            Label = label.Text == "repeated" ? FieldLabel.Repeated : label.Text == "required" ? FieldLabel.Required : FieldLabel.Optional,
            Number = (int)number,
            Pos = PosOf(nameTok),
        };
        // The brackets must hold at least one option, and a comma must be followed by another,
        // because ParseFieldOption insists on a name.
        if (IsSymbol("["))
        {
            Next();
            while (true)
            {
                ParseFieldOption(f);
                if (IsSymbol(",")) { Next(); continue; }
                Expect("]");
                break;
            }
        }
        Expect(";");
        return f;
    }

    private void ParseFieldOption(ProtoField f)
    {
        string name;
        // Kept so that errors about the option itself point at its name, or its opening
        // parenthesis, and not at the value.
        Token at = Peek;
        if (IsSymbol("("))
        {
            Next();
            name = "(" + ExpectIdent().Text + ")";
            Expect(")");
        }
        else
        {
            name = ExpectIdent().Text;
        }
        Expect("=");
        var v = Next();
        string value = v.Text;
        // Joins a sign that the tokenizer left separate, so "-inf" gives the value "-inf". v moves
        // on to the token after the sign, since the checks below look at its kind.
        if (v.Kind == TokKind.Symbol && v.Text == "-")
        {
            var v2 = Next();
            value = "-" + v2.Text;
            v = v2;
        }
        switch (name)
        {
            case "default":
                // The default stays text here, as the field's type isn't resolved yet.
                // DefaultIsString tells a quoted "1" from the number 1.
                f.DefaultText = value;
                f.DefaultIsString = v.Kind == TokKind.String;
                break;
            case "(presence)":
            case "(PbProtocol.presence)":
                f.Presence = ParseBoolOption(v);
                // The name is noted even when the value is false, since setting the option at all
                // counts as using it. It is stored without parentheses or prefix, the plain form
                // in which an extend block declares it.
                f.CustomOptions.Add("presence");
                break;
            case "(always_write)":
            case "(PbProtocol.always_write)":
                f.AlwaysWrite = ParseBoolOption(v);
                f.CustomOptions.Add("always_write");
                break;
            case "packed":
                // Only true is refused; packed = false is accepted and has no effect.
                if (value == "true") throw Fail(at, "lists are never packed: remove [packed = true]");
                break;
            case "deprecated":
                break;
            default:
                throw Fail(at, "unknown field option '" + name + "'");
        }
    }

    /// <summary>
    /// Takes the bare words only; a quoted "true" is a string token and fails.
    /// </summary>
    private bool ParseBoolOption(Token v)
    {
        if (v.Kind == TokKind.Ident && (v.Text == "true" || v.Text == "false")) return v.Text == "true";
        throw Fail(v, "expected true or false");
    }

    /// <summary>
    /// Like ParseMessage, starts after the keyword and takes the comment from it. Values keep their
    /// declaration order, and repeated names or numbers aren't checked here.
    /// </summary>
    private ProtoEnum ParseEnum(ProtoMessage? parent, Token keyword)
    {
        var nameTok = ExpectIdent();
        var e = new ProtoEnum
        {
            Name = nameTok.Text,
            FullName = parent == null ? nameTok.Text : parent.FullName + "." + nameTok.Text,
            Parent = parent,
            Pos = PosOf(nameTok),
            Comment = keyword.CommentBefore,
        };
        Expect("{");
        while (!IsSymbol("}"))
        {
            var t = Next();
            if (t.Kind == TokKind.End) throw Fail(t, "unexpected end of file in enum " + e.Name);
            if (t.Kind == TokKind.Symbol && t.Text == ";") continue;
            if (t.Kind != TokKind.Ident) throw Fail(t, "unexpected '" + t.Text + "' in enum " + e.Name);
            if (t.Text == "option" || t.Text == "reserved") { SkipStatement(); continue; }
            Expect("=");
            var numTok = Next();
            string num = numTok.Text;
            // Handles a minus sign set apart from its number, as in "A = - 1"; "-1" already
            // arrives as one token.
            if (numTok.Kind == TokKind.Symbol && numTok.Text == "-") { numTok = Next(); num = "-" + numTok.Text; }
            // TryParseInt works in 64 bits, so the int range is tested before the cast: 2147483647
            // passes and 2147483648 is reported.
            if (numTok.Kind != TokKind.Int || !TryParseInt(num, out long value) || value < int.MinValue || value > int.MaxValue)
                throw Fail(numTok, "invalid enum value '" + num + "'");
            if (IsSymbol("[")) { while (!IsSymbol("]")) Next(); Next(); }
            Expect(";");
            e.Values.Add(new ProtoEnumValue { Name = t.Text, Value = (int)value, Pos = PosOf(t) });
        }
        Expect("}");
        return e;
    }

    /// <summary>
    /// Reads an optional sign, then a decimal or 0x-prefixed magnitude as an unsigned number, and
    /// applies the sign last. So "-0x10" gives -16 and "+7" gives 7. On any failure, including
    /// overflow, the result is false and value is 0.
    /// </summary>
    public static bool TryParseInt(string text, out long value)
    {
        bool neg = false;
        string s = text;
        if (s.StartsWith("-", StringComparison.Ordinal)) { neg = true; s = s.Substring(1); }
        else if (s.StartsWith("+", StringComparison.Ordinal))
        {
            s = s.Substring(1);
        }

        bool ok;
        ulong u;
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            ok = ulong.TryParse(s.Substring(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u);
        else
            ok = ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out u);
        value = 0;
        if (!ok) return false;
        if (neg)
        {
            // The magnitude of long.MinValue is one more than long.MaxValue, so it has no positive
            // long to negate and is handled apart. Anything larger is out of range.
            if (u > 9223372036854775808UL) return false;
            value = u == 9223372036854775808UL ? long.MinValue : -(long)u;
            return true;
        }
        if (u > long.MaxValue) return false;
        value = (long)u;
        return true;
    }
}
