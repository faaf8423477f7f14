using System.Collections;
using Engine;

namespace Common;

/// <summary>
/// Runs queued tasks strictly one after another: each starts once the previous one has finished
/// and its finish callback has run. A task is an action, a frame-spanning routine, or an action
/// that stays open until its notify action is called.
/// </summary>
public class TaskSystem
{
    /// <summary>One queued operation.</summary>
    public interface ITask
    {
        void Run();
    }

    /// <summary>Calls its action and then its finish, both inside <see cref="Run"/>.</summary>
    public sealed class SyncTask : ITask
    {
        private readonly Action _task;
        private readonly Action? _finish;

        public SyncTask(Action task, Action? finish)
        {
            _task = task;
            _finish = finish;
        }

        public void Run()
        {
            _task();
            _finish?.Invoke();
        }
    }

    /// <summary>Runs its routine on the owner and calls its finish once the routine has ended.</summary>
    public sealed class ASyncTask : ITask
    {
        private readonly IEnumerator _task;
        private readonly Behaviour _owner;
        private readonly Action? _finish;

        public ASyncTask(IEnumerator task, Behaviour owner, Action? finish)
        {
            _task = task;
            _owner = owner;
            _finish = finish;
        }

        public void Run()
        {
            if (_owner.StartRoutine(Execute()) == null) Log.Error("A task could not start: its runner is inactive.");
        }

        private IEnumerator Execute()
        {
            var running = _owner.StartRoutine(_task);
            if (running != null && !running.IsDone) yield return running;
            _finish?.Invoke();
        }
    }

    /// <summary>Calls its action, then finishes once the notify action has been called (checked every frame).</summary>
    public sealed class NotifyTask : ITask
    {
        private readonly Action _task;
        private readonly Behaviour _owner;
        private readonly Action _finish;
        private bool _end;

        public NotifyTask(Action task, Behaviour owner, Action finish)
        {
            _task = task;
            _owner = owner;
            _finish = finish;
        }

        public void Notify() => _end = true;

        public void Run()
        {
            if (_owner.StartRoutine(Execute()) == null) Log.Error("A task could not start: its runner is inactive.");
        }

        private IEnumerator Execute()
        {
            _task();
            while (!_end) yield return null;
            _finish();
        }
    }

    private readonly Queue<ITask> _tasks = new();
    private readonly Behaviour _runner;
    private bool _running;

    public TaskSystem(Behaviour runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        _runner = runner;
    }

    /// <summary>The component on whose object routine and notify tasks run.</summary>
    protected Behaviour Runner => _runner;

    public void AddTask(Action task, Action? finish)
    {
        ArgumentNullException.ThrowIfNull(task);
        _tasks.Enqueue(new SyncTask(task, Chain(finish)));
    }

    public void AddTask(IEnumerator task, Action? finish)
    {
        ArgumentNullException.ThrowIfNull(task);
        _tasks.Enqueue(new ASyncTask(task, _runner, Chain(finish)));
    }

    /// <summary>Queues an action that stays open until the returned notify action is called.</summary>
    public Action AddNotifyTask(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var t = new NotifyTask(task, _runner, AutoRun);
        _tasks.Enqueue(t);
        return t.Notify;
    }

    public void Run()
    {
        _running = true;
        AutoRun();
    }

    /// <summary>The task in flight goes on to its end and its finish; no further task starts.</summary>
    public void Stop() => _running = false;

    /// <summary>Empties the queue; the task in flight is not touched.</summary>
    public void Clear() => _tasks.Clear();

    public int Count() => _tasks.Count;

    public void AutoRun()
    {
        if (_running && _tasks.Count > 0) _tasks.Dequeue().Run();
    }

    private Action Chain(Action? finish) => () =>
    {
        finish?.Invoke();
        AutoRun();
    };
}
