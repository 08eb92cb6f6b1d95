#!/usr/bin/env bash
# Cold start, as whole processes: the Release host (published ReadyToRun, as the README builds it) from process start
# until its first screen is up (--fast --frames N over a fresh data folder: a new player's first screen), against an
# empty .NET console program, the median of RUNS starts each (10 unless told). Prints both medians and their ratio.
#   bench/coldstart.sh            FRAMES=75 RUNS=10 by default
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${RUNS:-10}"
frames="${FRAMES:-75}"
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) echo "coldstart: no runtime identifier known for $(uname -m)" >&2; exit 2 ;;
esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "publishing the host (Release, ReadyToRun, $rid) and an empty console program..."
dotnet publish "$root/src/Host" -c Release -r "$rid" --self-contained false -o "$work/host" -v quiet >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log" >&2; echo "coldstart: the host did not publish" >&2; exit 1; }
mkdir -p "$work/empty"
cat >"$work/empty/empty.csproj" <<'EOF'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
  </PropertyGroup>
</Project>
EOF
echo 'public static class Program { public static void Main() { } }' >"$work/empty/Program.cs"
dotnet publish "$work/empty" -c Release -o "$work/empty/out" -v quiet >"$work/publish-empty.log" 2>&1 \
  || { cat "$work/publish-empty.log" >&2; echo "coldstart: the empty program did not publish" >&2; exit 1; }

# Milliseconds of one run of the command, which must succeed.
once() {
  local start end
  start=$(date +%s%N)
  "$@" >/dev/null 2>&1 || { echo "coldstart: failed: $*" >&2; exit 1; }
  end=$(date +%s%N)
  echo $(((end - start) / 1000000))
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

host_times="$work/host.txt" empty_times="$work/empty.txt"
for ((i = 0; i < runs; i++)); do
  # Interleaved, so a change of load on a shared machine weighs on both alike.
  once dotnet "$work/empty/out/empty.dll" >>"$empty_times"
  rm -rf "$work/data"
  once dotnet "$work/host/Host.dll" --fast --frames "$frames" --data "$work/data" >>"$host_times"
done
empty=$(median <"$empty_times")
host=$(median <"$host_times")
echo "empty console program: $empty ms (median of $runs)"
echo "host to its first screen ($frames frames): $host ms (median of $runs)"
awk -v h="$host" -v e="$empty" 'BEGIN { printf "ratio: %.1f (goal: at most 6)\n", h / e }'
