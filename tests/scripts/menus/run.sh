#!/usr/bin/env bash
# Runs the launch-and-menu scripts in order on one fresh data folder, headless:
# the first launch, a later launch that sets the volumes, and a restart that reads them back.
# Usage: tests/scripts/menus/run.sh [path to the built sidestep program or dll]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../../.." && pwd)"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

if [ $# -ge 1 ]; then
  program=("$@")
else
  dotnet build "$root/src/Sidestep" -nologo -v q >/dev/null
  program=(dotnet run --no-build --project "$root/src/Sidestep" --)
fi

for script in "$here"/1-first-launch.txt "$here"/2-later-launch.txt "$here"/3-after-restart.txt; do
  echo "== $(basename "$script")"
  "${program[@]}" --headless --data-dir "$data" --max-seconds 120 --script "$script"
done
echo "menus: all scripts passed"
