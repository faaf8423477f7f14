#!/usr/bin/env bash
# Builds the C baselines of the paired benchmarks (gcc -O2): bench/Net/Reference/bin/libqlzref.so
# (QuickLZ decompression) and bench/Net/Reference/bin/libkcpref.so (KCP endpoints and loops).
set -euo pipefail
cd "$(dirname "$0")"
mkdir -p bin
gcc -O2 -shared -fPIC -o bin/libqlzref.so qlz_ref.c
gcc -O2 -shared -fPIC -o bin/libkcpref.so kcp_ref.c
echo "built $(pwd)/bin/libqlzref.so and $(pwd)/bin/libkcpref.so"
