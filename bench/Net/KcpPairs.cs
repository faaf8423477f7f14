using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bench.Paired;
using Engine.Net;

namespace Bench.Net;

/// <summary>
/// Paired cases of the engine's KCP endpoint against our own plain C endpoint in bench/Net/PlainC
/// (build it first: <c>bash bench/Net/PlainC/build.sh</c>; the cases are left out when it is
/// missing). Both sides run the same loops over the same kind of in-process link (each datagram
/// delivered one tick of 10 ms after it was sent, buffers reused), each wholly in its own
/// language, with two endpoints on the client's settings that live for the whole run:
/// <list type="bullet">
/// <item>"kcp echo 8 B": A sends an 8-byte message and flushes, B is ticked until it has it and
/// sends it back, A is ticked until it has the echo; per round trip.</item>
/// <item>"kcp bulk 64 B" / "kcp bulk 1 KB": A queues messages (at most 256 waiting), the link
/// is ticked until B has read them all; per message.</item>
/// </list>
/// The ratio is of processor time, ours / C (at most 0.9 is the echo target). Before the
/// figures, each case checks that both sides took the same number of ticks for the same work,
/// which they do only when both endpoints make the same decisions.
/// Run: <c>dotnet run -c Release --project bench -- --paired --filter kcp --cpu-time</c> (add
/// <c>--cpu n</c> to keep the measuring thread on processor n).
/// </summary>
internal static class KcpPairs
{
    private const string LibraryName = "kcpc";
    private const uint Conv = 0x12345678;

    [DllImport(LibraryName, EntryPoint = "kcpc_echo")]
    private static extern long BaselineEcho(int count, int size);

    [DllImport(LibraryName, EntryPoint = "kcpc_bulk")]
    private static extern long BaselineBulk(int count, int size);

    public static IEnumerable<PairedCase> Cases()
    {
        if (!NativeBaselines.Load(LibraryName, "KCPC_LIB"))
        {
            Console.Error.WriteLine("kcp cases left out: C baseline not found (run `bash bench/Net/PlainC/build.sh` or set KCPC_LIB)");
            yield break;
        }

        var echo = new Pair();
        Same("echo", echo.Echo(200, 8), BaselineEcho(200, 8));
        yield return new PairedCase("kcp echo 8 B", n => echo.Echo(n, 8), n => BaselineEcho(n, 8), 0.9);

        // Each bulk size on a pair of its own, as on the C side, where one pair serves both sizes.
        var bulk = new Pair();
        Same("bulk", bulk.Bulk(512, 64), BaselineBulk(512, 64));
        yield return new PairedCase("kcp bulk 64 B", n => bulk.Bulk(n, 64), n => BaselineBulk(n, 64));
        yield return new PairedCase("kcp bulk 1 KB", n => bulk.Bulk(n, 1024), n => BaselineBulk(n, 1024));
    }

    private static void Same(string what, long ours, long baseline)
    {
        if (ours != baseline)
            throw new InvalidOperationException($"kcp {what}: our endpoints took {ours} ticks, our plain C {baseline}: they do not behave alike");
    }

    /// <summary>Two endpoints, the link between them and the clock, as on the C side.</summary>
    private sealed class Pair
    {
        private readonly Link _link = new();
        private readonly Kcp _a;
        private readonly Kcp _b;
        private readonly byte[] _message = new byte[65536];
        private readonly byte[] _inbox = new byte[65536];
        private uint _now;
        private long _ticks;

        public Pair()
        {
            _a = Create(0);
            _b = Create(1);
            for (int i = 0; i < _message.Length; i++) _message[i] = (byte)(i * 7 + 1);
        }

        private Kcp Create(int side)
        {
            var kcp = new Kcp(Conv, new Endpoint(_link, side).Send);
            kcp.NoDelay(1, 10, 2, 1);
            kcp.WndSize(128, 128);
            return kcp;
        }

        private void Tick()
        {
            _link.Deliver(0, _a);
            _link.Deliver(1, _b);
            _a.Update(_now);
            _b.Update(_now);
            _link.Advance();
            _now += 10;
            _ticks++;
        }

        public long Echo(int count, int size)
        {
            // The message and the inbox as spans made once, as the C side's pointers.
            var message = _message.AsSpan(0, size);
            var inbox = _inbox.AsSpan();
            for (int i = 0; i < count; i++)
            {
                _a.Send(message);
                _a.Flush();
                int length;
                while ((length = _b.Recv(inbox)) < 0) Tick();
                _b.Send(inbox[..length]);
                _b.Flush();
                while (_a.Recv(inbox) < 0) Tick();
            }
            return _ticks;
        }

        public long Bulk(int count, int size)
        {
            var message = _message.AsSpan(0, size);
            var inbox = _inbox.AsSpan();
            int sent = 0, received = 0;
            while (received < count)
            {
                while (sent < count && _a.WaitSnd < 256)
                {
                    _a.Send(message);
                    sent++;
                }
                Tick();
                while (_b.Recv(inbox) >= 0) received++;
            }
            return _ticks;
        }
    }

    /// <summary>
    /// What an endpoint's output reaches, as the C side's `endpoint` (its link and its side): the
    /// callback's target holds the link itself, so sending costs no further load on the way.
    /// </summary>
    private sealed class Endpoint(Link link, int side)
    {
        public void Send(byte[] buffer, int length) => link.Send(side, buffer, length);
    }

    /// <summary>
    /// Per direction, datagrams sent during the current tick wait and become deliverable at the
    /// tick's end, in order; copies go into reused buffers, in fixed rings, as on the C side. The
    /// rings and the spare stack hold the buffers' numbers, not the buffers, so that moving a
    /// datagram stores no reference (the C side moves pointers).
    /// </summary>
    private sealed class Link
    {
        private const int Slots = 4096;
        // The rings and the spare stack are fixed arrays inside the link, as the C side's sit in
        // its link: reaching a slot loads no array of its own.
        private Ring _pending0, _pending1, _due0, _due1;
        private byte[][] _buffers = new byte[64][];
        private int _made;
        private SpareStack _spare;
        private int _spares;

        public void Send(int from, byte[] buffer, int length)
        {
            int id = _spares > 0 ? _spare[--_spares] : Make();
            // A plain copy, as the C side's memcpy (Buffer.BlockCopy tests the arrays' element types
            // first, and a span copy makes two spans): the one check, then the block copy.
            byte[] copy = _buffers[id];
            if ((uint)length > (uint)buffer.Length || (uint)length > (uint)copy.Length) throw new ArgumentOutOfRangeException(nameof(length));
            Unsafe.CopyBlockUnaligned(ref MemoryMarshal.GetArrayDataReference(copy), ref MemoryMarshal.GetArrayDataReference(buffer), (uint)length);
            if (from == 0) _pending1.Push(id, length); else _pending0.Push(id, length);
        }

        private int Make()
        {
            if (_made == _buffers.Length) Array.Resize(ref _buffers, 2 * _made);
            _buffers[_made] = new byte[1500];
            return _made++;
        }

        public void Advance()
        {
            while (_pending0.Count > 0) _due0.Push(_pending0.Pop(out int length), length);
            while (_pending1.Count > 0) _due1.Push(_pending1.Pop(out int length), length);
        }

        public void Deliver(int to, Kcp kcp)
        {
            ref Ring due = ref to == 0 ? ref _due0 : ref _due1;
            while (due.Count > 0)
            {
                int id = due.Pop(out int length);
                kcp.Input(new ReadOnlySpan<byte>(_buffers[id], 0, length));
                _spare[_spares++] = id;
            }
        }

        [InlineArray(Slots)]
        private struct SlotArray
        {
            private int _element;
        }

        [InlineArray(4 * Slots)]
        private struct SpareStack
        {
            private int _element;
        }

        // As the C side's queue: the buffers' numbers and lengths in two fixed arrays, reached
        // without a range check as the C side's are (a position is always below Slots).
        private struct Ring
        {
            private SlotArray _ids;
            private SlotArray _lengths;
            private int _head;
            public int Count;

            public void Push(int id, int length)
            {
                int at = (_head + Count) % Slots;
                Slot(ref _ids, at) = id;
                Slot(ref _lengths, at) = length;
                Count++;
            }

            public int Pop(out int length)
            {
                int at = _head;
                length = Slot(ref _lengths, at);
                _head = (_head + 1) % Slots;
                Count--;
                return Slot(ref _ids, at);
            }

            private static ref int Slot(ref SlotArray slots, int at) =>
                ref Unsafe.Add(ref Unsafe.As<SlotArray, int>(ref slots), (nint)(uint)at);
        }
    }
}
