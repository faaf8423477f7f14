/*
 * Works in two directions over the same reflected field list. ReadRecord builds a record from
 * JSON, passing lists to FillList and single values to ReadValue, which calls ReadRecord again for
 * nested records. Compare walks a decoded record beside its source in the same recursive way,
 * using CompareList and SameScalar. Problems are not thrown but appended to the caller's list with
 * a place such as "X.json row 2.chances[1]", so one pass can report many. The property cache is
 * the only state kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using PbProtocol;

namespace TableCompiler;

/// <summary>
/// Maps JSON values onto the generated record classes by their property names, and checks a decoded
/// record against the JSON it came from.
/// </summary>
/// <remarks>
/// JSON forms: numbers for int32, int64 and float fields, true/false for bool, text for string, an
/// object for a nested record (its own field names), an array for a list. A nested record whose only
/// field is a list may also be written as that list: <c>"chances": [60, 30, 10]</c> is the
/// <c>vecint</c> with those values. A field left out, or null, keeps its default.
/// </remarks>
public static class RecordJson
{
    /// <summary>
    /// Filled on demand by Fields, so reflection and sorting run once per record type. It is a
    /// plain dictionary with no lock, so calls must not run in parallel.
    /// </summary>
    private static readonly Dictionary<Type, PropertyInfo[]> PropertiesByType = new();

    /// <summary>The schema fields of a record type: its public instance properties, in declaration (field) order.</summary>
    public static PropertyInfo[] Fields(Type recordType)
    {
        if (!PropertiesByType.TryGetValue(recordType, out var props))
        {
            // GetProperties promises no order, so the sort by metadata token is what gives
            // declaration order. The cached array itself is handed out, so callers must not change
            // it.
            props = recordType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .OrderBy(p => p.MetadataToken)
                .ToArray();
            PropertiesByType[recordType] = props;
        }
        return props;
    }

    /// <summary>Makes a record of the type from a JSON object; every problem is added to the errors with its place.</summary>
    public static object ReadRecord(Type recordType, JsonElement json, string where, List<string> errors)
    {
        // The type needs a public parameterless constructor. The record is returned even after
        // errors, possibly half filled, so a caller must look at the error list before using it.
        var record = Activator.CreateInstance(recordType)!;
        // This test comes before the object test so that the short list form is accepted. An array
        // given for a record with two fields, or with one field that is no list, falls through to
        // the error below.
        if (json.ValueKind == JsonValueKind.Array && SingleListField(recordType) is { } only)
        {
            FillList(only, record, json, where, errors);
            return record;
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: expected an object for {recordType.Name}, found {Describe(json)}");
            return record;
        }
        var fields = Fields(recordType);
        foreach (var member in json.EnumerateObject())
        {
            // Names must match exactly, including case. An unknown name is an error instead of
            // being skipped, so a misspelt field cannot silently leave a default behind.
            var field = Array.Find(fields, p => p.Name == member.Name);
            var at = where + "." + member.Name;
            if (field == null)
            {
                errors.Add($"{at}: {recordType.Name} has no field '{member.Name}'");
                continue;
            }
            if (member.Value.ValueKind == JsonValueKind.Null) continue;
            if (IsList(field.PropertyType))
            {
                // List values are appended, so a list field written twice in one object collects
                // both lists, while a scalar written twice keeps the last value. Compare looks up
                // the last one and so reports the differing count.
                FillList(field, record, member.Value, at, errors);
                continue;
            }
            var value = ReadValue(field.PropertyType, member.Value, at, errors);
            // Null here means that ReadValue has already reported a problem; JSON null was skipped
            // above. The field keeps what the constructor gave it.
            if (value != null) field.SetValue(record, value);
        }
        return record;
    }

    /// <summary>
    /// Adds to the list the record already holds and never assigns the property, so the record's
    /// constructor must have created that list.
    /// </summary>
    private static void FillList(PropertyInfo field, object record, JsonElement json, string where, List<string> errors)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}: expected a list, found {Describe(json)}");
            return;
        }
        var list = (IList)field.GetValue(record)!;
        var elementType = field.PropertyType.GetGenericArguments()[0];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            var value = ReadValue(elementType, item, $"{where}[{i}]", errors);
            if (value != null) list.Add(value);
            // The index counts source positions, also past items that were not added, so later
            // messages still point at the right element. A null among nested records is left out
            // without an error here; [a, null, b] gives two elements, and CompareList then reports
            // 3 against 2.
            i++;
        }
    }

    /// <summary>
    /// Each scalar branch returns on success and otherwise drops to the shared error at the end. A
    /// null result therefore means a reported problem, except for a JSON null in place of a nested
    /// record, which is accepted.
    /// </summary>
    private static object? ReadValue(Type type, JsonElement json, string where, List<string> errors)
    {
        if (type == typeof(int))
        {
            // The Try form turns a number that does not fit into an error instead of an exception:
            // 1.5 and 3000000000 are both refused for an int.
            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var v)) return v;
        }
        else if (type == typeof(long))
        {
            if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var v)) return v;
        }
        else if (type == typeof(float))
        {
            if (json.ValueKind == JsonValueKind.Number)
            {
                double d = json.GetDouble();
                // The range is tested before narrowing, because the cast would turn 1e39 into
                // infinity. Within the range the value is rounded to the nearest float, which
                // SameScalar allows for.
                if (Math.Abs(d) <= float.MaxValue) return (float)d;
            }
        }
        else if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) return json.GetBoolean();
        }
        else if (type == typeof(string))
        {
            if (json.ValueKind == JsonValueKind.String) return json.GetString();
        }
        else if (typeof(IPbRecord).IsAssignableFrom(type))
        {
            if (json.ValueKind == JsonValueKind.Null) return null;
            return ReadRecord(type, json, where, errors);
        }
        else
        {
            // Returns at once, so an unsupported type gets this message and not the general one
            // below as well.
            errors.Add($"{where}: field type {type.Name} cannot be written in a table source");
            return null;
        }
        errors.Add($"{where}: expected {Describe(type)}, found {Describe(json)}");
        return null;
    }

    // ---- checking a decoded record against its source ----

    /// <summary>
    /// Adds a line to the differences for every field whose decoded value is not what the source says
    /// (a field the source leaves out must hold its default), and for fields the schema does not know.
    /// </summary>
    public static void Compare(JsonElement source, object record, string where, List<string> differences)
    {
        var type = record.GetType();
        if (((IPbRecord)record).GetExtensionObject(false) is { Length: > 0 })
        {
            differences.Add($"{where}: the decoded {type.Name} holds fields the schema does not know");
        }
        // Mirrors the short list form accepted by ReadRecord; the two tests must stay alike, or a
        // valid source would be reported as different.
        if (source.ValueKind == JsonValueKind.Array && SingleListField(type) is { } only)
        {
            CompareList(source, (IList)only.GetValue(record)!, where, differences);
            return;
        }
        // Walks the schema's fields and not the source's members, so that omitted fields are
        // checked too. Names unknown to the schema go unnoticed here; ReadRecord reports those.
        foreach (var field in Fields(type))
        {
            var at = where + "." + field.Name;
            var value = field.GetValue(record);
            bool given = source.ValueKind == JsonValueKind.Object && source.TryGetProperty(field.Name, out var json) && json.ValueKind != JsonValueKind.Null;
            if (!given)
            {
                if (!IsDefault(value)) differences.Add($"{at}: the source leaves it out, the file holds {Show(value)}");
                continue;
            }
            // Fetched again because the compiler cannot tell from the given flag that json was
            // assigned above.
            json = source.GetProperty(field.Name);
            if (value is IList list && IsList(field.PropertyType))
            {
                CompareList(json, list, at, differences);
            }
            else if (value is IPbRecord nested)
            {
                Compare(json, nested, at, differences);
            }
            else if (value == null)
            {
                differences.Add($"{at}: the source gives {Describe(json)}, the file holds nothing");
            }
            else if (!SameScalar(json, value))
            {
                differences.Add($"{at}: the source gives {json.GetRawText()}, the file holds {Show(value)}");
            }
        }
    }

    private static void CompareList(JsonElement json, IList list, string where, List<string> differences)
    {
        // A source that is no array counts as -1, which no list length equals, so the method
        // returns before EnumerateArray could throw. After a count mismatch the elements are not
        // compared, since their positions may no longer correspond.
        int count = json.ValueKind == JsonValueKind.Array ? json.GetArrayLength() : -1;
        if (count != list.Count)
        {
            differences.Add($"{where}: the source lists {count} elements, the file {list.Count}");
            return;
        }
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            var value = list[i];
            if (value is IPbRecord nested) Compare(item, nested, $"{where}[{i}]", differences);
            else if (value == null || !SameScalar(item, value)) differences.Add($"{where}[{i}]: the source gives {item.GetRawText()}, the file holds {Show(value)}");
            i++;
        }
    }

    /// <summary>
    /// The decoded value's type picks the comparison, and the JSON kind is tested first so that a
    /// wrong kind gives false instead of an exception. Floats are compared after narrowing the
    /// source: 0.1 read as a double differs from 0.1f, but (float)0.1 equals it.
    /// </summary>
    private static bool SameScalar(JsonElement json, object value) => value switch
    {
        int i => json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var j) && i == j,
        long l => json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var m) && l == m,
        float f => json.ValueKind == JsonValueKind.Number && (float)json.GetDouble() == f,
        bool b => json.ValueKind is JsonValueKind.True or JsonValueKind.False && json.GetBoolean() == b,
        string s => json.ValueKind == JsonValueKind.String && json.GetString() == s,
        _ => false,
    };

    /// <summary>
    /// An empty list counts as default, but a nested record that is present does not, even if its
    /// own fields are empty. A nested record the source omits must therefore decode to null.
    /// </summary>
    private static bool IsDefault(object? value) => value switch
    {
        null => true,
        int i => i == 0,
        long l => l == 0,
        float f => f == 0,
        bool b => !b,
        string s => s.Length == 0,
        IList list => list.Count == 0,
        _ => false,
    };

    /// <summary>
    /// Decides for both reading and comparing whether the short list form applies; null means it
    /// does not.
    /// </summary>
    private static PropertyInfo? SingleListField(Type recordType)
    {
        var fields = Fields(recordType);
        return fields.Length == 1 && IsList(fields[0].PropertyType) ? fields[0] : null;
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself; arrays and classes derived from List&lt;T&gt; do not count.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Strings and floats come before the IFormattable case, and lists after it. The invariant
    /// culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "nothing",
        string s => "\"" + s + "\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        IList list => $"a list of {list.Count}",
        _ => "a " + value.GetType().Name,
    };

    private static string Describe(Type type) =>
        type == typeof(int) ? "a 32-bit whole number" :
        type == typeof(long) ? "a 64-bit whole number" :
        type == typeof(float) ? "a number" :
        type == typeof(bool) ? "true or false" :
        type == typeof(string) ? "a text" : type.Name;

    /// <summary>
    /// Raw text keeps the source's own spelling, quotes and digits included, so the message can be
    /// searched for in the file.
    /// </summary>
    private static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text " + json.GetRawText(),
        JsonValueKind.Number => "the number " + json.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        _ => "null",
    };
}
