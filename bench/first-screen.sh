#!/usr/bin/env bash
# The app's settled first screen beside a bare Raylib-cs window's first frame, in one run on one
# virtual display (see bench/Duermevela.Bench/FirstScreenBenchmark.cs). Usage: bench/first-screen.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
. tests/desktop-session.sh
desktop_session_start
dotnet build Duermevela.sln -c Release -nologo -v q >/dev/null
dotnet bench/Duermevela.Bench/bin/Release/net10.0/duermevela-bench.dll first-screen "${1:-5}"
