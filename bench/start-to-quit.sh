#!/usr/bin/env bash
# Headless start to quit, nine rounds in turns: the plain build, the published ReadyToRun build
# and a minimal console program (the least any .NET program pays to start), medians in ms.
#   bash bench/start-to-quit.sh
set -eu
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release src/Sidestep >/dev/null
dotnet publish src/Sidestep -c Release -r linux-x64 -o out/sidestep >/dev/null
mkdir -p "$work/hello"
cat > "$work/hello/hello.csproj" <<'EOF'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
  </PropertyGroup>
</Project>
EOF
echo 'System.Console.WriteLine("hello");' > "$work/hello/Program.cs"
dotnet publish "$work/hello" -c Release -r linux-x64 -o "$work/hello/out" >/dev/null
echo quit > "$work/quit.txt"
declare -A times
for round in 1 2 3 4 5 6 7 8 9; do
  for case in plain published console; do
    case $case in
      plain) cmd=(src/Sidestep/bin/Release/net10.0/sidestep --data-dir "$work/d1" --headless --script "$work/quit.txt") ;;
      published) cmd=(out/sidestep/sidestep --data-dir "$work/d2" --headless --script "$work/quit.txt") ;;
      console) cmd=("$work/hello/out/hello") ;;
    esac
    s=$(date +%s%N)
    "${cmd[@]}" >/dev/null 2>&1
    times[$case]+="$(( ($(date +%s%N) - s) / 1000000 )) "
  done
done
for case in plain published console; do
  sorted=$(tr ' ' '\n' <<< "${times[$case]}" | grep . | sort -n | tr '\n' ' ')
  median=$(tr ' ' '\n' <<< "$sorted" | grep . | sed -n 5p)
  echo "$case: median $median ms (all: $sorted)"
done
