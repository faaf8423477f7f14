/*
 * Drives two Kcp endpoints through a fixed script and compares the resulting text logs with those
 * stored in a JSON recording. The test method reads the script's parameters from the JSON, and
 * ScriptRun.Execute then advances both endpoints tick by tick. Datagrams emitted through the
 * output callback land in one shared wire list, from which the following tick delivers them.
 * Recorded and replayed entries are both rendered to strings, so the formats in the test method
 * and in ScriptRun must change together. Execute must run before the logs are read, and once per
 * instance, because counters and wire are not reset.
 */
using System.Text.Json;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>
/// Replays exchanges recorded between two endpoints of another implementation and requires every datagram,
/// every received message, every call result and every state snapshot to match exactly.
/// </summary>
public sealed class KcpVectorTests
{
    /// <summary>
    /// Resolved against the build output, so the recordings have to be copied there along with the
    /// test assembly.
    /// </summary>
    private static readonly string VectorDir = Path.Combine(AppContext.BaseDirectory, "Net", "Vectors", "kcp");

    [Theory]
    [InlineData("kcp_exchange.json")]
    [InlineData("kcp_exchange_timeout_wrap.json")]
    public void ReplayMatchesRecording(string file)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(VectorDir, file)));
        JsonElement root = doc.RootElement;
        var run = new ScriptRun(
            conv: root.GetProperty("conv").GetUInt32(),
            t0: root.GetProperty("t0").GetUInt32(),
            stepMs: root.GetProperty("step_ms").GetUInt32(),
            ticks: root.GetProperty("ticks").GetInt32(),
            dropAbIndex: root.GetProperty("drop_ab_index").GetInt32());
        run.Execute();

        // The first failing comparison ends the test, so a datagram mismatch hides differences in
        // the later logs.
        AssertSameLines("datagrams", Expected(root, "datagrams", e =>
            $"seq {Int(e, "seq")} tick {Int(e, "tick")} {Str(e, "dir")} #{Int(e, "dir_index")} {Str(e, "fate")} {Str(e, "hex")}"), run.Datagrams);
        AssertSameLines("received", Expected(root, "received", e =>
            $"tick {Int(e, "tick")} {Str(e, "side")} len {Int(e, "len")} {Str(e, "hex")}"), run.Received);
        AssertSameLines("sends", Expected(root, "sends", e =>
            $"tick {Int(e, "tick")} {Str(e, "side")} msg {Int(e, "msg")} len {Int(e, "len")} ret {Int(e, "ret")}"), run.Sends);
        AssertSameLines("inputs", Expected(root, "inputs", e =>
            $"tick {Int(e, "tick")} {Str(e, "side")} datagram {Int(e, "datagram")} ret {Int(e, "ret")}"), run.Inputs);
        // StateLine prints bare values without names, so this order has to equal the argument
        // order in Snapshot.
        AssertSameLines("state", Expected(root, "state", e => ScriptRun.StateLine(
            Int(e, "tick"), Str(e, "side"), Int(e, "snd_una"), Int(e, "snd_nxt"), Int(e, "rcv_nxt"), Int(e, "rmt_wnd"),
            Int(e, "cwnd"), Int(e, "nsnd_que"), Int(e, "nsnd_buf"), Int(e, "nrcv_buf"), Int(e, "nrcv_que"),
            Int(e, "rx_srtt"), Int(e, "rx_rttval"), Int(e, "rx_rto"), Int(e, "xmit"))), run.States);
    }

    /// <summary>
    /// Reading as 64-bit keeps unsigned 32-bit values above int.MaxValue intact; a missing property
    /// throws.
    /// </summary>
    private static long Int(JsonElement e, string name) => e.GetProperty(name).GetInt64();

    private static string Str(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    private static List<string> Expected(JsonElement root, string name, Func<JsonElement, string> line) =>
        root.GetProperty(name).EnumerateArray().Select(line).ToList();

    // Reports the first differing line, which is where the implementations part ways.
    private static void AssertSameLines(string what, List<string> expected, List<string> actual)
    {
        // The shared prefix is checked first, so a differing line is reported ahead of a count
        // mismatch. With 5 expected and 3 actual lines, entries 0 to 2 are compared, then
        // expected[3] is named as missing.
        int common = Math.Min(expected.Count, actual.Count);
        for (int i = 0; i < common; i++)
        {
            Assert.True(expected[i] == actual[i], $"{what}[{i}] differs\nexpected: {expected[i]}\nactual:   {actual[i]}");
        }
        if (expected.Count != actual.Count)
        {
            string extra = expected.Count > actual.Count ? "missing " + expected[common] : "unexpected " + actual[common];
            Assert.Fail($"{what}: expected {expected.Count} entries, got {actual.Count}; first {extra}");
        }
    }

    /// <summary>The recorded script: two endpoints, one-tick latency, one dropped A-to-B datagram.</summary>
    private sealed class ScriptRun
    {
        private readonly uint _t0;
        private readonly uint _stepMs;
        private readonly int _ticks;
        private readonly int _dropAbIndex;
        private readonly Kcp _a;
        private readonly Kcp _b;
        /// <summary>
        /// Entries stay here after delivery; Tick is the sending tick, by which Execute selects
        /// them.
        /// </summary>
        private readonly List<(int Seq, bool FromA, byte[] Bytes, bool Dropped, int Tick)> _wire = [];
        /// <summary>
        /// Indexed 0 for A and 1 for B; the initial null makes each side's first snapshot count as
        /// a change.
        /// </summary>
        private readonly string?[] _lastState = new string?[2];
        /// <summary>
        /// A field rather than a loop local because OnOutput stamps datagrams with it.
        /// </summary>
        private int _tick;
        private int _seq;
        private int _abIndex;
        private int _baIndex;

        public ScriptRun(uint conv, uint t0, uint stepMs, int ticks, int dropAbIndex)
        {
            _t0 = t0;
            _stepMs = stepMs;
            _ticks = ticks;
            _dropAbIndex = dropAbIndex;
            _a = Create(conv, fromA: true);
            _b = Create(conv, fromA: false);
        }

        public List<string> Datagrams { get; } = [];
        public List<string> Received { get; } = [];
        public List<string> Sends { get; } = [];
        public List<string> Inputs { get; } = [];
        public List<string> States { get; } = [];

        public static string StateLine(long tick, string side, params long[] values) =>
            $"tick {tick} {side}: " + string.Join(' ', values);

        private Kcp Create(uint conv, bool fromA)
        {
            // ToArray copies the bytes, since they are delivered a tick later and must not change
            // if the buffer is reused.
            var kcp = new Kcp(conv, (buffer, length) => OnOutput(fromA, buffer.AsSpan(0, length).ToArray()));
            kcp.NoDelay(1, 10, 2, 1);
            kcp.WndSize(128, 128);
            return kcp;
        }

        private void OnOutput(bool fromA, byte[] bytes)
        {
            _seq++;
            // Pre-increment makes numbering start at 1 in each direction, so a drop index of 0
            // drops nothing. Dropped datagrams still use up a number.
            int dirIndex = fromA ? ++_abIndex : ++_baIndex;
            bool dropped = fromA && dirIndex == _dropAbIndex;
            _wire.Add((_seq, fromA, bytes, dropped, _tick));
            Datagrams.Add($"seq {_seq} tick {_tick} {(fromA ? "A->B" : "B->A")} #{dirIndex} " +
                          $"{(dropped ? "dropped" : "delivered")} {Convert.ToHexStringLower(bytes)}");
        }

        public void Execute()
        {
            var buffer = new byte[65536];
            for (_tick = 0; _tick < _ticks; _tick++)
            {
                // The clock may wrap past 32 bits: a start of 4294967290 with a step of 10 gives 4
                // at tick 1.
                uint now = unchecked(_t0 + _stepMs * (uint)_tick);

                // ToList fixes the selection before Input runs, because a callback adding to the
                // wire during enumeration would throw. Sending order is kept, and tick 0 finds
                // nothing.
                foreach (var d in _wire.Where(d => d.Tick == _tick - 1 && !d.Dropped).ToList())
                {
                    Kcp receiver = d.FromA ? _b : _a;
                    int ret = receiver.Input(d.Bytes);
                    Inputs.Add($"tick {_tick} {(d.FromA ? "B" : "A")} datagram {d.Seq} ret {ret}");
                }

                // Only a negative result ends the loop, so a zero-length message would still be
                // logged.
                int n;
                while ((n = _a.Recv(buffer)) >= 0) Received.Add($"tick {_tick} A len {n} {Hex(buffer, n)}");
                while ((n = _b.Recv(buffer)) >= 0)
                {
                    Received.Add($"tick {_tick} B len {n} {Hex(buffer, n)}");
                    // B echoes each message before its Update below, so that same tick's Update
                    // already sees the reply queued. Echoes are logged as msg 0, while A's own
                    // messages are numbered 1 to 3.
                    int ret = _b.Send(buffer.AsSpan(0, n));
                    Sends.Add($"tick {_tick} B msg 0 len {n} ret {ret}");
                }

                if (_tick == 0)
                {
                    SendFromA(1, 10);
                    SendFromA(2, 2000);
                }
                if (_tick == 10) SendFromA(3, 5000);

                // A goes before B; swapping them would renumber datagrams that both emit in one
                // tick.
                _a.Update(now);
                _b.Update(now);
                Snapshot(0, "A", _a);
                Snapshot(1, "B", _b);
            }
        }

        private void SendFromA(int msg, int length)
        {
            var data = new byte[length];
            // The payload must reproduce the recorded bytes: message 1 starts 31, 38, 45, and the
            // pattern repeats every 256 bytes.
            for (int i = 0; i < length; i++) data[i] = (byte)((31 * msg + 7 * i) % 256);
            int ret = _a.Send(data);
            Sends.Add($"tick {_tick} A msg {msg} len {length} ret {ret}");
        }

        private void Snapshot(int index, string side, Kcp k)
        {
            // Tick is fixed at 0 for the comparison, otherwise each line would differ from the
            // last and unchanged states would be logged too.
            string values = StateLine(0, side, k.SndUna, k.SndNxt, k.RcvNxt, k.RmtWnd, k.Cwnd, k.SndQueueCount,
                k.SndBufCount, k.RcvBufCount, k.RcvQueueCount, k.RxSrtt, k.RxRttVal, k.RxRto, k.Xmit);
            if (values == _lastState[index]) return;
            _lastState[index] = values;
            States.Add(StateLine(_tick, side, k.SndUna, k.SndNxt, k.RcvNxt, k.RmtWnd, k.Cwnd, k.SndQueueCount,
                k.SndBufCount, k.RcvBufCount, k.RcvQueueCount, k.RxSrtt, k.RxRttVal, k.RxRto, k.Xmit));
        }

        private static string Hex(byte[] buffer, int length) => Convert.ToHexStringLower(buffer, 0, length);
    }
}
