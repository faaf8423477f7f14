/// <summary>A native action that scripts hold and run: the lost-connection prompt hands one to the script's notice.</summary>
public class CSInLuaFunction
{
    public Action? _func;

    public CSInLuaFunction(Action? func)
    {
        _func = func;
    }

    /// <summary>Runs the held action; a holder without one fails.</summary>
    public void Invoke()
    {
        Action action = _func ?? throw new InvalidOperationException("CSInLuaFunction holds no action");
        action();
    }
}
