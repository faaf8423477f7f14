using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace ProtoGen;

/// <summary>Small helpers for writing C# source.</summary>
public static class CSharp
{
    private static readonly HashSet<string> Keywords = new HashSet<string>
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
        "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern",
        "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface",
        "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out", "override",
        "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short",
        "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof",
        "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>The identifier as C# source: keywords get the verbatim prefix, so the member keeps its name.</summary>
    public static string Id(string name) => Keywords.Contains(name) ? "@" + name : name;

    public static string StringLiteral(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>The bytes of a varint, as C# byte literals separated by commas.</summary>
    public static string VarintBytes(uint value, out int count)
    {
        var parts = new List<string>();
        do
        {
            uint b = value & 0x7F;
            value >>= 7;
            if (value != 0) b |= 0x80;
            parts.Add("0x" + b.ToString("X2", CultureInfo.InvariantCulture));
        }
        while (value != 0);
        count = parts.Count;
        return string.Join(", ", parts);
    }
}

/// <summary>Indented source text builder.</summary>
public sealed class CodeWriter
{
    private readonly StringBuilder _sb = new StringBuilder();
    private int _indent;

    public CodeWriter Line(string text = "")
    {
        if (text.Length == 0) { _sb.Append('\n'); return this; }
        if (text.StartsWith("}", System.StringComparison.Ordinal)) _indent--;
        _sb.Append(' ', _indent * 4).Append(text).Append('\n');
        if (text.EndsWith("{", System.StringComparison.Ordinal)) _indent++;
        return this;
    }

    public override string ToString() => _sb.ToString();
}
