/*
 * C baseline for the QuickLZ decompression benchmark (bench/Net/QuickLZPaired.cs): a
 * decoder for single blocks of levels 1 and 3 without a streaming buffer, with the same
 * checks as the engine's decoder (every size against the bytes present, every copy against
 * the output), written as a plain, competent C implementation:
 *   - control words, look-ahead and tokens are read as unaligned 32-bit loads;
 *   - a literal run (1..4 bytes) is moved with one 32-bit store;
 *   - a match at distance 8 or more is copied in 8-byte moves, a match at distance 4..7 in
 *     4-byte moves, a match at distance 3 in 4-byte moves advancing 3 bytes each (always
 *     forward, so overlapping copies repeat their pattern);
 *   - level 1 keeps the 4096-entry position table and registers positions one by one; the
 *     table is kept between blocks and never cleared (as the published library does): a
 *     match that names a slot only an earlier block filled reads that block's position, which
 *     the bounds checks keep inside the output.
 *
 * qlzc_bench decodes one block a given number of times in C, so that a benchmark times the
 * decoder and not the calls into it.
 *
 * qlzplain_decompress / qlzplain_bench: the decoding procedure of the format written plainly,
 * with the same checks: every match copied forward byte by byte, every literal run byte by byte,
 * level 1 positions registered one at a time into a table emptied for every block. A C decoder
 * written straight from the format lies between the two.
 *
 * Not built in CI. Build (gcc -O2, as a shared library loaded by the benchmark):
 *     bash bench/Net/PlainC/build.sh
 * which writes bench/Net/PlainC/bin/libqlzc.so (ignored by git). The benchmark looks
 * for it there, or at the path in QLZC_LIB.
 */
#include <stdint.h>
#include <string.h>

static inline uint32_t rd32(const uint8_t *p) { uint32_t v; memcpy(&v, p, 4); return v; }
static inline void wr32(uint8_t *p, uint32_t v) { memcpy(p, &v, 4); }
static inline uint64_t rd64(const uint8_t *p) { uint64_t v; memcpy(&v, p, 8); return v; }
static inline void wr64(uint8_t *p, uint64_t v) { memcpy(p, &v, 8); }

/* Forward copy of len bytes from dist bytes back; room = bytes writable from d (>= len + 4). */
static inline void copy_match(uint8_t *d, int32_t dist, int32_t len, int32_t room)
{
    const uint8_t *s = d - dist;
    uint8_t *end = d + len;
    if (dist >= 8 && len + 7 <= room) {
        do { wr64(d, rd64(s)); d += 8; s += 8; } while (d < end);
    } else if (dist >= 4) {
        do { wr32(d, rd32(s)); d += 4; s += 4; } while (d < end);
    } else {
        do { wr32(d, rd32(s)); d += 3; s += 3; } while (d < end);
    }
}

static inline void reg(const uint8_t *out, int32_t *table, int32_t p)
{
    uint32_t x = rd32(out + p) & 0xFFFFFF;
    table[((x >> 12) ^ x) & 0xFFF] = p;
}

/* The last output bytes are literals; control words met on the way are skipped by position. */
static int tail(const uint8_t *blk, int32_t src, int32_t lastSrc, uint8_t *out, int32_t dst, int32_t size, uint32_t cw)
{
    while (dst <= size - 1) {
        if (cw == 1) { src += 4; cw = 1u << 31; }
        if (src > lastSrc) return 0;
        out[dst++] = blk[src++];
        cw >>= 1;
    }
    return size;
}

static int32_t table[4096];
static int tableReady;

static int decode1(const uint8_t *blk, int32_t src, int32_t lastSrc, uint8_t *out, int32_t size)
{
    if (!tableReady) { memset(table, 0xFF, sizeof table); tableReady = 1; }
    int32_t tailStart = size - 11, dst = 0, lastReg = -1;
    uint32_t cw = 1;
    for (;;) {
        if (cw == 1) {
            if (src + 3 > lastSrc) return 0;
            cw = rd32(blk + src);
            src += 4;
        }
        if (src + 3 > lastSrc) return 0;
        uint32_t peek = rd32(blk + src);
        if (cw & 1) {
            cw >>= 1;
            uint32_t h = (peek >> 4) & 0xFFF;
            int32_t len;
            if (peek & 0xF) { len = (int32_t)(peek & 0xF) + 2; src += 2; }
            else { len = (int32_t)((peek >> 16) & 0xFF); src += 3; if (len < 3) return 0; }
            int32_t from = table[h];
            if (from < 0 || from > dst - 3) return 0;
            if (len > size - dst - 4) return 0;
            copy_match(out + dst, dst - from, len, size - dst);
            for (int32_t p = lastReg + 1; p <= dst; p++) reg(out, table, p);
            dst += len;
            lastReg = dst - 1;
        } else if (dst < tailStart) {
            uint32_t low = cw & 15;
            int n = low ? __builtin_ctz(low) : 4;
            wr32(out + dst, peek);
            src += n; dst += n; cw >>= n;
            for (int32_t p = lastReg + 1; p <= dst - 3; p++) reg(out, table, p);
            if (dst - 3 > lastReg) lastReg = dst - 3;
        } else {
            return tail(blk, src, lastSrc, out, dst, size, cw);
        }
    }
}

static int decode3(const uint8_t *blk, int32_t src, int32_t lastSrc, uint8_t *out, int32_t size)
{
    int32_t tailStart = size - 11, dst = 0;
    uint32_t cw = 1;
    for (;;) {
        if (cw == 1) {
            if (src + 3 > lastSrc) return 0;
            cw = rd32(blk + src);
            src += 4;
        }
        if (src + 3 > lastSrc) return 0;
        uint32_t b = rd32(blk + src);
        if (cw & 1) {
            cw >>= 1;
            int32_t len, dist;
            if ((b & 3) == 0) { len = 3; dist = (int32_t)((b & 0xFF) >> 2); src += 1; }
            else if ((b & 3) == 1) { len = 3; dist = (int32_t)((b & 0xFFFF) >> 2); src += 2; }
            else if ((b & 3) == 2) { len = (int32_t)((b >> 2) & 15) + 3; dist = (int32_t)((b & 0xFFFF) >> 6); src += 2; }
            else if ((b & 0x7F) != 3) { len = (int32_t)((b >> 2) & 31) + 2; dist = (int32_t)((b >> 7) & 0x1FFFF); src += 3; }
            else { len = (int32_t)((b >> 7) & 0xFF) + 3; dist = (int32_t)(b >> 15); src += 4; }
            int32_t from = dst - dist;
            if (from < 0 || from > dst - 3) return 0;
            if (len > size - dst - 4) return 0;
            copy_match(out + dst, dist, len, size - dst);
            dst += len;
        } else if (dst < tailStart) {
            uint32_t low = cw & 15;
            int n = low ? __builtin_ctz(low) : 4;
            wr32(out + dst, b);
            src += n; dst += n; cw >>= n;
        } else {
            return tail(blk, src, lastSrc, out, dst, size, cw);
        }
    }
}

/*
 * Decompresses the block at blk (avail bytes present) into out (cap bytes). Returns the
 * decompressed size, or 0 when the block is corrupt, unsupported or larger than cap. On
 * failure out holds unspecified bytes.
 */
int qlzc_decompress(const uint8_t *blk, int32_t avail, uint8_t *out, int32_t cap)
{
    if (avail < 3) return 0;
    uint8_t flags = blk[0];
    int32_t hsize = (flags & 2) ? 9 : 3;
    if (avail < hsize) return 0;
    uint32_t csize, dsize;
    if (hsize == 9) { csize = rd32(blk + 1); dsize = rd32(blk + 5); }
    else { csize = blk[1]; dsize = blk[2]; }
    int level = (flags >> 2) & 3;
    if ((level != 1 && level != 3) || ((flags >> 4) & 3) != 0) return 0;
    if (csize < (uint32_t)hsize || csize > (uint32_t)avail) return 0;
    if (dsize < 1 || dsize > (uint32_t)cap) return 0;
    if (!(flags & 1)) {
        if (csize - (uint32_t)hsize < dsize) return 0;
        memcpy(out, blk + hsize, dsize);
        return (int)dsize;
    }
    return level == 1 ? decode1(blk, hsize, (int32_t)csize - 1, out, (int32_t)dsize)
                      : decode3(blk, hsize, (int32_t)csize - 1, out, (int32_t)dsize);
}

/* Decodes the block `iterations` times into out; returns the last result. */
int qlzc_bench(const uint8_t *blk, int32_t avail, uint8_t *out, int32_t cap, int32_t iterations)
{
    int result = 0;
    for (int32_t i = 0; i < iterations; i++) {
        result = qlzc_decompress(blk, avail, out, cap);
        /* The output is used: the compiler may not drop or merge the calls. */
        __asm__ __volatile__("" : : "r"(out) : "memory");
    }
    return result;
}

/* ---- the format's procedure, written plainly ---- */

static int32_t plainTable[4096];

static inline void plain_reg(const uint8_t *out, int32_t p)
{
    uint32_t x = (uint32_t)out[p] | (uint32_t)out[p + 1] << 8 | (uint32_t)out[p + 2] << 16;
    plainTable[((x >> 12) ^ x) & 0xFFF] = p;
}

static int plain_decode(const uint8_t *blk, int32_t src, int32_t lastSrc, uint8_t *out, int32_t size, int level)
{
    int32_t tailStart = size - 11, dst = 0, lastReg = -1;
    uint32_t cw = 1;
    if (level == 1) memset(plainTable, 0xFF, sizeof plainTable);
    for (;;) {
        if (cw == 1) {
            if (src + 3 > lastSrc) return 0;
            cw = (uint32_t)blk[src] | (uint32_t)blk[src + 1] << 8 | (uint32_t)blk[src + 2] << 16 | (uint32_t)blk[src + 3] << 24;
            src += 4;
        }
        if (src + 3 > lastSrc) return 0;
        uint32_t peek = (uint32_t)blk[src] | (uint32_t)blk[src + 1] << 8 | (uint32_t)blk[src + 2] << 16 | (uint32_t)blk[src + 3] << 24;
        if (cw & 1) {
            cw >>= 1;
            int32_t from, len;
            if (level == 1) {
                uint32_t h = (peek >> 4) & 0xFFF;
                if (peek & 0xF) { len = (int32_t)(peek & 0xF) + 2; src += 2; }
                else { len = (int32_t)((peek >> 16) & 0xFF); src += 3; if (len < 3) return 0; }
                from = plainTable[h];
            } else {
                int32_t dist;
                uint32_t b = peek;
                if ((b & 3) == 0) { len = 3; dist = (int32_t)((b & 0xFF) >> 2); src += 1; }
                else if ((b & 3) == 1) { len = 3; dist = (int32_t)((b & 0xFFFF) >> 2); src += 2; }
                else if ((b & 3) == 2) { len = (int32_t)((b >> 2) & 15) + 3; dist = (int32_t)((b & 0xFFFF) >> 6); src += 2; }
                else if ((b & 0x7F) != 3) { len = (int32_t)((b >> 2) & 31) + 2; dist = (int32_t)((b >> 7) & 0x1FFFF); src += 3; }
                else { len = (int32_t)((b >> 7) & 0xFF) + 3; dist = (int32_t)(b >> 15); src += 4; }
                from = dst - dist;
            }
            if (from < 0 || from > dst - 3) return 0;
            if (len > size - dst - 4) return 0;
            for (int32_t i = 0; i < len; i++) out[dst + i] = out[from + i];
            dst += len;
            if (level == 1) {
                for (int32_t p = lastReg + 1; p <= dst - len; p++) plain_reg(out, p);
                lastReg = dst - 1;
            }
        } else if (dst < tailStart) {
            uint32_t low = cw & 15;
            int n = low ? __builtin_ctz(low) : 4;
            for (int i = 0; i < n; i++) out[dst + i] = blk[src + i];
            src += n; dst += n; cw >>= n;
            if (level == 1) {
                for (int32_t p = lastReg + 1; p <= dst - 3; p++) plain_reg(out, p);
                if (dst - 3 > lastReg) lastReg = dst - 3;
            }
        } else {
            return tail(blk, src, lastSrc, out, dst, size, cw);
        }
    }
}

int qlzplain_decompress(const uint8_t *blk, int32_t avail, uint8_t *out, int32_t cap)
{
    if (avail < 3) return 0;
    uint8_t flags = blk[0];
    int32_t hsize = (flags & 2) ? 9 : 3;
    if (avail < hsize) return 0;
    uint32_t csize, dsize;
    if (hsize == 9) { csize = rd32(blk + 1); dsize = rd32(blk + 5); }
    else { csize = blk[1]; dsize = blk[2]; }
    int level = (flags >> 2) & 3;
    if ((level != 1 && level != 3) || ((flags >> 4) & 3) != 0) return 0;
    if (csize < (uint32_t)hsize || csize > (uint32_t)avail) return 0;
    if (dsize < 1 || dsize > (uint32_t)cap) return 0;
    if (!(flags & 1)) {
        if (csize - (uint32_t)hsize < dsize) return 0;
        for (uint32_t i = 0; i < dsize; i++) out[i] = blk[hsize + i];
        return (int)dsize;
    }
    return plain_decode(blk, hsize, (int32_t)csize - 1, out, (int32_t)dsize, level);
}

int qlzplain_bench(const uint8_t *blk, int32_t avail, uint8_t *out, int32_t cap, int32_t iterations)
{
    int result = 0;
    for (int32_t i = 0; i < iterations; i++) {
        result = qlzplain_decompress(blk, avail, out, cap);
        __asm__ __volatile__("" : : "r"(out) : "memory");
    }
    return result;
}
