#!/usr/bin/env bash
# Builds the C baseline of the QuickLZ benchmark: bench/Net/Reference/bin/libqlzref.so (gcc -O2).
set -euo pipefail
cd "$(dirname "$0")"
mkdir -p bin
gcc -O2 -shared -fPIC -o bin/libqlzref.so qlz_ref.c
echo "built $(pwd)/bin/libqlzref.so"
