using System.Collections.Generic;

namespace ProtoGen
{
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

    public sealed class SchemaProblem
    {
        public SchemaProblem(string id, string message, SourcePos? pos, bool isError = true)
        {
            Id = id;
            Message = message;
            Pos = pos;
            IsError = isError;
        }

        public string Id { get; }
        public string Message { get; }
        public SourcePos? Pos { get; }
        public bool IsError { get; }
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
        public List<string> Imports = new List<string>();
    }
}
