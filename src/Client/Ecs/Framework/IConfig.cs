namespace Korvane.ECS;

/// <summary>The description of a world: name, component table, system table, network events, index lists.</summary>
public interface IConfig
{
    string name { get; }
    string[] componentNames { get; }
    Type?[] componentTypes { get; }
    int[] componentIndices { get; }
    Type?[] systemTypes { get; }
    int[]? initComponentIndices { get; }
    int[]? singleComponentIndices { get; }
    string[] netEventNames { get; }
    Dictionary<int, Type?> netEventMap { get; }
}
