/*
 * C baseline for the KCP benchmark (bench/Net/KcpPairs.cs): a KCP endpoint written from the
 * published wire format and behaviour (congestion control built in, conservative fast-ack
 * counting), as a plain C implementation would be: segments on doubly linked lists, each one
 * allocated with its payload by malloc and freed by free, the ack list in a growing array, one
 * datagram buffer. Beside it, the two benchmark loops of the C# side, run wholly in C over an
 * in-process link that delivers each datagram one tick after it was sent:
 *   - echo: A sends a message and flushes, B is ticked until it has it and sends it back, A is
 *     ticked until it has the echo;
 *   - bulk: A queues a batch of messages (at most 256 waiting), the link is ticked until B has
 *     read them all.
 * Both endpoints use the client's settings: nodelay(1, 10, 2, 1), wndsize(128, 128), MTU 1400.
 *
 * Not built in CI. Build (gcc -O2, as a shared library loaded by the benchmark):
 *     bash bench/Net/PlainC/build.sh
 */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define OVERHEAD 24
#define CMD_PUSH 81
#define CMD_ACK 82
#define CMD_WASK 83
#define CMD_WINS 84
#define ASK_SEND 1
#define ASK_TELL 2
#define WND_RCV 128
#define RTO_NDL 30
#define RTO_MIN 100
#define RTO_DEF 200
#define RTO_MAX 60000
#define THRESH_INIT 2
#define THRESH_MIN 2
#define PROBE_INIT 5000
#define PROBE_LIMIT 120000

typedef struct seg {
    struct seg *prev, *next;
    uint32_t conv, cmd, frg, wnd, ts, sn, una, len;
    uint32_t resendts, rto, fastack, xmit;
    uint8_t data[];
} seg;

typedef struct list { seg *first, *last; uint32_t count; } list;

typedef void (*output_fn)(const uint8_t *buf, int len, void *user);

typedef struct kcp {
    uint32_t conv, mtu, mss, state;
    uint32_t snd_una, snd_nxt, rcv_nxt;
    uint32_t ssthresh;
    int32_t rx_rttval, rx_srtt, rx_rto, rx_minrto;
    uint32_t snd_wnd, rcv_wnd, rmt_wnd, cwnd, probe;
    uint32_t current, interval, ts_flush, xmit;
    uint32_t nodelay, updated;
    uint32_t ts_probe, probe_wait;
    uint32_t dead_link, incr;
    list snd_queue, snd_buf, rcv_buf, rcv_queue;
    uint32_t *acklist;
    uint32_t ackcount, ackblock;
    int fastresend, fastlimit, nocwnd;
    uint8_t *buffer;
    output_fn output;
    void *user;
} kcp;

static inline int32_t diff(uint32_t later, uint32_t earlier) { return (int32_t)(later - earlier); }
static inline uint32_t umin(uint32_t a, uint32_t b) { return a < b ? a : b; }
static inline uint32_t umax(uint32_t a, uint32_t b) { return a > b ? a : b; }

static void list_add_after(list *l, seg *anchor, seg *s)
{
    seg *next = anchor ? anchor->next : l->first;
    s->prev = anchor;
    s->next = next;
    if (anchor) anchor->next = s; else l->first = s;
    if (next) next->prev = s; else l->last = s;
    l->count++;
}

static void list_remove(list *l, seg *s)
{
    if (s->prev) s->prev->next = s->next; else l->first = s->next;
    if (s->next) s->next->prev = s->prev; else l->last = s->prev;
    s->prev = s->next = NULL;
    l->count--;
}

static seg *seg_new(uint32_t size)
{
    seg *s = (seg *)malloc(sizeof(seg) + size);
    memset(s, 0, sizeof(seg));
    return s;
}

static kcp *kcp_create(uint32_t conv, output_fn output, void *user)
{
    kcp *k = (kcp *)calloc(1, sizeof(kcp));
    k->conv = conv;
    k->mtu = 1400;
    k->mss = k->mtu - OVERHEAD;
    k->snd_wnd = 32;
    k->rcv_wnd = WND_RCV;
    k->rmt_wnd = WND_RCV;
    k->rx_rto = RTO_DEF;
    k->rx_minrto = RTO_MIN;
    k->interval = 100;
    k->ts_flush = 100;
    k->ssthresh = THRESH_INIT;
    k->fastlimit = 5;
    k->dead_link = 20;
    k->buffer = (uint8_t *)malloc(k->mtu);
    k->output = output;
    k->user = user;
    return k;
}

static void kcp_nodelay(kcp *k, int nodelay, int interval, int resend, int nc)
{
    if (nodelay >= 0) {
        k->nodelay = (uint32_t)nodelay;
        k->rx_minrto = nodelay ? RTO_NDL : RTO_MIN;
    }
    if (interval >= 0) k->interval = interval < 10 ? 10 : interval > 5000 ? 5000 : (uint32_t)interval;
    if (resend >= 0) k->fastresend = resend;
    if (nc >= 0) k->nocwnd = nc;
}

static void kcp_wndsize(kcp *k, int snd, int rcv)
{
    if (snd > 0) k->snd_wnd = (uint32_t)snd;
    if (rcv > 0) k->rcv_wnd = umax((uint32_t)rcv, WND_RCV);
}

static int kcp_waitsnd(const kcp *k) { return (int)(k->snd_buf.count + k->snd_queue.count); }

static int kcp_send(kcp *k, const uint8_t *data, int len)
{
    if (len < 0) return -1;
    int count = len <= (int)k->mss ? 1 : (int)((len + k->mss - 1) / k->mss);
    if (count >= WND_RCV) return -2;
    int sent = 0;
    for (int i = 0; i < count; i++) {
        int size = len > (int)k->mss ? (int)k->mss : len;
        seg *s = seg_new((uint32_t)size);
        if (size > 0) memcpy(s->data, data, (size_t)size);
        s->len = (uint32_t)size;
        s->frg = (uint32_t)(count - i - 1);
        list_add_after(&k->snd_queue, k->snd_queue.last, s);
        data += size;
        len -= size;
        sent += size;
    }
    return sent;
}

static int kcp_peeksize(const kcp *k)
{
    seg *s = k->rcv_queue.first;
    if (!s) return -1;
    if (s->frg == 0) return (int)s->len;
    if (k->rcv_queue.count < s->frg + 1) return -1;
    int length = 0;
    for (; s; s = s->next) {
        length += (int)s->len;
        if (s->frg == 0) break;
    }
    return length;
}

static void move_to_rcv_queue(kcp *k)
{
    seg *s;
    while ((s = k->rcv_buf.first) && s->sn == k->rcv_nxt && k->rcv_queue.count < k->rcv_wnd) {
        list_remove(&k->rcv_buf, s);
        list_add_after(&k->rcv_queue, k->rcv_queue.last, s);
        k->rcv_nxt++;
    }
}

static int kcp_recv(kcp *k, uint8_t *buffer, int capacity)
{
    if (!k->rcv_queue.first) return -1;
    int size = kcp_peeksize(k);
    if (size < 0) return -2;
    if (size > capacity) return -3;
    int recover = k->rcv_queue.count >= k->rcv_wnd;
    int length = 0;
    seg *s = k->rcv_queue.first;
    while (s) {
        seg *next = s->next;
        memcpy(buffer + length, s->data, s->len);
        length += (int)s->len;
        uint32_t frg = s->frg;
        list_remove(&k->rcv_queue, s);
        free(s);
        if (frg == 0) break;
        s = next;
    }
    move_to_rcv_queue(k);
    if (k->rcv_queue.count < k->rcv_wnd && recover) k->probe |= ASK_TELL;
    return length;
}

static void update_ack(kcp *k, int32_t rtt)
{
    if (k->rx_srtt == 0) {
        k->rx_srtt = rtt;
        k->rx_rttval = rtt / 2;
    } else {
        int32_t delta = rtt - k->rx_srtt;
        if (delta < 0) delta = -delta;
        k->rx_rttval = (3 * k->rx_rttval + delta) / 4;
        k->rx_srtt = (7 * k->rx_srtt + rtt) / 8;
        if (k->rx_srtt < 1) k->rx_srtt = 1;
    }
    int32_t var4 = 4 * k->rx_rttval;
    int32_t rto = k->rx_srtt + ((int32_t)k->interval > var4 ? (int32_t)k->interval : var4);
    k->rx_rto = rto < k->rx_minrto ? k->rx_minrto : rto > RTO_MAX ? RTO_MAX : rto;
}

static void shrink_buf(kcp *k) { k->snd_una = k->snd_buf.first ? k->snd_buf.first->sn : k->snd_nxt; }

static void parse_ack(kcp *k, uint32_t sn)
{
    if (diff(sn, k->snd_una) < 0 || diff(sn, k->snd_nxt) >= 0) return;
    for (seg *s = k->snd_buf.first; s; s = s->next) {
        if (sn == s->sn) {
            list_remove(&k->snd_buf, s);
            free(s);
            break;
        }
        if (diff(sn, s->sn) < 0) break;
    }
}

static void parse_una(kcp *k, uint32_t una)
{
    seg *s;
    while ((s = k->snd_buf.first) && diff(una, s->sn) > 0) {
        list_remove(&k->snd_buf, s);
        free(s);
    }
}

static void parse_fastack(kcp *k, uint32_t sn, uint32_t ts)
{
    if (diff(sn, k->snd_una) < 0 || diff(sn, k->snd_nxt) >= 0) return;
    for (seg *s = k->snd_buf.first; s; s = s->next) {
        if (diff(sn, s->sn) < 0) break;
        if (sn != s->sn && diff(ts, s->ts) >= 0) s->fastack++;
    }
}

static void ack_push(kcp *k, uint32_t sn, uint32_t ts)
{
    if (k->ackcount + 1 > k->ackblock) {
        uint32_t block = k->ackblock ? k->ackblock * 2 : 8;
        k->acklist = (uint32_t *)realloc(k->acklist, block * 2 * sizeof(uint32_t));
        k->ackblock = block;
    }
    k->acklist[2 * k->ackcount] = sn;
    k->acklist[2 * k->ackcount + 1] = ts;
    k->ackcount++;
}

static void parse_data(kcp *k, seg *n)
{
    uint32_t sn = n->sn;
    if (diff(sn, k->rcv_nxt + k->rcv_wnd) >= 0 || diff(sn, k->rcv_nxt) < 0) {
        free(n);
        return;
    }
    int repeat = 0;
    seg *anchor = k->rcv_buf.last;
    for (; anchor; anchor = anchor->prev) {
        if (anchor->sn == sn) { repeat = 1; break; }
        if (diff(sn, anchor->sn) > 0) break;
    }
    if (repeat) free(n);
    else list_add_after(&k->rcv_buf, anchor, n);
    move_to_rcv_queue(k);
}

static inline uint32_t rd32(const uint8_t *p) { uint32_t v; memcpy(&v, p, 4); return v; }
static inline uint16_t rd16(const uint8_t *p) { uint16_t v; memcpy(&v, p, 2); return v; }
static inline void wr32(uint8_t *p, uint32_t v) { memcpy(p, &v, 4); }
static inline void wr16(uint8_t *p, uint16_t v) { memcpy(p, &v, 2); }

static int kcp_input(kcp *k, const uint8_t *data, long size)
{
    if (!data || size < OVERHEAD) return -1;
    uint32_t prev_una = k->snd_una, maxack = 0, latest_ts = 0;
    int flag = 0;
    while (size >= OVERHEAD) {
        uint32_t conv = rd32(data);
        if (conv != k->conv) return -1;
        uint32_t cmd = data[4], frg = data[5], wnd = rd16(data + 6);
        uint32_t ts = rd32(data + 8), sn = rd32(data + 12), una = rd32(data + 16), len = rd32(data + 20);
        data += OVERHEAD;
        size -= OVERHEAD;
        if ((long)len > size || len >= 0x80000000u) return -2;
        if (cmd < CMD_PUSH || cmd > CMD_WINS) return -3;
        k->rmt_wnd = wnd;
        parse_una(k, una);
        shrink_buf(k);
        if (cmd == CMD_ACK) {
            if (diff(k->current, ts) >= 0) update_ack(k, diff(k->current, ts));
            parse_ack(k, sn);
            shrink_buf(k);
            if (!flag) {
                flag = 1;
                maxack = sn;
                latest_ts = ts;
            } else if (diff(sn, maxack) > 0 && diff(ts, latest_ts) > 0) {
                maxack = sn;
                latest_ts = ts;
            }
        } else if (cmd == CMD_PUSH) {
            if (diff(sn, k->rcv_nxt + k->rcv_wnd) < 0) {
                ack_push(k, sn, ts);
                if (diff(sn, k->rcv_nxt) >= 0) {
                    seg *s = seg_new(len);
                    s->conv = conv;
                    s->cmd = cmd;
                    s->frg = frg;
                    s->wnd = wnd;
                    s->ts = ts;
                    s->sn = sn;
                    s->una = una;
                    s->len = len;
                    if (len > 0) memcpy(s->data, data, len);
                    parse_data(k, s);
                }
            }
        } else if (cmd == CMD_WASK) {
            k->probe |= ASK_TELL;
        }
        data += len;
        size -= (long)len;
    }
    if (flag) parse_fastack(k, maxack, latest_ts);
    if (diff(k->snd_una, prev_una) > 0 && k->cwnd < k->rmt_wnd) {
        uint32_t mss = k->mss;
        if (k->cwnd < k->ssthresh) {
            k->cwnd++;
            k->incr += mss;
        } else {
            if (k->incr < mss) k->incr = mss;
            k->incr += (mss * mss) / k->incr + (mss / 16);
            if ((k->cwnd + 1) * mss <= k->incr) k->cwnd = (k->incr + mss - 1) / (mss > 0 ? mss : 1);
        }
        if (k->cwnd > k->rmt_wnd) {
            k->cwnd = k->rmt_wnd;
            k->incr = k->rmt_wnd * mss;
        }
    }
    return 0;
}

static uint8_t *encode_seg(uint8_t *p, uint32_t conv, uint32_t cmd, uint32_t frg, uint32_t wnd,
                           uint32_t ts, uint32_t sn, uint32_t una, uint32_t len)
{
    wr32(p, conv);
    p[4] = (uint8_t)cmd;
    p[5] = (uint8_t)frg;
    wr16(p + 6, (uint16_t)wnd);
    wr32(p + 8, ts);
    wr32(p + 12, sn);
    wr32(p + 16, una);
    wr32(p + 20, len);
    return p + OVERHEAD;
}

static uint32_t wnd_unused(const kcp *k)
{
    return k->rcv_queue.count < k->rcv_wnd ? (uint16_t)(k->rcv_wnd - k->rcv_queue.count) : 0;
}

static void kcp_flush(kcp *k)
{
    if (!k->updated) return;
    uint32_t current = k->current;
    uint8_t *buffer = k->buffer, *ptr = buffer;
    uint32_t wnd = wnd_unused(k);
    uint32_t tsn = 0, tts = 0;

    for (uint32_t i = 0; i < k->ackcount; i++) {
        if ((uint32_t)(ptr - buffer) + OVERHEAD > k->mtu) {
            k->output(buffer, (int)(ptr - buffer), k->user);
            ptr = buffer;
        }
        tsn = k->acklist[2 * i];
        tts = k->acklist[2 * i + 1];
        ptr = encode_seg(ptr, k->conv, CMD_ACK, 0, wnd, tts, tsn, k->rcv_nxt, 0);
    }
    k->ackcount = 0;

    if (k->rmt_wnd == 0) {
        if (k->probe_wait == 0) {
            k->probe_wait = PROBE_INIT;
            k->ts_probe = current + k->probe_wait;
        } else if (diff(current, k->ts_probe) >= 0) {
            if (k->probe_wait < PROBE_INIT) k->probe_wait = PROBE_INIT;
            k->probe_wait += k->probe_wait / 2;
            if (k->probe_wait > PROBE_LIMIT) k->probe_wait = PROBE_LIMIT;
            k->ts_probe = current + k->probe_wait;
            k->probe |= ASK_SEND;
        }
    } else {
        k->ts_probe = 0;
        k->probe_wait = 0;
    }
    if (k->probe & ASK_SEND) {
        if ((uint32_t)(ptr - buffer) + OVERHEAD > k->mtu) { k->output(buffer, (int)(ptr - buffer), k->user); ptr = buffer; }
        ptr = encode_seg(ptr, k->conv, CMD_WASK, 0, wnd, tts, tsn, k->rcv_nxt, 0);
    }
    if (k->probe & ASK_TELL) {
        if ((uint32_t)(ptr - buffer) + OVERHEAD > k->mtu) { k->output(buffer, (int)(ptr - buffer), k->user); ptr = buffer; }
        ptr = encode_seg(ptr, k->conv, CMD_WINS, 0, wnd, tts, tsn, k->rcv_nxt, 0);
    }
    k->probe = 0;

    uint32_t cwnd_start = k->cwnd;
    uint32_t window = umin(k->snd_wnd, k->rmt_wnd);
    if (!k->nocwnd) window = umin(k->cwnd, window);
    seg *s;
    while (diff(k->snd_nxt, k->snd_una + window) < 0 && (s = k->snd_queue.first)) {
        list_remove(&k->snd_queue, s);
        list_add_after(&k->snd_buf, k->snd_buf.last, s);
        s->conv = k->conv;
        s->cmd = CMD_PUSH;
        s->wnd = wnd;
        s->ts = current;
        s->sn = k->snd_nxt++;
        s->una = k->rcv_nxt;
        s->resendts = current;
        s->rto = (uint32_t)k->rx_rto;
        s->fastack = 0;
        s->xmit = 0;
    }

    uint32_t resent = k->fastresend > 0 ? (uint32_t)k->fastresend : 0xffffffffu;
    uint32_t rtomin = k->nodelay == 0 ? (uint32_t)(k->rx_rto >> 3) : 0;
    int lost = 0, change = 0;
    for (s = k->snd_buf.first; s; s = s->next) {
        int needsend = 0;
        if (s->xmit == 0) {
            needsend = 1;
            s->xmit++;
            s->rto = (uint32_t)k->rx_rto;
            s->resendts = current + s->rto + rtomin;
        } else if (diff(current, s->resendts) >= 0) {
            needsend = 1;
            s->xmit++;
            k->xmit++;
            if (k->nodelay == 0) s->rto += umax(s->rto, (uint32_t)k->rx_rto);
            else s->rto += (k->nodelay < 2 ? s->rto : (uint32_t)k->rx_rto) / 2;
            s->resendts = current + s->rto;
            lost = 1;
        } else if (s->fastack >= resent && ((int)s->xmit <= k->fastlimit || k->fastlimit <= 0)) {
            needsend = 1;
            s->xmit++;
            s->fastack = 0;
            s->resendts = current + s->rto;
            change++;
        }
        if (!needsend) continue;
        s->ts = current;
        s->wnd = wnd;
        s->una = k->rcv_nxt;
        uint32_t need = OVERHEAD + s->len;
        if ((uint32_t)(ptr - buffer) + need > k->mtu) {
            k->output(buffer, (int)(ptr - buffer), k->user);
            ptr = buffer;
        }
        ptr = encode_seg(ptr, s->conv, s->cmd, s->frg, s->wnd, s->ts, s->sn, s->una, s->len);
        if (s->len > 0) {
            memcpy(ptr, s->data, s->len);
            ptr += s->len;
        }
        if (s->xmit >= k->dead_link) k->state = 0xffffffffu;
    }
    if (ptr > buffer) k->output(buffer, (int)(ptr - buffer), k->user);

    if (change) {
        uint32_t inflight = k->snd_nxt - k->snd_una;
        k->ssthresh = umax(inflight / 2, THRESH_MIN);
        k->cwnd = k->ssthresh + resent;
        k->incr = k->cwnd * k->mss;
    }
    if (lost) {
        k->ssthresh = umax(cwnd_start / 2, THRESH_MIN);
        k->cwnd = 1;
        k->incr = k->mss;
    }
    if (k->cwnd < 1) {
        k->cwnd = 1;
        k->incr = k->mss;
    }
}

static void kcp_update(kcp *k, uint32_t current)
{
    k->current = current;
    if (!k->updated) {
        k->updated = 1;
        k->ts_flush = current;
    }
    int32_t slap = diff(current, k->ts_flush);
    if (slap >= 10000 || slap < -10000) {
        k->ts_flush = current;
        slap = 0;
    }
    if (slap >= 0) {
        k->ts_flush += k->interval;
        if (diff(current, k->ts_flush) >= 0) k->ts_flush = current + k->interval;
        kcp_flush(k);
    }
}

/* ---------------------------------------------------------------------------------------------
 * The in-process link: per direction, datagrams sent during the current tick wait in `pending`
 * and become `due` at the tick's end; buffers are kept for reuse. */

#define LINK_SLOTS 4096
#define DATAGRAM_MAX 1500

typedef struct queue {
    uint8_t *data[LINK_SLOTS];
    int length[LINK_SLOTS];
    int head, count;
} queue;

typedef struct link {
    queue pending[2], due[2];
    uint8_t *spare[4 * LINK_SLOTS];
    int spares;
} link;

static void queue_push(queue *q, uint8_t *data, int length)
{
    int at = (q->head + q->count) % LINK_SLOTS;
    q->data[at] = data;
    q->length[at] = length;
    q->count++;
}

static uint8_t *queue_pop(queue *q, int *length)
{
    uint8_t *data = q->data[q->head];
    *length = q->length[q->head];
    q->head = (q->head + 1) % LINK_SLOTS;
    q->count--;
    return data;
}

typedef struct endpoint { link *link; int side; } endpoint;

static void link_send(const uint8_t *buf, int len, void *user)
{
    endpoint *e = (endpoint *)user;
    link *l = e->link;
    uint8_t *copy = l->spares > 0 ? l->spare[--l->spares] : (uint8_t *)malloc(DATAGRAM_MAX);
    memcpy(copy, buf, (size_t)len);
    queue_push(&l->pending[1 - e->side], copy, len);
}

static void link_advance(link *l)
{
    for (int to = 0; to < 2; to++) {
        int length;
        while (l->pending[to].count > 0) {
            uint8_t *d = queue_pop(&l->pending[to], &length);
            queue_push(&l->due[to], d, length);
        }
    }
}

static void link_deliver(link *l, int to, kcp *k)
{
    int length;
    while (l->due[to].count > 0) {
        uint8_t *d = queue_pop(&l->due[to], &length);
        kcp_input(k, d, length);
        l->spare[l->spares++] = d;
    }
}

/* ---------------------------------------------------------------------------------------------
 * The benchmark loops. One pair of endpoints and one link per loop kind, kept between calls, so
 * that every call after the first runs on a warm conversation as the C# side does. */

typedef struct bench {
    link link;
    endpoint ea, eb;
    kcp *a, *b;
    uint32_t now;
    long ticks;
    uint8_t inbox[65536];
} bench;

static bench *bench_new(void)
{
    bench *x = (bench *)calloc(1, sizeof(bench));
    x->ea.link = &x->link;
    x->ea.side = 0;
    x->eb.link = &x->link;
    x->eb.side = 1;
    x->a = kcp_create(0x12345678, link_send, &x->ea);
    x->b = kcp_create(0x12345678, link_send, &x->eb);
    kcp_nodelay(x->a, 1, 10, 2, 1);
    kcp_nodelay(x->b, 1, 10, 2, 1);
    kcp_wndsize(x->a, 128, 128);
    kcp_wndsize(x->b, 128, 128);
    return x;
}

static void bench_tick(bench *x)
{
    link_deliver(&x->link, 0, x->a);
    link_deliver(&x->link, 1, x->b);
    kcp_update(x->a, x->now);
    kcp_update(x->b, x->now);
    link_advance(&x->link);
    x->now += 10;
    x->ticks++;
}

static bench *echo_bench, *bulk_bench;

/* Echoes `count` messages of `size` bytes (A to B and back); returns the ticks taken so far. */
long kcpc_echo(int count, int size)
{
    if (!echo_bench) echo_bench = bench_new();
    bench *x = echo_bench;
    uint8_t message[65536];
    for (int i = 0; i < size; i++) message[i] = (uint8_t)(i * 7 + 1);
    for (int i = 0; i < count; i++) {
        kcp_send(x->a, message, size);
        kcp_flush(x->a);
        int length;
        while ((length = kcp_recv(x->b, x->inbox, (int)sizeof x->inbox)) < 0) bench_tick(x);
        kcp_send(x->b, x->inbox, length);
        kcp_flush(x->b);
        while (kcp_recv(x->a, x->inbox, (int)sizeof x->inbox) < 0) bench_tick(x);
    }
    return x->ticks;
}

/* Sends `count` messages of `size` bytes from A to B, at most 256 waiting; returns the ticks taken so far. */
long kcpc_bulk(int count, int size)
{
    if (!bulk_bench) bulk_bench = bench_new();
    bench *x = bulk_bench;
    uint8_t message[65536];
    for (int i = 0; i < size; i++) message[i] = (uint8_t)(i * 7 + 1);
    int sent = 0, received = 0;
    while (received < count) {
        while (sent < count && kcp_waitsnd(x->a) < 256) {
            kcp_send(x->a, message, size);
            sent++;
        }
        bench_tick(x);
        while (kcp_recv(x->b, x->inbox, (int)sizeof x->inbox) >= 0) received++;
    }
    return x->ticks;
}
