using System;
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace ProtoGen;

/// <summary>Position in a schema file, for diagnostics.</summary>
public readonly struct SourcePos
{
    public SourcePos(string path, int line, int column, int offset, int length)
    {
        Path = path;
        Line = line;
        Column = column;
        Offset = offset;
        Length = length;
    }

    public string Path { get; }
    public int Line { get; }
    public int Column { get; }
    public int Offset { get; }
    public int Length { get; }
}

/// <summary>One broken schema rule: which rule, where, and the arguments of its message.</summary>
public sealed class SchemaProblem
{
    public SchemaProblem(DiagnosticDescriptor rule, SourcePos? pos, string[] args)
    {
        Rule = rule;
        Pos = pos;
        Args = args;
        Message = SchemaDiagnostics.Format(rule, args);
        IsError = true;
    }

    public DiagnosticDescriptor Rule { get; }
    public string Id => Rule.Id;
    public string[] Args { get; }
    public string Message { get; }
    public SourcePos? Pos { get; }

    /// <summary>False for a problem the build settings tolerate: it is reported for information only.</summary>
    public bool IsError { get; private set; }

    /// <summary>This problem, reported for information only when <paramref name="tolerated"/>.</summary>
    public SchemaProblem ToleratedWhen(bool tolerated)
    {
        if (tolerated) IsError = false;
        return this;
    }
}

public enum FieldLabel { Optional, Repeated, Required }

/// <summary>The scalar kinds a record field may have; Message refers to another record.</summary>
public enum FieldKind { Int32, Int64, UInt32, Bool, Float, Double, String, Bytes, Message, Enum, Unsupported }

public sealed class ProtoField
{
    public string Name = "";
    public string TypeName = "";
    public FieldLabel Label;
    public int Number;
    public string? DefaultText;
    public bool DefaultIsString;
    public bool Presence;
    public bool AlwaysWrite;
    /// <summary>The custom options the field sets, by name without parentheses.</summary>
    public List<string> CustomOptions = new List<string>();
    public SourcePos Pos;

    // Filled by resolution.
    public FieldKind Kind;
    public ProtoMessage? MessageType;

    public bool IsRepeated => Label == FieldLabel.Repeated;
}

public sealed class ProtoEnumValue
{
    public string Name = "";
    public int Value;
    public SourcePos Pos;
}

public sealed class ProtoEnum
{
    public string Name = "";
    public string FullName = "";
    public ProtoMessage? Parent;
    public List<ProtoEnumValue> Values = new List<ProtoEnumValue>();
    public SourcePos Pos;
    public string? Comment;
}

public sealed class ProtoMessage
{
    public string Name = "";
    public string FullName = "";
    public ProtoMessage? Parent;
    public List<ProtoField> Fields = new List<ProtoField>();
    public List<ProtoMessage> Messages = new List<ProtoMessage>();
    public List<ProtoEnum> Enums = new List<ProtoEnum>();
    public SourcePos Pos;
    public string? Comment;
}

public sealed class ProtoFile
{
    public string Path = "";
    public string? Package;
    public List<ProtoMessage> Messages = new List<ProtoMessage>();
    public List<ProtoEnum> Enums = new List<ProtoEnum>();
    public List<ProtoImport> Imports = new List<ProtoImport>();
    /// <summary>The field options that the file's extend blocks declare.</summary>
    public List<string> DeclaredFieldOptions = new List<string>();

    public string FileName
    {
        get
        {
            int i = Math.Max(Path.LastIndexOf('/'), Path.LastIndexOf('\\'));
            return i < 0 ? Path : Path.Substring(i + 1);
        }
    }
}

public sealed class ProtoImport
{
    public string Name = "";
    public bool IsPublic;
    public SourcePos Pos;
}
