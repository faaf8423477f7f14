/*
 * Turns three enumerations into the name, type and index tables that describe an ECS world. Member
 * names become dotted class names, which are looked up in EcsClassRegistry; a name with no entry,
 * or an entry of an unaccepted kind, is logged and the build goes on. The static getters build
 * each table on first read and keep it, and the instance properties hand out those same shared
 * arrays and map, so a caller that writes to one changes it for every reader.
 */
using Engine;

namespace Korvane.ECS;

/// <summary>
/// A world configuration over three enumerations whose member names spell full class names
/// with "_" for ".". The class tables are built once per configuration class, on first use,
/// from the closed class registry; name and index lists are per instance.
/// </summary>
public class Config<TEnumComponents, TEnumSystems, TNetMsgEvent> : IConfig
    where TEnumComponents : struct, Enum
    where TEnumSystems : struct, Enum
    where TNetMsgEvent : struct, Enum
{
    /// <summary>
    /// A registry entry passes when it shares at least one flag with the mask, so the first
    /// enumeration may list components, action cells or conditions, and the second systems or
    /// parameter classes.
    /// </summary>
    private const EcsClassKind ComponentKinds = EcsClassKind.Component | EcsClassKind.ActionCell | EcsClassKind.ActionCondition;
    private const EcsClassKind SystemKinds = EcsClassKind.System | EcsClassKind.ActionCellAttribute | EcsClassKind.ActionConditionAttribute;

    /// <summary>
    /// Statics of a generic class exist once per set of type arguments, so configurations closed
    /// over the same three enumerations share these tables.
    /// </summary>
    private static string[]? s_componentNames;
    private static Type?[]? s_componentTypes;
    private static int[]? s_componentIndices;
    private static string[]? s_systemNames;
    private static Type?[]? s_systemTypes;
    private static string[]? s_netEventNames;
    private static Dictionary<int, Type?>? s_netEventMap;

    private string _name = string.Empty;
    /// <summary>
    /// Both lists stay null until a derived class sets them.
    /// </summary>
    private int[]? _initComponentIndices;
    private int[]? _singleComponentIndices;

    public virtual string name { get => _name; protected set => _name = value; }
    public virtual string[] componentNames => scomponentNames;
    public virtual Type?[] componentTypes => sscomponentTypes;
    public virtual int[] componentIndices => scomponentIndices;
    public virtual Type?[] systemTypes => ssystemTypes;
    public virtual int[]? initComponentIndices { get => _initComponentIndices; protected set => _initComponentIndices = value; }
    public virtual int[]? singleComponentIndices { get => _singleComponentIndices; protected set => _singleComponentIndices = value; }
    public virtual string[] netEventNames => snetEventNames;
    public virtual Dictionary<int, Type?> netEventMap => snetEventMap;

    /// <summary>
    /// Not virtual: it counts the static name table, so overriding componentNames leaves it
    /// unchanged.
    /// </summary>
    public int totalComponents => stotalComponents;
    public string[] systemNames => ssystemNames;

    public static string[] scomponentNames => s_componentNames ??= DottedNames<TEnumComponents>();

    public static Type?[] sscomponentTypes => s_componentTypes ?? BuildTypes(scomponentNames, ComponentKinds, "not find component:", ref s_componentTypes);

    public static int[] scomponentIndices
    {
        get
        {
            if (s_componentIndices != null) return s_componentIndices;
            var names = scomponentNames;
            var indices = new int[names.Length];
            // An index is a position in the name table, not the enum value: members valued 0, 1
            // and 5 get 0, 1 and 2.
            for (int i = 0; i < indices.Length; i++) indices[i] = i;
            return s_componentIndices = indices;
        }
    }

    public static int stotalComponents => scomponentNames.Length;

    public static string[] ssystemNames => s_systemNames ??= DottedNames<TEnumSystems>();

    public static Type?[] ssystemTypes => s_systemTypes ?? BuildTypes(ssystemNames, SystemKinds, "not find system:", ref s_systemTypes);

    public static string[] snetEventNames => s_netEventNames ??= DottedNames<TNetMsgEvent>();

    public static Dictionary<int, Type?> snetEventMap
    {
        get
        {
            if (s_netEventMap != null) return s_netEventMap;
            var map = new Dictionary<int, Type?>();
            s_netEventMap = map;
            foreach (var dotted in snetEventNames)
            {
                // Member names cannot contain dots, so turning each dot back into "_" restores the
                // exact name.
                var member = Enum.Parse<TNetMsgEvent>(dotted.Replace('.', '_'));
                // Keys are the enum values themselves, unlike the position-based component and
                // system tables.
                int key = Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture);
                var entry = EcsClassRegistry.Find(dotted);
                map[key] = entry?.Type;
                if (entry == null || (entry.Kind & EcsClassKind.MsgEvent) == 0) Log.Error("not find event:" + dotted);
            }
            return map;
        }
    }

    private static string[] DottedNames<TEnum>() where TEnum : struct, Enum
    {
        // Enum.GetNames lists members in ascending value order.
        var names = Enum.GetNames<TEnum>();
        // Korvane_ECS_Action_ShootCell becomes Korvane.ECS.Action.ShootCell; GetNames returns a
        // fresh array, so it can be rewritten in place.
        for (int i = 0; i < names.Length; i++) names[i] = names[i].Replace('_', '.');
        return names;
    }

    private static Type?[] BuildTypes(string[] names, EcsClassKind accepted, string missingMessage, ref Type?[]? table)
    {
        var types = new Type?[names.Length];
        // The table is published before it is filled, so a read of it during the build gets this
        // array instead of starting another build.
        table = types;
        for (int i = 0; i < names.Length; i++)
        {
            var entry = EcsClassRegistry.Find(names[i]);
            // An unknown name leaves null in its slot, which keeps later positions aligned with
            // the names; a type of the wrong kind is logged but still stored.
            types[i] = entry?.Type;
            if (entry == null || (entry.Kind & accepted) == 0) Log.Error(missingMessage + names[i]);
        }
        return types;
    }
}
