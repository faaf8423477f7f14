namespace HotfixSamples;

/// <summary>Bodies whose compiled form the hook must preserve: protected regions, switches, value types, async.</summary>
public class Shapes
{
    public List<string> Log { get; } = [];

    public int Guarded(int x)
    {
        try
        {
            if (x > 0)
                return x;
            Log.Add("try");
        }
        finally
        {
            Log.Add("finally");
        }
        return -x;
    }

    public string Switch(int x)
    {
        switch (x)
        {
            case 0: return "zero";
            case 1: return "one";
            default: return "many";
        }
    }

    public SamplePoint Move(SamplePoint point, in SamplePoint by) => new(point.X + by.X, point.Y + by.Y);

    public int? Maybe(int? value) => value;

    public async Task<int> LaterAsync(int x)
    {
        await Task.Yield();
        return x + 1;
    }
}

public readonly struct SamplePoint(int x, int y)
{
    public int X { get; } = x;

    public int Y { get; } = y;
}

/// <summary>A body small enough that the hook's own cost shows (measured against an unhooked twin).</summary>
public static class Arithmetic
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static int Add(int a, int b) => a + b;
}

/// <summary>A body that calls back into its caller, who may register hot fixes meanwhile.</summary>
public class Reentrant
{
    public List<string> Log { get; } = [];

    public void RunCallback(Action callback)
    {
        Log.Add("body");
        callback();
    }
}
