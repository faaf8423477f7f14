using System.Numerics;
using Common;
using Engine;
using Engine.Scripting;

namespace Korvane;

/// <summary>
/// Turns three control points into a path of <see cref="posCount"/> points along the quadratic
/// curve through them, at once or on a worker job whose callback runs in the same frame's late
/// pass. Point lists are recycled through a cache; a reused list keeps its length and its old
/// points until they are overwritten.
/// </summary>
public class Bezier
{
    private static Bezier? _instance;

    private readonly Stack<List<Vector3>> posCatch = new(1);

    // Requests with their two arrays, kept for the next request once their job is done, so that a
    // flight's start makes no garbage.
    private readonly Stack<Request> _requests = new();

    // Flights made ready so far, each with its request, path list and job record.
    private int _flightsReserved;

    /// <summary>Points in every path.</summary>
    public int posCount = 50;

    public static Bezier Instance => _instance ??= new Bezier();

    /// <summary>Forgets the sampler and its cached lists (between runs, with the client's other single instances).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Point i (0-based) of the curve of <paramref name="count"/> points: t = (i + 1) / count, so p0 is not in the path and the last point is p2.</summary>
    [NoHotfix]
    internal static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, int i, int count)
    {
        float t = (i + 1) / (float)count;
        var a = p0 + (p1 - p0) * t;
        var b = p1 + (p2 - p1) * t;
        return a + (b - a) * t;
    }

    /// <summary>The path through the three points, computed now; the caller gives the list back with <see cref="PushCatch"/>.</summary>
    public List<Vector3> GetBezier(Vector3 point1, Vector3 point2, Vector3 point3)
    {
        var list = posCatch.Count > 0 ? posCatch.Pop() : new List<Vector3>(posCount);
        for (int i = 0; i < posCount; i++) Put(list, i, Point(point1, point2, point3, i, posCount));
        return list;
    }

    /// <summary>
    /// Computes the path on a worker job; <paramref name="call"/> gets the record and the list on
    /// the main thread in this frame's late pass.
    /// </summary>
    public void GetBezierSysn(Vector3 point1, Vector3 point2, Vector3 point3, Action<JobHandleData, List<Vector3>> call)
    {
        var request = _requests.Count > 0 ? _requests.Pop() : new Request(this, posCount);
        if (request.tmpresult.Length != posCount) request = new Request(this, posCount);
        request.call = call;
        request.tmpbezierPos[0] = point1;
        request.tmpbezierPos[1] = point2;
        request.tmpbezierPos[2] = point3;
        var job = new BezierJobs { bezierPos = request.tmpbezierPos, result = request.tmpresult, MaxCount = posCount };
        var jobs = Common.Manager.Get<JobsManager>();
        var data = jobs?.GetJobHandleData() ?? new JobHandleData();
        data.handle = JobScheduler.Schedule(job);
        data.back = request.complete;
        data.allocator = (int)Allocator.Temp;
        if (jobs != null) jobs.InsertJobsSchedule(data);
        else data.Terminate(null);
    }

    /// <summary>
    /// Makes a request, a path list, a job record and a job state ready for one more flight that
    /// may be under way at once (a flight cell made while the match loads asks for its own), so
    /// that its start in a match frame finds them made.
    /// </summary>
    public void ReserveFlight()
    {
        _requests.Push(new Request(this, posCount));
        posCatch.Push(new List<Vector3>(posCount + 1));
        // Each flight under way schedules its path as a job, with a record of the job manager's.
        int flights = ++_flightsReserved;
        Common.Manager.Get<JobsManager>()?.ReserveRecords(flights);
        JobScheduler.Reserve<BezierJobs>(flights);
    }

    /// <summary>Gives a list back to the cache; the caller must not use it afterwards.</summary>
    public void PushCatch(List<Vector3> list)
    {
        if (list != null) posCatch.Push(list);
    }

    /// <summary>A cached list, or a new empty one.</summary>
    public List<Vector3> PopCatch() => posCatch.Count > 0 ? posCatch.Pop() : new List<Vector3>(posCount + 1);

    private static void Put(List<Vector3> list, int i, Vector3 point)
    {
        if (i < list.Count) list[i] = point;
        else list.Add(point);
    }

    // One asynchronous request: its callback and its two arrays, which go back to the sampler with
    // the request when it completes.
    private sealed class Request
    {
        private readonly Bezier _owner;
        public readonly NativeArray<Vector3> tmpbezierPos;
        public readonly NativeArray<Vector3> tmpresult;
        public readonly Action<JobHandleData> complete;
        public Action<JobHandleData, List<Vector3>>? call;

        public Request(Bezier owner, int count)
        {
            _owner = owner;
            tmpbezierPos = new NativeArray<Vector3>(3, Allocator.Temp);
            tmpresult = new NativeArray<Vector3>(count, Allocator.Temp);
            complete = Complete;
        }

        private void Complete(JobHandleData data)
        {
            var back = call;
            call = null;
            try
            {
                var list = _owner.PopCatch();
                for (int i = 0; i < tmpresult.Length; i++) Put(list, i, tmpresult[i]);
                back?.Invoke(data, list);
            }
            finally
            {
                _owner._requests.Push(this);
            }
        }
    }
}

/// <summary>The worker job of <see cref="Bezier.GetBezierSysn"/>: writes <see cref="MaxCount"/> curve points of the three control points.</summary>
public struct BezierJobs : IJob
{
    public NativeArray<Vector3> bezierPos;
    public NativeArray<Vector3> result;
    public int MaxCount;

    [NoHotfix]
    public void Execute()
    {
        if (MaxCount < 1) return;
        var p0 = bezierPos[0];
        var p1 = bezierPos[1];
        var p2 = bezierPos[2];
        for (int i = 0; i < MaxCount; i++) result[i] = Bezier.Point(p0, p1, p2, i, MaxCount);
    }
}
