/*
 * Holds the rules a schema can break as Roslyn diagnostic descriptors, built by one helper so that
 * they share a category and the error severity. Calling At on a rule hands it, a position that may
 * be null and the string arguments to a new SchemaProblem. Format turns a rule and its arguments
 * into the message text under the invariant culture, so the wording does not vary with the
 * machine. Arguments match placeholders by position alone, and string.Format throws when there are
 * fewer than the format needs. A new rule needs its own field and an entry in All.
 */
using System.Collections.Immutable;
using System.Globalization;
using Microsoft.CodeAnalysis;

namespace ProtoGen;

/// <summary>
/// Every rule the schema files must satisfy, one descriptor per diagnostic id: what the
/// build reports when a rule is broken. A rule whose problems take several shapes has the
/// message format "{0}" and gets the whole text as its argument.
/// </summary>
public static class SchemaDiagnostics
{
    /// <summary>
    /// A constant, so it has its value before the static fields below run Rule, whatever their
    /// order.
    /// </summary>
    private const string Category = "ProtoGen";

    /// <summary>
    /// Static fields are initialised from top to bottom and All copies the descriptors at its own
    /// turn, so a rule declared below All would enter it as null. Text passed for a bare "{0}" is
    /// inserted as it stands; braces in it are not read as placeholders.
    /// </summary>
    public static readonly DiagnosticDescriptor SyntaxError = Rule(
        "PG0001", "Schema file cannot be read", "{0}");

    public static readonly DiagnosticDescriptor PackageMismatch = Rule(
        "PG0002", "Schema files must declare one common package", "{0}");

    public static readonly DiagnosticDescriptor DuplicateType = Rule(
        "PG0003", "Type is defined twice", "type {0} is defined twice");

    public static readonly DiagnosticDescriptor UnknownFieldType = Rule(
        "PG0004", "Field refers to an unknown type", "unknown type {0} of field {1}");

    /// <summary>
    /// The order of the arguments is number, holder, first field, second field: "3", "Actor", "id",
    /// "name" gives "field number 3 of Actor is used by id and name".
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateFieldNumber = Rule(
        "PG0005", "Field number is used twice", "field number {0} of {1} is used by {2} and {3}");

    public static readonly DiagnosticDescriptor DuplicateFieldName = Rule(
        "PG0006", "Field name is used twice", "field name {0} is used twice in {1}");

    public static readonly DiagnosticDescriptor EnumFieldType = Rule(
        "PG0007", "Field has an enumeration type", "field {0} has an enum type; record fields hold enumeration values as int32");

    /// <summary>
    /// Unlike the two rules below, the format does not contain the word "type"; the first argument
    /// supplies the word that stands before the name.
    /// </summary>
    public static readonly DiagnosticDescriptor MissingFromRegistry = Rule(
        "PG0008", "Type is missing from the registry order", "{0} {1} is missing from {2}");

    public static readonly DiagnosticDescriptor RegistryNameWithoutType = Rule(
        "PG0009", "Registry order names a type the schema does not have", "type {0} of {1} is not in the schema");

    public static readonly DiagnosticDescriptor RegistryNameListedTwice = Rule(
        "PG0010", "Type is listed twice in the registry order", "type {0} is listed twice in {1}");

    public static readonly DiagnosticDescriptor BadDefault = Rule(
        "PG0011", "Default does not fit its field", "{0}");

    public static readonly DiagnosticDescriptor UnsupportedFieldForm = Rule(
        "PG0012", "Field type or option is not supported", "{0}");

    public static readonly DiagnosticDescriptor RequiredField = Rule(
        "PG0013", "Required fields are not used", "field {0}: use optional, not required");

    public static readonly DiagnosticDescriptor NameClash = Rule(
        "PG0014", "Name cannot be held by the generated C#", "{0}");

    public static readonly DiagnosticDescriptor PoolListProblem = Rule(
        "PG0015", "Pool list entry is wrong", "{0}");

    public static readonly DiagnosticDescriptor EnumProblem = Rule(
        "PG0016", "Enumeration is wrong", "{0}");

    /// <summary>
    /// The bounds are fixed text in the message and not arguments, so only the number and its
    /// holder are filled in.
    /// </summary>
    public static readonly DiagnosticDescriptor ReservedFieldNumber = Rule(
        "PG0017", "Field number lies in the reserved range", "field number {0} of {1} lies in the reserved range 19000-19999");

    public static readonly DiagnosticDescriptor NoRegistryOrder = Rule(
        "PG0018", "The registry order is missing", "no {0} is given for the schema");

    public static readonly DiagnosticDescriptor MissingImport = Rule(
        "PG0019", "Schema file uses another file without importing it", "{0}");

    public static readonly DiagnosticDescriptor BadImport = Rule(
        "PG0020", "Import cannot be followed", "{0}");

    /// <summary>Every rule, in id order.</summary>
    public static readonly ImmutableArray<DiagnosticDescriptor> All = ImmutableArray.Create(
        SyntaxError, PackageMismatch, DuplicateType, UnknownFieldType, DuplicateFieldNumber, DuplicateFieldName,
        EnumFieldType, MissingFromRegistry, RegistryNameWithoutType, RegistryNameListedTwice, BadDefault,
        UnsupportedFieldForm, RequiredField, NameClash, PoolListProblem, EnumProblem, ReservedFieldNumber,
        NoRegistryOrder, MissingImport, BadImport);

    /// <summary>A problem of this rule at <paramref name="pos"/>; the arguments fill the rule's message format.</summary>
    public static SchemaProblem At(this DiagnosticDescriptor rule, SourcePos? pos, params string[] args) =>
        new SchemaProblem(rule, pos, args);

    /// <summary>The message of a problem of <paramref name="rule"/> with these arguments.</summary>
    public static string Format(DiagnosticDescriptor rule, string[] args) =>
        string.Format(CultureInfo.InvariantCulture, rule.MessageFormat.ToString(CultureInfo.InvariantCulture), args);

    /// <summary>
    /// Fixes severity and enablement in one place: a rule made here is an error and is on by
    /// default.
    /// </summary>
    private static DiagnosticDescriptor Rule(string id, string title, string messageFormat) =>
        new DiagnosticDescriptor(id, title, messageFormat, Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
