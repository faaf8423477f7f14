#!/usr/bin/env bash
# Builds the C baselines of the paired benchmarks (gcc -O2): bench/Net/PlainC/bin/libqlzc.so
# (QuickLZ decompression) and bench/Net/PlainC/bin/libkcpc.so (KCP endpoints and loops).
set -euo pipefail
cd "$(dirname "$0")"
mkdir -p bin
gcc -O2 -shared -fPIC -o bin/libqlzc.so qlz.c
gcc -O2 -shared -fPIC -o bin/libkcpc.so kcp.c
echo "built $(pwd)/bin/libqlzc.so and $(pwd)/bin/libkcpc.so"
