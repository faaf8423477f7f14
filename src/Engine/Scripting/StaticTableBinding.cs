/*
 * Puts the public static methods, fields and properties of one C# class into a Lua table. A script
 * call lands in the entry of its method group, which scores the overloads against the arguments on
 * the stack and runs the compiled glue of the best one; fields and properties are reached through
 * the metatable. The glue is built from expression trees over shared readers and pushers, and kept
 * in static caches used by all environments. Scoring has to come before reading, since the readers
 * rely on the Lua type being checked. Errors are carried out of the handlers and raised in Lua
 * last.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// One static class as a script table: an entry per method name whose glue reads the arguments
/// straight off the Lua stack, picks the overload by argument count and kinds, calls the method
/// and pushes its result and out-parameters; the fields and properties behind the table's
/// metatable. The glue is compiled once per overload, so a call allocates nothing for numbers,
/// booleans, enumerations and byte strings.
/// </summary>
internal sealed class StaticTableBinding
{
    private readonly ScriptEnvironment _env;
    private readonly List<StaticMethodGroup> _groups = new();
    /// <summary>
    /// Keys are compared ordinally, so a script must write the name in the exact case of the C#
    /// member.
    /// </summary>
    private readonly Dictionary<string, StaticMember> _members = new(StringComparer.Ordinal);
    /// <summary>
    /// Held in a field, like its twin below, because Lua keeps only a native pointer: the delegate
    /// must stay reachable while the table can still call it.
    /// </summary>
    private readonly LuaFunction _index;
    private readonly LuaFunction _newIndex;

    public StaticTableBinding(ScriptEnvironment env, Type type, string globalName)
    {
        _env = env;
        GlobalName = globalName;
        _index = Index;
        _newIndex = NewIndex;
        // DeclaredOnly leaves out statics inherited from a base class.
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // IsSpecialName drops property accessors and operators, and one parameter of a type that
        // cannot cross drops that overload alone. Sorting fixes the order of the groups; inside a
        // group the reflection order stays, and it decides ties between overloads.
        foreach (IGrouping<string, MethodInfo> group in type.GetMethods(Flags)
            .Where(m => !m.IsSpecialName && !m.ContainsGenericParameters && !m.IsDefined(typeof(ScriptHiddenAttribute), true) && Bindable(m))
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            string name = globalName + "." + group.Key;
            _groups.Add(new StaticMethodGroup(env, group.Key, group.Select(m => new StaticOverload(env, m, name)).ToArray()));
        }
        foreach (FieldInfo field in type.GetFields(Flags))
        {
            if (field.IsDefined(typeof(ScriptHiddenAttribute), true) || !ScriptArgs.IsPlainType(field.FieldType))
                continue;
            _members[field.Name] = StaticMember.ForField(env, field, globalName);
        }
        foreach (PropertyInfo property in type.GetProperties(Flags))
        {
            // A property without a public getter is not bound, so a script write to its name is
            // stored in the table as an ordinary key. One with only a private setter is bound as
            // read-only.
            if (property.IsDefined(typeof(ScriptHiddenAttribute), true) || property.GetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0
                || !ScriptArgs.IsPlainType(property.PropertyType))
            {
                continue;
            }
            _members[property.Name] = StaticMember.ForProperty(env, property, globalName);
        }
        Names = _groups.Select(g => g.Name).Concat(_members.Keys).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public string GlobalName { get; }

    public IReadOnlyCollection<string> Names { get; }

    /// <summary>
    /// A by-reference parameter is judged by the type it refers to, so ref int passes; a
    /// by-reference return value is refused, because IsPlainType turns it down as it stands.
    /// </summary>
    private static bool Bindable(MethodInfo method) =>
        ScriptArgs.IsPlainType(method.ReturnType) || method.ReturnType == typeof(void)
        ? method.GetParameters().All(p => ScriptArgs.IsPlainType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))
        : false;

    /// <summary>Pushes a new table holding the entries, with the metatable of the fields, properties and constructor.</summary>
    public void PushTable(LuaState state)
    {
        state.NewTable();
        // An absolute index, which stays right while keys and functions are pushed above the
        // table.
        int table = state.GetTop();
        foreach (StaticMethodGroup group in _groups)
        {
            state.PushString(group.Name);
            state.PushCFunction(group.Entry);
            // Raw, and it pops key and function. Since the methods are real entries, reading one
            // does not reach the __index function.
            state.RawSet(table);
        }
        if (state.LoadString(MetatableSource, "=static table") != LuaStatus.OK)
            throw new InvalidOperationException("static table helper failed to load: " + state.ToString(-1, false));
        // The three pushes match the order of the chunk's "..." arguments. The call consumes the
        // chunk and its arguments, so the new table is again on top for the caller; a copy is
        // passed because the original has to remain.
        state.PushCopy(table);
        state.PushCFunction(_index);
        state.PushCFunction(_newIndex);
        if (state.PCall(3, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException("static table helper failed: " + state.ToString(-1, false));
    }

    /// <summary>
    /// Calling the table gives a new empty table that looks up missing keys in the static one. That
    /// instance has no __newindex, so writes to it stay in it and do not reach the C# fields.
    /// </summary>
    private const string MetatableSource = """
        local t, index, newindex = ...
        setmetatable(t, {
          __index = index,
          __newindex = newindex,
          __call = function(self) return setmetatable({}, { __index = self }) end,
        })
        """;

    // (table, key): a field or property value; nil for anything else.
    private int Index(IntPtr handle)
    {
        LuaState state = _env.ThreadState(handle);
        object? error;
        try
        {
            // The type is tested before the text is read, so a number key goes straight to nil and
            // is not converted in place. Lua calls this function only for keys absent from the
            // table itself.
            if (state.Type(2) == LuaType.String && _members.TryGetValue(state.ToString(2, false), out StaticMember? member))
                return member.Get(state);
            state.PushNil();
            return 1;
        }
        catch (Exception e)
        {
            error = e;
        }
        return ScriptArgs.Raise(_env, state, error);
    }

    // (table, key, value): writes a field or property; other keys are stored in the table itself.
    private int NewIndex(IntPtr handle)
    {
        LuaState state = _env.ThreadState(handle);
        object? error;
        try
        {
            if (state.Type(2) == LuaType.String && _members.TryGetValue(state.ToString(2, false), out StaticMember? member))
            {
                // A refused write comes back as a text instead of an exception; null means the
                // value was stored.
                error = member.Set(state, 3);
                if (error == null) return 0;
            }
            else
            {
                // Cutting the stack to three values makes sure that key and value are on top for
                // the raw set. A normal set would call this same function again without end.
                state.SetTop(3);
                state.RawSet(1);
                return 0;
            }
        }
        catch (ScriptArgumentException e)
        {
            // A bad argument is raised as plain text, whereas the other exceptions below are
            // raised as bound objects that keep their type.
            error = e.Message;
        }
        catch (Exception e)
        {
            error = e;
        }
        return ScriptArgs.Raise(_env, state, error);
    }
}

/// <summary>The overloads of one method name and the entry that scripts call.</summary>
internal sealed class StaticMethodGroup
{
    private readonly ScriptEnvironment _env;
    private readonly StaticOverload[] _overloads;

    public StaticMethodGroup(ScriptEnvironment env, string name, StaticOverload[] overloads)
    {
        _env = env;
        Name = name;
        _overloads = overloads;
        // The method becomes a delegate once, here; converting it anew at each table push would
        // leave those delegates with nothing to hold them.
        Entry = Call;
    }

    public string Name { get; }

    /// <summary>The native function behind the table entry; kept here so that it stays reachable.</summary>
    public LuaFunction Entry { get; }

    // Compiled fully optimised at its first call, with no tiers, as the scripts' message call is:
    // in a match the scripts call the facade mostly at a capture notice, about once a second, and
    // the recompilation of this entry mid-match allocated.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int Call(IntPtr handle)
    {
        LuaState state = _env.ThreadState(handle);
        object? error;
        try
        {
            // At entry the stack holds just the arguments, so its top is their count, trailing
            // explicit nils included.
            int count = state.GetTop();
            StaticOverload? chosen = Choose(state, count);
            if (chosen != null)
                return chosen.Invoke(state);
            error = NoOverload(state, count);
        }
        catch (ScriptArgumentException e)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            error = e;
        }
        // Outside the handlers: raising a script error leaves this frame without returning.
        return ScriptArgs.Raise(_env, state, error);
    }

    // An overload taking exactly the given number of arguments wins over one that takes more
    // (the missing ones read as nil); among equals, the best match of argument kinds, then the first.
    private StaticOverload? Choose(LuaState state, int count)
    {
        // Tries the overloads in their stored order and scores each parameter, with those past the
        // given arguments seen as absent. Returns null when none fits, which the caller turns into
        // an error text.
        StaticOverload? best = null;
        int bestScore = -1;
        bool bestExact = false;
        foreach (StaticOverload overload in _overloads)
        {
            ScriptParam[] parameters = overload.Parameters;
            // Surplus arguments are not dropped: a form with fewer parameters than were passed
            // cannot be chosen.
            if (parameters.Length < count)
                continue;
            bool exact = parameters.Length == count;
            if (bestExact && !exact)
                continue;
            // Starts at 0 and the best score at -1, so a form without parameters still counts as a
            // match for an empty call.
            int score = 0;
            for (int i = 0; i < parameters.Length; i++)
            {
                // A missing argument scores 1 where nil is accepted and -1 where it is not, so a
                // trailing string may be left out but a trailing int may not.
                int one = ScriptArgs.Score(_env, state, i + 1, parameters[i]);
                if (one < 0)
                {
                    score = -1;
                    break;
                }
                score += one;
            }
            if (score < 0)
                continue;
            // With f(int, string) listed before f(int), a call f(5) first takes the longer form at
            // 3 + 1 = 4, then replaces it by the exact one although that scores only 3. The strict
            // comparison keeps the earlier form on a tie.
            if (best == null || (exact && !bestExact) || score > bestScore)
            {
                best = overload;
                bestScore = score;
                bestExact = exact;
            }
        }
        return best;
    }

    private string NoOverload(LuaState state, int count)
    {
        var given = new string[count];
        for (int i = 0; i < count; i++)
            given[i] = state.TypeName(state.Type(i + 1));
        string forms = string.Join("; ", _overloads.Select(o => o.Signature));
        // With a single form and not too many arguments, the fault can be pinned to one argument;
        // otherwise the message lists the given types and all forms.
        if (_overloads.Length == 1 && _overloads[0].Parameters.Length >= count)
        {
            ScriptParam[] parameters = _overloads[0].Parameters;
            // Runs over the parameters, not the given arguments, so a required argument that was
            // left out is reported too, with Lua's name for an absent value, "no value".
            for (int i = 0; i < parameters.Length; i++)
            {
                if (ScriptArgs.Score(_env, state, i + 1, parameters[i]) < 0)
                    return $"bad argument #{i + 1} to '{_overloads[0].QualifiedName}' ({parameters[i].Describe()} expected, got {state.TypeName(state.Type(i + 1))})";
            }
        }
        return $"no form of '{_overloads[0].QualifiedName}' takes ({string.Join(", ", given)}); its forms: {forms}";
    }
}

/// <summary>
/// One method and its glue, compiled on the first call and shared by every environment (the
/// environment is a parameter of the glue), so making an environment compiles nothing.
/// </summary>
internal sealed class StaticOverload
{
    /// <summary>
    /// Keyed by method and shared across environments, which is why the glue takes the environment
    /// as a parameter. Two threads that meet here may both compile, but only one result is stored
    /// and handed out.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodInfo, Func<ScriptEnvironment, LuaState, int>> Compiled = new();

    private readonly ScriptEnvironment _env;
    private readonly MethodInfo _method;
    /// <summary>
    /// Saves the dictionary lookup on later calls of this overload.
    /// </summary>
    private Func<ScriptEnvironment, LuaState, int>? _invoke;

    public StaticOverload(ScriptEnvironment env, MethodInfo method, string qualifiedName)
    {
        _env = env;
        _method = method;
        QualifiedName = qualifiedName;
        // Out-parameters are left out, as a script does not pass them. A ref parameter stays in,
        // by the type it refers to, and its final value also comes back as a result.
        Parameters = method.GetParameters().Where(p => !p.IsOut).Select(p => ScriptParam.For(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)).ToArray();
        Signature = qualifiedName + "(" + string.Join(", ", Parameters.Select(p => p.Describe())) + ")";
    }

    public string QualifiedName { get; }

    /// <summary>The parameters a script passes (out-parameters come back as extra results instead).</summary>
    public ScriptParam[] Parameters { get; }

    public string Signature { get; }

    public int Invoke(LuaState state) => (_invoke ??= Compiled.GetOrAdd(_method, Compile))(_env, state);

    /// <summary>Compiles the method's glue now, for a call that must not compile it (one in a fight, say).</summary>
    public static void Prepare(MethodInfo method) => Compiled.GetOrAdd(method, Compile);

    /// <summary>
    /// Builds a function that reads the arguments into locals, calls the method, pushes the results
    /// and returns their count. For static bool Try(int a, out string b) it does: a = Int32(state,
    /// 1); result = Try(a, out b); push result; push b; return 2.
    /// </summary>
    private static Func<ScriptEnvironment, LuaState, int> Compile(MethodInfo method)
    {
        ParameterInfo[] parameters = method.GetParameters();
        ParameterExpression env = Expression.Parameter(typeof(ScriptEnvironment), "env");
        ParameterExpression state = Expression.Parameter(typeof(LuaState), "state");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var releases = new List<Expression>();
        var outputs = new List<ParameterExpression>();
        var arguments = new Expression[parameters.Length];
        // Counts Lua arguments from 1 and moves only for parameters a script passes, so it falls
        // behind the C# position after an out-parameter: in (out int a, int b), b is read from
        // index 1.
        int index = 1;
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            ParameterExpression local = Expression.Variable(type, p.Name);
            locals.Add(local);
            // Passing the variable itself lets a by-reference parameter write back into it, where
            // the output pushes find the new value.
            arguments[i] = local;
            if (p.ParameterType.IsByRef)
                outputs.Add(local);
            if (p.IsOut)
                continue;
            ScriptParam slot = ScriptParam.For(type);
            if (slot.Kind == ScriptArgKind.Bytes)
            {
                // Made while compiling and embedded as a constant, so its buffer lives as long as
                // the glue and is reused from call to call.
                var bytes = new ScriptBytesSlot();
                body.Add(Expression.Assign(local, Expression.Call(Expression.Constant(bytes), nameof(ScriptBytesSlot.Rent), null, state, Expression.Constant(index))));
                // If reading a later argument fails, this still runs; a local that was not yet
                // filled is null, which Return ignores.
                releases.Add(Expression.Call(Expression.Constant(bytes), nameof(ScriptBytesSlot.Return), null, local));
            }
            else
            {
                body.Add(Expression.Assign(local, ScriptArgs.Read(env, state, Expression.Constant(index), slot)));
            }
            index++;
        }
        int results = 0;
        Expression call = Expression.Call(method, arguments);
        if (method.ReturnType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            ParameterExpression result = Expression.Variable(method.ReturnType, "result");
            locals.Add(result);
            body.Add(Expression.Assign(result, call));
            // The return value is pushed first and the by-reference values follow in parameter
            // order, which is the order a script receives them in.
            body.Add(ScriptArgs.Push(env, state, result));
            results++;
        }
        foreach (ParameterExpression output in outputs)
        {
            body.Add(ScriptArgs.Push(env, state, output));
            results++;
        }
        // The last expression of a block is its value, so this count becomes the glue's result and
        // tells Lua how many values to take from the stack.
        body.Add(Expression.Constant(results));
        // The try block is added only when a byte string was lent. The pushes lie inside it, so a
        // method that returns the bytes it was lent has them pushed before the slot is given back.
        Expression block = releases.Count == 0
            ? Expression.Block(typeof(int), locals, body)
            : Expression.Block(typeof(int), locals, Expression.TryFinally(Expression.Block(typeof(int), body), Expression.Block(typeof(void), releases)));
        return Expression.Lambda<Func<ScriptEnvironment, LuaState, int>>(block, env, state).Compile();
    }
}

/// <summary>A static field or property behind the table's metatable; its glue is compiled on first use and shared.</summary>
internal sealed class StaticMember
{
    /// <summary>
    /// Shared by member, which works because Build depends only on facts of the member itself; the
    /// environment is again passed in at call time.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MemberInfo, (Func<ScriptEnvironment, LuaState, int> Get, Action<ScriptEnvironment, LuaState, int>? Set)> Compiled = new();

    private readonly ScriptEnvironment _env;
    private readonly MemberInfo _member;
    private readonly bool _writable;
    private readonly ScriptParam _kind;
    private readonly string _qualifiedName;
    private (Func<ScriptEnvironment, LuaState, int> Get, Action<ScriptEnvironment, LuaState, int>? Set)? _glue;

    private StaticMember(ScriptEnvironment env, MemberInfo member, Type type, bool writable, string qualifiedName)
    {
        _env = env;
        _member = member;
        _writable = writable;
        _kind = ScriptParam.For(type);
        _qualifiedName = qualifiedName;
    }

    /// <summary>
    /// Readonly fields and constants are bound for reading only.
    /// </summary>
    public static StaticMember ForField(ScriptEnvironment env, FieldInfo field, string owner) =>
        new(env, field, field.FieldType, !field.IsInitOnly && !field.IsLiteral, owner + "." + field.Name);

    public static StaticMember ForProperty(ScriptEnvironment env, PropertyInfo property, string owner) =>
        new(env, property, property.PropertyType, property.SetMethod is { IsPublic: true }, owner + "." + property.Name);

    private (Func<ScriptEnvironment, LuaState, int> Get, Action<ScriptEnvironment, LuaState, int>? Set) Glue =>
        _glue ??= Compiled.GetOrAdd(_member, _ => Build());

    private (Func<ScriptEnvironment, LuaState, int>, Action<ScriptEnvironment, LuaState, int>?) Build()
    {
        ParameterExpression env = Expression.Parameter(typeof(ScriptEnvironment), "env");
        ParameterExpression state = Expression.Parameter(typeof(LuaState), "state");
        Expression member = _member is FieldInfo field ? Expression.Field(null, field) : Expression.Property(null, (PropertyInfo)_member);
        var get = Expression.Lambda<Func<ScriptEnvironment, LuaState, int>>(
            Expression.Block(typeof(int), ScriptArgs.Push(env, state, member), Expression.Constant(1)), env, state).Compile();
        // Stays null for a read-only member; Set returns its error text before it would touch the
        // missing glue.
        Action<ScriptEnvironment, LuaState, int>? set = null;
        if (_writable)
        {
            ParameterExpression index = Expression.Parameter(typeof(int), "index");
            // A member keeps its value after the call, so the bytes get an array of their own and
            // not a lent buffer that the next call overwrites.
            Expression value = _kind.Kind == ScriptArgKind.Bytes
                ? Expression.Call(typeof(ScriptArgs), nameof(ScriptArgs.OwnBytes), null, state, index)
                : ScriptArgs.Read(env, state, index, _kind);
            set = Expression.Lambda<Action<ScriptEnvironment, LuaState, int>>(Expression.Assign(member, value), env, state, index).Compile();
        }
        return (get, set);
    }

    public int Get(LuaState state) => Glue.Get(_env, state);

    /// <summary>Writes the value at <paramref name="index"/>; an error text when the member is read-only or the value does not fit.</summary>
    public object? Set(LuaState state, int index)
    {
        if (!_writable)
            return $"'{_qualifiedName}' is read-only";
        // Checks the kind but not the range. Writing 300 to a byte field passes here, then the
        // checked conversion in the glue raises an OverflowException, which NewIndex hands on as a
        // bound error.
        if (ScriptArgs.Score(_env, state, index, _kind) < 0)
            return $"bad value for '{_qualifiedName}' ({_kind.Describe()} expected, got {state.TypeName(state.Type(index))})";
        Glue.Set!(_env, state, index);
        return null;
    }
}

/// <summary>How an argument of a parameter type is read from the stack.</summary>
internal enum ScriptArgKind
{
    Integer,
    Float,
    Boolean,
    Text,
    Bytes,
    Enum,
    Function,
    Table,
    Delegate,
    Any,
    Array,
    Vector,
    /// <summary>
    /// Structs other than the vectors, taken from a bound object; nil does not fit, unlike for
    /// Reference.
    /// </summary>
    Value,
    Reference,
}

/// <summary>A parameter's kind and type.</summary>
internal sealed class ScriptParam
{
    private ScriptParam(ScriptArgKind kind, Type type)
    {
        Kind = kind;
        Type = type;
    }

    public ScriptArgKind Kind { get; }

    public Type Type { get; }

    /// <summary>
    /// The order of the tests matters: bool, float and double are primitives too and must be caught
    /// before the integer test. A char counts as an integer, while IntPtr and UIntPtr fall through
    /// to Value.
    /// </summary>
    public static ScriptParam For(Type type)
    {
        ScriptArgKind kind;
        if (type.IsEnum) kind = ScriptArgKind.Enum;
        else if (type == typeof(bool)) kind = ScriptArgKind.Boolean;
        else if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) kind = ScriptArgKind.Float;
        else if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr)) kind = ScriptArgKind.Integer;
        else if (type == typeof(string)) kind = ScriptArgKind.Text;
        else if (type == typeof(ScriptBytes)) kind = ScriptArgKind.Bytes;
        else if (type == typeof(ScriptFunction)) kind = ScriptArgKind.Function;
        else if (type == typeof(ScriptTable)) kind = ScriptArgKind.Table;
        else if (type == typeof(object)) kind = ScriptArgKind.Any;
        else if (typeof(Delegate).IsAssignableFrom(type)) kind = ScriptArgKind.Delegate;
        else if (type.IsArray) kind = ScriptArgKind.Array;
        else if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) kind = ScriptArgKind.Vector;
        else if (type.IsValueType) kind = ScriptArgKind.Value;
        else kind = ScriptArgKind.Reference;
        return new ScriptParam(kind, type);
    }

    /// <summary>
    /// The wording for error messages and signatures; kinds not listed show the name of their C#
    /// type.
    /// </summary>
    public string Describe() => Kind switch
    {
        ScriptArgKind.Integer => "integer",
        ScriptArgKind.Float => "number",
        ScriptArgKind.Boolean => "boolean",
        ScriptArgKind.Text => "string",
        ScriptArgKind.Bytes => "byte string",
        ScriptArgKind.Enum => Type.Name + " number",
        ScriptArgKind.Function => "function",
        ScriptArgKind.Table => "table",
        ScriptArgKind.Any => "any value",
        _ => Type.Name,
    };
}

/// <summary>
/// The reused byte string of one byte-string parameter: the bytes of the Lua string are copied into
/// a buffer that grows to the largest string seen, so a call allocates nothing once warm. A call
/// that comes in again while the slot is lent (a script called back into the same function) gets
/// a buffer of its own. The callee may keep the bytes only for the duration of the call.
/// </summary>
internal sealed class ScriptBytesSlot
{
    private readonly ScriptBytes _bytes = new([]);
    private byte[] _buffer = [];
    /// <summary>
    /// True from a successful Rent to the matching Return; while it is set, the shared buffer must
    /// not be overwritten.
    /// </summary>
    private bool _lent;

    public ScriptBytes? Rent(LuaState state, int index)
    {
        LuaType type = state.Type(index);
        // Null lends nothing, so the slot remains free for a nested call.
        if (type is LuaType.Nil or LuaType.None)
            return null;
        IntPtr source = LuaNative.ToBytes(state.Handle, index, out int length);
        if (source == IntPtr.Zero)
            throw new ScriptArgumentException($"bad argument #{index} (byte string expected, got {state.TypeName(type)})");
        // The outer call is still using the shared buffer, so this one gets a separate copy, which
        // Return later recognises as not its own and ignores.
        if (_lent)
        {
            var own = new byte[length];
            System.Runtime.InteropServices.Marshal.Copy(source, own, 0, length);
            return new ScriptBytes(own);
        }
        // At least doubles, so slowly growing strings do not cause a new array each time: from 100
        // bytes, a string of 150 gives 200 and one of 500 gives 500. The inner Min keeps the
        // doubling from overflowing an int.
        if (_buffer.Length < length)
            _buffer = new byte[Math.Max(length, Math.Min(int.MaxValue / 2, _buffer.Length) * 2)];
        if (length > 0)
            System.Runtime.InteropServices.Marshal.Copy(source, _buffer, 0, length);
        // The length is passed along because the buffer may be longer than the string and still
        // hold bytes of an earlier one.
        _bytes.Set(_buffer, length);
        _lent = true;
        return _bytes;
    }

    public void Return(ScriptBytes? bytes)
    {
        // Compares identity so that the end of a nested call, which holds its own copy or null,
        // does not free the slot under the outer call.
        if (ReferenceEquals(bytes, _bytes))
            _lent = false;
    }
}

/// <summary>An argument a script passed that the parameter cannot take.</summary>
internal sealed class ScriptArgumentException(string message) : Exception(message);

/// <summary>Reading arguments, pushing results and raising errors for the compiled glue.</summary>
internal static class ScriptArgs
{
    /// <summary>Whether values of the type can cross (no pointers, spans or open generic types).</summary>
    public static bool IsPlainType(Type type) =>
        !type.IsPointer && !type.IsByRefLike && !type.IsByRef && !type.ContainsGenericParameters;

    /// <summary>How well the value at <paramref name="index"/> fits the parameter: -1 not at all, then 1 (converted) to 3 (exactly).</summary>
    public static int Score(ScriptEnvironment env, LuaState state, int index, ScriptParam parameter)
    {
        LuaType type = state.Type(index);
        bool none = type is LuaType.Nil or LuaType.None;
        switch (parameter.Kind)
        {
            case ScriptArgKind.Integer:
            case ScriptArgKind.Enum:
                // A text such as "10" is not taken for a number here, though Lua itself would
                // convert it.
                if (type != LuaType.Number) return -1;
                if (state.IsInteger(index)) return 3;
                double d = state.ToNumber(index);
                // 3.0 fits with 2 and 3.5 not at all; NaN fails the comparison, and infinity needs
                // its own test because it equals its floor. A whole number too large for 64 bits,
                // such as 1e300, passes and is refused later by Integer.
                return d == Math.Floor(d) && !double.IsInfinity(d) ? 2 : -1;
            case ScriptArgKind.Float:
                // Mirrors the integer case, so with forms for int and double, 3 picks the int (3
                // against 2) and 3.0 the double.
                return type != LuaType.Number ? -1 : state.IsInteger(index) ? 2 : 3;
            case ScriptArgKind.Boolean:
                return type == LuaType.Boolean ? 3 : none ? 1 : -1;
            case ScriptArgKind.Text:
                // Numbers are accepted because Lua can turn them into text, but at the lowest
                // score, so a numeric overload wins.
                return type == LuaType.String ? 3 : type == LuaType.Number || none ? 1 : -1;
            case ScriptArgKind.Bytes:
                return type == LuaType.String ? 3 : none ? 1 : -1;
            case ScriptArgKind.Function:
                return type == LuaType.Function ? 3 : none ? 1 : -1;
            case ScriptArgKind.Table:
                return type == LuaType.Table ? 3 : none ? 1 : -1;
            case ScriptArgKind.Any:
                // The lowest fitting score, so an object parameter gives way to a form that names
                // the type of the value.
                return 1;
            case ScriptArgKind.Delegate:
                if (type == LuaType.Function) return 2;
                return none ? 1 : InstanceScore(env, state, index, parameter.Type);
            case ScriptArgKind.Array:
                if (type == LuaType.Table) return 2;
                return none ? 1 : InstanceScore(env, state, index, parameter.Type);
            case ScriptArgKind.Vector:
                // Nil does not fit: InstanceScore refuses what is not userdata, and a vector has
                // no null to stand for it.
                return type == LuaType.Table ? TableVectorScore(state, index, parameter.Type) : InstanceScore(env, state, index, parameter.Type);
            case ScriptArgKind.Value:
                return InstanceScore(env, state, index, parameter.Type);
            default:
                return none ? 1 : InstanceScore(env, state, index, parameter.Type);
        }
    }

    // A table stands for a vector; with a z (or w) it fits the vectors that have one better.
    private static int TableVectorScore(LuaState state, int index, Type type)
    {
        bool hasZ = state.GetField(index, "z") != LuaType.Nil;
        state.Pop(1);
        bool wantsZ = type != typeof(Vector2);
        // Only z is looked at. {x, y} gives 2 for Vector2 and 1 for the others; {x, y, z} gives 1
        // for Vector2 and 2 for Vector3, Vector4 and Quaternion alike, so the first of those forms
        // wins.
        return hasZ == wantsZ ? 2 : 1;
    }

    private static int InstanceScore(ScriptEnvironment env, LuaState state, int index, Type type)
    {
        if (state.Type(index) != LuaType.UserData) return -1;
        object? value = env.RawObject(state, index);
        if (value == null) return -1;
        // The exact class beats a base class or interface, so an overload for the derived type is
        // preferred.
        if (value.GetType() == type) return 3;
        return type.IsInstanceOfType(value) ? 2 : -1;
    }

    /// <summary>The expression that reads the argument at <paramref name="index"/> as the parameter's type.</summary>
    public static Expression Read(ParameterExpression environment, ParameterExpression state, Expression index, ScriptParam parameter)
    {
        Type type = parameter.Type;
        switch (parameter.Kind)
        {
            case ScriptArgKind.Integer:
                if (type == typeof(long)) return Expression.Call(typeof(ScriptArgs), nameof(Integer), null, state, index);
                if (type == typeof(int)) return Expression.Call(typeof(ScriptArgs), nameof(Int32), null, state, index);
                // Unchecked, so -1 becomes the largest ulong. Push does the reverse, and such a
                // value survives the trip to Lua and back.
                if (type == typeof(ulong)) return Expression.Convert(Expression.Call(typeof(ScriptArgs), nameof(Integer), null, state, index), typeof(ulong));
                // The smaller types and uint are range-checked: 300 for a byte raises an
                // OverflowException and is not cut to 44.
                return Expression.ConvertChecked(Expression.Call(typeof(ScriptArgs), nameof(Integer), null, state, index), type);
            case ScriptArgKind.Enum:
                // The number must fit the enumeration's underlying type, but it need not be one of
                // the named members.
                return Expression.Convert(
                    Expression.ConvertChecked(Expression.Call(typeof(ScriptArgs), nameof(Integer), null, state, index), Enum.GetUnderlyingType(type)), type);
            case ScriptArgKind.Float:
                return Expression.Convert(Expression.Call(typeof(ScriptArgs), nameof(Number), null, state, index), type);
            case ScriptArgKind.Boolean:
                return Expression.Call(typeof(ScriptArgs), nameof(Boolean), null, state, index);
            case ScriptArgKind.Text:
                return Expression.Call(typeof(ScriptArgs), nameof(Text), null, state, index);
            case ScriptArgKind.Bytes:
                return Expression.Call(typeof(ScriptArgs), nameof(OwnBytes), null, state, index);
            case ScriptArgKind.Function:
                return Expression.Call(environment, nameof(ScriptEnvironment.RefFunction), null, state, index);
            case ScriptArgKind.Table:
                return Expression.Call(environment, nameof(ScriptEnvironment.RefTable), null, state, index);
            case ScriptArgKind.Any:
                return Expression.Call(environment, nameof(ScriptEnvironment.ToValue), null, state, index);
            case ScriptArgKind.Delegate:
                // The helper returns object, so the type is handed over as a constant and the
                // result is cast to it, as for arrays and vectors below.
                return Expression.Convert(Expression.Call(typeof(ScriptArgs), nameof(DelegateOf), null, environment, state, index, Expression.Constant(type)), type);
            case ScriptArgKind.Array:
                return Expression.Convert(Expression.Call(typeof(ScriptArgs), nameof(ArrayOf), null, environment, state, index, Expression.Constant(type)), type);
            case ScriptArgKind.Vector:
                return Expression.Convert(Expression.Call(typeof(ScriptArgs), nameof(VectorOf), null, environment, state, index, Expression.Constant(type)), type);
            default:
                // For a struct this cast unboxes a copy, so changes the method makes to it do not
                // reach the bound object.
                return Expression.Convert(Expression.Call(environment, nameof(ScriptEnvironment.RawObject), null, state, index), type);
        }
    }

    /// <summary>The expression that pushes <paramref name="value"/> as one script value.</summary>
    public static Expression Push(ParameterExpression env, ParameterExpression state, Expression value)
    {
        Type type = value.Type;
        ScriptParam kind = ScriptParam.For(type);
        switch (kind.Kind)
        {
            case ScriptArgKind.Integer:
            case ScriptArgKind.Enum:
                // Lua integers are signed 64-bit, so a ulong from 2^63 upwards is pushed as a
                // negative number; the largest one becomes -1.
                if (type == typeof(ulong) || type == typeof(char)) value = Expression.Convert(value, typeof(long));
                return Expression.Call(state, nameof(LuaState.PushInteger), null, Expression.Convert(value, typeof(long)));
            case ScriptArgKind.Float:
                // A decimal may lose digits here, since Lua numbers of this kind are doubles.
                return Expression.Call(state, nameof(LuaState.PushNumber), null, Expression.Convert(value, typeof(double)));
            case ScriptArgKind.Boolean:
                return Expression.Call(state, nameof(LuaState.PushBoolean), null, value);
            case ScriptArgKind.Text:
                return Expression.Call(typeof(ScriptArgs), nameof(PushText), null, state, value);
            case ScriptArgKind.Bytes:
                return Expression.Call(typeof(ScriptArgs), nameof(PushBytes), null, state, value);
            default:
                return Expression.Call(env, nameof(ScriptEnvironment.PushValue), null, state, Expression.Convert(value, typeof(object)));
        }
    }

    public static long Integer(LuaState state, int index)
    {
        if (state.IsInteger(index))
            return state.ToInteger(index);
        double d = state.ToNumber(index);
        // The bounds are -2^63, which a long can hold, and 2^63, which it cannot, hence the
        // differing comparisons. 3.0 gives 3; 2.5 and NaN fail the floor test and raise the error
        // below.
        if (d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18)
            return (long)d;
        throw new ScriptArgumentException($"bad argument #{index} (number has no integer representation)");
    }

    public static int Int32(LuaState state, int index)
    {
        long value = Integer(state, index);
        // Tested by hand so that the script gets a text naming the argument and the value, not an
        // OverflowException object.
        if (value is < int.MinValue or > int.MaxValue)
            throw new ScriptArgumentException($"bad argument #{index} ({value} does not fit a 32-bit integer)");
        return (int)value;
    }

    public static double Number(LuaState state, int index) => state.ToNumber(index);

    /// <summary>
    /// An absent or nil argument, which scoring lets through for a boolean, reads as false.
    /// </summary>
    public static bool Boolean(LuaState state, int index) => state.ToBoolean(index);

    public static string? Text(LuaState state, int index) =>
        state.Type(index) is LuaType.Nil or LuaType.None ? null : state.ToString(index, false);

    /// <summary>A byte string in a new array of its own, for values that are kept.</summary>
    public static ScriptBytes? OwnBytes(LuaState state, int index)
    {
        if (state.Type(index) is LuaType.Nil or LuaType.None)
            return null;
        // Relies on the caller having scored the value as a string; there is no test of the
        // pointer here.
        IntPtr source = LuaNative.ToBytes(state.Handle, index, out int length);
        var bytes = new byte[length];
        if (length > 0)
            System.Runtime.InteropServices.Marshal.Copy(source, bytes, 0, length);
        return new ScriptBytes(bytes);
    }

    public static object? DelegateOf(ScriptEnvironment env, LuaState state, int index, Type type)
    {
        // A script function is wrapped in a delegate of the wanted type; other values are looked
        // up as bound objects.
        if (state.Type(index) == LuaType.Function)
            return ScriptDelegates.Create(env.RefFunction(state, index)!, type);
        return env.RawObject(state, index);
    }

    public static object? ArrayOf(ScriptEnvironment env, LuaState state, int index, Type type)
    {
        if (state.Type(index) != LuaType.Table)
            return env.RawObject(state, index);
        Type element = type.GetElementType()!;
        // The raw length, so a __len metamethod has no say in the size of the array.
        int length = (int)state.RawLen(index);
        Array array = Array.CreateInstance(element, length);
        for (int i = 0; i < length; i++)
        {
            // Lua counts from 1 and the C# array from 0, hence the shift by one.
            state.RawGetInteger(index, i + 1);
            object? value = env.ToValue(state, state.GetTop());
            // Popped in each round, so a long table does not pile its elements up on the Lua
            // stack.
            state.Pop(1);
            // Elements are converted one by one: null becomes the element type's default, and 2.5
            // in a table meant for int[] raises InvalidCastException and ends the call.
            array.SetValue(element == typeof(object) ? value : ScriptValue.ConvertTo(value, element), i);
        }
        return array;
    }

    public static object VectorOf(ScriptEnvironment env, LuaState state, int index, Type type)
    {
        if (state.Type(index) != LuaType.Table)
            return env.RawObject(state, index)!;
        // Components are read only as far as the type needs them, and a missing one reads as 0, so
        // {x = 1} gives the Vector3 (1, 0, 0) and a Quaternion without w gets w = 0.
        float x = Field(state, index, "x"), y = Field(state, index, "y");
        if (type == typeof(Vector2)) return new Vector2(x, y);
        float z = Field(state, index, "z");
        if (type == typeof(Vector3)) return new Vector3(x, y, z);
        float w = Field(state, index, "w");
        return type == typeof(Vector4) ? new Vector4(x, y, z, w) : new Quaternion(x, y, z, w);
    }

    private static float Field(LuaState state, int index, string name)
    {
        state.GetField(index, name);
        float value = (float)state.ToNumber(-1);
        // GetField pushed one value; without this pop every component read would leave one behind.
        state.Pop(1);
        return value;
    }

    public static void PushText(LuaState state, string? text)
    {
        if (text == null) state.PushNil();
        else state.PushString(text);
    }

    public static void PushBytes(LuaState state, ScriptBytes? bytes)
    {
        // Passes the length with the buffer, as the buffer of a lent byte string can be longer
        // than its content.
        if (bytes == null) state.PushNil();
        else LuaNative.PushBytes(state.Handle, bytes.Buffer, bytes.Length);
    }

    /// <summary>
    /// Raises the script error: a text as it is, an exception as a bound error object (so a native
    /// caller further up gets the exception itself back). Leaves the calling frame by the runtime's
    /// own unwinding; call it last.
    /// </summary>
    public static int Raise(ScriptEnvironment env, LuaState state, object? error)
    {
        // An error that is neither an exception nor a text, null included, is replaced by a
        // general message, so that there is a value to raise.
        if (error is Exception exception) env.PushBound(state, exception);
        else state.PushString(error as string ?? "script call failed");
        // Lua takes the value on top of the stack as the error and does not come back; the return
        // only satisfies the signature.
        return state.Error();
    }
}
