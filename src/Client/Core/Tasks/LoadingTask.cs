using System.Collections;
using Engine;

namespace Common;

/// <summary>
/// The task chain of loading: every task is a routine run on the routine service's object, every
/// finished task moves the progress (finished ÷ counted tasks) shown by the window "LoadingWindow",
/// and every run ends with a 0.1 s pause before its finish callback.
/// </summary>
public class LoadingTask : TaskSystem
{
    public const string LoadingWindowName = "LoadingWindow";

    // The window "LoadingWindow" as it existed when the chain was made; without it the chain
    // shows and refreshes nothing.
    private readonly Window? _loading;
    private int _max;
    private int _finished;

    public LoadingTask()
        : base(FindRunner())
    {
        _loading = FindLoadingWindow();
    }

    /// <summary>Counted tasks of the current run.</summary>
    public int Max => _max;

    /// <summary>Counted tasks finished in the current run.</summary>
    public int Finished => _finished;

    /// <summary>The progress last reported: finished ÷ counted tasks, 0 before the first one.</summary>
    public float Progress => _max > 0 ? (float)_finished / _max : 0f;

    /// <summary>Queues an action, run one frame after its task starts; a null action is skipped and its finish never called.</summary>
    public new void AddTask(Action? task, Action? finish)
    {
        if (task == null) return;
        base.AddTask(Convert(task), Counted(finish));
    }

    /// <summary>Queues a routine; a null routine is skipped and its finish never called.</summary>
    public new void AddTask(IEnumerator? task, Action? finish)
    {
        if (task == null) return;
        base.AddTask(task, Counted(finish));
    }

    /// <summary>Runs the queued tasks, then the closing pause, then <paramref name="finish"/>.</summary>
    public void Run(Action? finish)
    {
        ShowLoading();
        base.AddTask(OnClose(), finish);
        _max = Count() - 1;
        // Each run counts from zero, so a chain run again reports 0..1 again.
        _finished = 0;
        base.Run();
    }

    public static IEnumerator Convert(Action func)
    {
        yield return null;
        func();
    }

    public static IEnumerator OnClose()
    {
        yield return new WaitForSeconds(0.1f);
    }

    public void OnTaskFinish()
    {
        _finished++;
        if (_max > 0) RefreshLoading(string.Empty, (float)_finished / _max);
    }

    private Action Counted(Action? finish) => () =>
    {
        OnTaskFinish();
        finish?.Invoke();
    };

    private static Behaviour FindRunner()
    {
        var runner = Manager.Get<CoroutineManager>();
        if (runner == null) throw new InvalidOperationException("A loading chain needs the routine service (CoroutineManager) to be registered.");
        return runner;
    }

    private static Window? FindLoadingWindow() => Manager.Get<UIManager>()?.GetWindow(LoadingWindowName);

    private void ShowLoading()
    {
        _loading?.Show();
    }

    private void RefreshLoading(string text, float progress)
    {
        _loading?.Refresh(new object?[] { text, progress });
    }
}
