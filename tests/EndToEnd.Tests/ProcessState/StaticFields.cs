using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;

namespace EndToEnd.Tests.ProcessState;

/// <summary>
/// The static fields of a set of assemblies, each as a text that describes its value: plain values
/// as they are, collections with their count and their elements, objects of those assemblies with
/// their instance fields, a few levels deep. Two readings compare as texts, so a reading of the
/// running process can be held against one of the same assemblies freshly loaded into a context of
/// their own, where nothing has run but their type initialisers.
/// </summary>
internal static class StaticFields
{
    private const BindingFlags StaticFlags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const int Depth = 4;
    private const int MostElements = 64;

    /// <summary>"Type.field" to the description of its value, for every static field of the assemblies that is not a constant.</summary>
    public static SortedDictionary<string, string> Read(IReadOnlyList<Assembly> assemblies)
    {
        var fields = new SortedDictionary<string, string>(StringComparer.Ordinal);
        return ReadFields(Initialise(assemblies, fields), fields, assemblies);
    }

    /// <summary>
    /// Reads the assemblies at these paths loaded afresh into a context of their own (their other
    /// dependencies are shared): <paramref name="program"/> starts what a program starts before its
    /// code runs (a host, given the fresh assemblies), every type initialiser runs, the program ends,
    /// and then the fields are read.
    /// </summary>
    public static SortedDictionary<string, string> ReadFresh(IReadOnlyList<string> paths, Func<IReadOnlyList<Assembly>, IDisposable> program)
    {
        var context = new FreshContext(paths);
        try
        {
            var loaded = paths.Select(context.LoadFromAssemblyPath).ToList();
            var fields = new SortedDictionary<string, string>(StringComparer.Ordinal);
            List<Type> types;
            using (program(loaded)) types = Initialise(loaded, fields);
            return ReadFields(types, fields, loaded);
        }
        finally
        {
            context.Unload();
        }
    }

    // Runs every initialiser first (one type's may set another's fields); returns the types whose
    // initialiser ran, and notes those whose initialiser failed.
    private static List<Type> Initialise(IReadOnlyList<Assembly> assemblies, SortedDictionary<string, string> fields)
    {
        var initialised = new List<Type>();
        foreach (var type in TypesWithState(assemblies))
        {
            try
            {
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                initialised.Add(type);
            }
            catch (TypeInitializationException e)
            {
                fields[Name(type) + ".(initialiser)"] = "throws " + e.InnerException?.GetType().Name;
            }
        }
        return initialised;
    }

    private static SortedDictionary<string, string> ReadFields(List<Type> types, SortedDictionary<string, string> fields, IReadOnlyList<Assembly> assemblies)
    {
        var ours = new HashSet<Assembly>(assemblies);
        foreach (var type in types)
        {
            foreach (var field in type.GetFields(StaticFlags))
            {
                if (field.IsLiteral) continue;
                var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
                fields[Name(type) + "." + FieldName(field)] = Describe(field.GetValue(null), Depth, seen, ours);
            }
        }
        return fields;
    }

    /// <summary>The fields whose descriptions differ, with both descriptions.</summary>
    public static List<string> Differences(SortedDictionary<string, string> initial, SortedDictionary<string, string> now)
    {
        var differences = new List<string>();
        foreach (var (field, value) in now)
        {
            if (!initial.TryGetValue(field, out var first)) differences.Add($"{field}: not in the fresh assemblies, now {value}");
            else if (first != value) differences.Add($"{field}: {first} at first, now {value}");
        }
        foreach (var field in initial.Keys.Where(f => !now.ContainsKey(f))) differences.Add($"{field}: not read in the running process");
        return differences;
    }

    // Every non-generic type, and the closed generic types that can hold state: those the code
    // names with concrete arguments, the bases the types derive from, and for a generic type whose
    // argument must derive from a class or interface, its instance for each type of the assemblies
    // that does; each with its nested generic types closed over the same arguments.
    private static IEnumerable<Type> TypesWithState(IReadOnlyList<Assembly> assemblies)
    {
        var ours = new HashSet<Assembly>(assemblies);
        var all = assemblies.SelectMany(Types).ToList();
        var closed = new HashSet<Type>();
        foreach (var type in all)
        {
            for (var b = type.BaseType; b != null; b = b.BaseType) Consider(b);
            foreach (var i in type.GetInterfaces()) Consider(i);
            foreach (var m in type.GetMethods(InstanceFlags | StaticFlags).Cast<MethodBase>().Concat(type.GetConstructors(InstanceFlags | StaticFlags)))
            {
                foreach (var referenced in NamedIn(m)) Consider(referenced);
            }
        }
        foreach (var definition in all.Where(t => t.IsGenericTypeDefinition && t.GetGenericArguments().Length == 1))
        {
            var parameter = definition.GetGenericArguments()[0];
            if (!parameter.GetGenericParameterConstraints().Any(c => !c.IsValueType)) continue;
            foreach (var candidate in all.Where(t => !t.IsGenericTypeDefinition && !t.IsAbstract))
            {
                try
                {
                    Consider(definition.MakeGenericType(candidate));
                }
                catch (ArgumentException)
                {
                    // The candidate does not meet the constraints.
                }
            }
        }
        var withNested = new HashSet<Type>(closed);
        foreach (var type in closed)
        {
            var args = type.GetGenericArguments();
            foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == args.Length) withNested.Add(nested.MakeGenericType(args));
            }
        }
        return all.Where(t => !t.IsGenericTypeDefinition && Interesting(t)).Concat(withNested.Where(Interesting));

        void Consider(Type? t)
        {
            if (t == null || !t.IsConstructedGenericType || t.ContainsGenericParameters) return;
            if (ours.Contains(t.Assembly)) closed.Add(t);
            foreach (var arg in t.GetGenericArguments()) Consider(arg);
        }
    }

    // Compiler-made holders (cached lambdas, fixed buffers, data of array initialisers) keep no state of the program's.
    private static bool Interesting(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.Contains('<', StringComparison.Ordinal) || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
        }
        return true;
    }

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    private static string Name(Type type) => type.IsConstructedGenericType
        ? type.GetGenericTypeDefinition().FullName + "[" + string.Join(",", type.GetGenericArguments().Select(Name)) + "]"
        : type.FullName ?? type.Name;

    // An automatic property's field under the property's name.
    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)] : field.Name;

    private static string Describe(object? value, int depth, HashSet<object> seen, HashSet<Assembly> ours)
    {
        if (value == null) return "null";
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string or decimal) return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        if (value is Type t) return "typeof(" + Name(t) + ")";
        if (value is Delegate d) return "delegate " + string.Join("+", d.GetInvocationList().Select(x => Name(x.Method.DeclaringType ?? typeof(object)) + "." + x.Method.Name));
        if (!type.IsValueType && !seen.Add(value)) return "(again " + Name(type) + ")";
        if (value is Array array) return DescribeArray(array, depth, seen, ours);
        if (value is IEnumerable sequence && CountOf(value) is int count) return DescribeSequence(sequence, count, depth, seen, ours);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            return Describe(type.GetProperty("Key")!.GetValue(value), depth, seen, ours) + " => " + Describe(type.GetProperty("Value")!.GetValue(value), depth, seen, ours);
        }
        if (!ours.Contains(type.Assembly))
        {
            // Library objects by their type, library values (vectors, times) by their text: their
            // insides are not the program's state.
            return type.IsValueType ? Name(type) + " " + Convert.ToString(value, CultureInfo.InvariantCulture) : Name(type);
        }
        if (depth == 0) return Name(type) + "{...}";
        var text = new StringBuilder(Name(type)).Append('{');
        bool first = true;
        for (var level = type; level != null && ours.Contains(level.Assembly); level = level.BaseType)
        {
            foreach (var field in level.GetFields(InstanceFlags))
            {
                if (!first) text.Append(", ");
                first = false;
                text.Append(FieldName(field)).Append('=').Append(Describe(field.GetValue(value), depth - 1, seen, ours));
            }
        }
        return text.Append('}').ToString();
    }

    private static string DescribeArray(Array array, int depth, HashSet<object> seen, HashSet<Assembly> ours)
    {
        string head = Name(array.GetType().GetElementType()!) + "[" + array.Length + "]";
        var element = array.GetType().GetElementType()!;
        if (array.Rank == 1 && array.Length <= MostElements && depth > 0)
        {
            var items = new List<string>(array.Length);
            foreach (var item in array) items.Add(Describe(item, depth - 1, seen, ours));
            return head + "[" + string.Join(", ", items) + "]";
        }
        // Large arrays: their non-empty slots, and for plain values a digest of the contents.
        int filled = 0;
        var digest = new HashCode();
        foreach (var item in array)
        {
            if (item != null && !(element.IsValueType && item.Equals(Activator.CreateInstance(element)))) filled++;
            if (element.IsPrimitive || element.IsEnum) digest.Add(item);
        }
        return head + " filled " + filled + (element.IsPrimitive || element.IsEnum ? " digest " + digest.ToHashCode() : "");
    }

    private static string DescribeSequence(IEnumerable sequence, int count, int depth, HashSet<object> seen, HashSet<Assembly> ours)
    {
        string head = Name(sequence.GetType()) + "(" + count + ")";
        if (count == 0 || depth == 0) return head;
        if (count > MostElements) return head + "[...]";
        var items = new List<string>(count);
        foreach (var item in sequence) items.Add(Describe(item, depth - 1, seen, ours));
        // Sets and maps promise no order.
        if (sequence is IDictionary || IsSet(sequence.GetType())) items.Sort(StringComparer.Ordinal);
        return head + "[" + string.Join(", ", items) + "]";
    }

    private static bool IsSet(Type type) => type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>))
        || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>));

    private static int? CountOf(object value)
    {
        if (value is ICollection c) return c.Count;
        var property = value.GetType().GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);
        return property?.PropertyType == typeof(int) && property.GetIndexParameters().Length == 0 ? (int)property.GetValue(value)! : null;
    }

    // The types a method's body names by token (calls, fields, type operands), with concrete arguments only.
    private static IEnumerable<Type> NamedIn(MethodBase method)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException)
        {
            il = null;
        }
        if (il == null) yield break;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            OpCode op = il[i] == 0xFE && i + 1 < il.Length ? TwoByte[il[i + 1]] : OneByte[il[i]];
            i += op.Size;
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try
                {
                    member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException)
                {
                }
                if (member is Type named) yield return named;
                else if (member?.DeclaringType is { } declaring) yield return declaring;
                if (member is MethodInfo { IsGenericMethod: true } generic)
                {
                    foreach (var arg in generic.GetGenericArguments()) yield return arg;
                }
            }
            i += operand;
        }
    }

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static StaticFields()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            if (op.Size == 1) OneByte[(ushort)op.Value] = op;
            else TwoByte[(ushort)op.Value & 0xFF] = op;
        }
    }

    /// <summary>Loads the given assemblies itself; everything else comes from the default context.</summary>
    private sealed class FreshContext : AssemblyLoadContext
    {
        private readonly Dictionary<string, string> _paths;

        public FreshContext(IEnumerable<string> paths)
            : base("fresh statics", isCollectible: true) =>
            _paths = paths.ToDictionary(p => Path.GetFileNameWithoutExtension(p), p => p, StringComparer.Ordinal);

        protected override Assembly? Load(AssemblyName name) =>
            name.Name != null && _paths.TryGetValue(name.Name, out var path) ? LoadFromAssemblyPath(path) : null;
    }
}
