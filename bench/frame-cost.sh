#!/usr/bin/env bash
# What a presented frame of the real app's chapter player costs beside a bare Raylib-cs window's
# frame, and how many frames a second the app presents while playing, in one run on one virtual
# display (see bench/Duermevela.Bench/FrameCostBenchmark.cs). Usage: bench/frame-cost.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
. tests/desktop-session.sh
desktop_session_start
dotnet build Duermevela.sln -c Release -nologo -v q >/dev/null
dotnet bench/Duermevela.Bench/bin/Release/net10.0/duermevela-bench.dll frame-cost "${1:-50}"
