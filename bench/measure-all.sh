#!/usr/bin/env bash
# Measures every row of the table in bench/README.md, one after another in one run, and writes
# each command's output with the time and the load average before it to one report file.
#   bash bench/measure-all.sh [REPORT]      (default: bench/measure-all.txt; about 25 minutes)
# The window cases need a display: a private Xvfb is started by the harness when DISPLAY is unset.
set -u
cd "$(dirname "$0")/.."
report=${1:-bench/measure-all.txt}
: > "$report"
step() {
  printf '\n## %s\n%s UTC, load average %s\n$ %s\n' "$1" "$(date -u +%H:%M:%S)" "$(cut -d' ' -f1-3 /proc/loadavg)" "$2" | tee -a "$report"
  bash -c "$2" 2>&1 | tee -a "$report" | tail -40
}
bench="dotnet run -c Release --no-build --project bench/Sidestep.Bench --"
dotnet build -c Release bench/Sidestep.Bench >/dev/null || exit 1
dotnet build -c Release src/Sidestep >/dev/null || exit 1

step "GameView frame, every mission, and its first load" "$bench window gameview --mission first,0,1,2,3,4,5 --rounds 3"
step "primitives in the window against the bare loop and the independent instanced program" "$bench window"
step "process start to first drawn frame, plain build" "$bench window startup"
step "process start to first drawn frame, published ReadyToRun build of the bench" \
  "dotnet publish bench/Sidestep.Bench -c Release -r linux-x64 -p:PublishReadyToRun=true -o out/bench >/dev/null && out/bench/Sidestep.Bench window startup"
step "headless start to quit: plain build, published build, a minimal console program" "bash bench/start-to-quit.sh"
step "trigger pass against the uniform grid (in turns, its own job)" "$bench --filter '*TriggerPassBench*'"
step "path query against the flat-array search" "$bench --filter '*PathQueryBench*' --job short"
step "animation" "$bench --filter '*AnimationBench*' --job short"
step "sequences and pending calls" "$bench --filter '*SequenceBench*' '*PendingCallsBench*'"
step "trigger pass and its baseline in turns in one process" "$bench turns trigger"
step "sequences and the bare iterator loop in turns in one process" "$bench sequences-in-turns"
echo "report: $report"
