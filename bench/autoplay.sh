#!/usr/bin/env bash
# The whole first chapter through the host, as whole processes: the Release host (published ReadyToRun, as the README
# builds it), cold, `--deterministic --autoplay` over a fresh data folder, RUNS runs (5 unless told). Prints the run's
# game seconds (its frames at 1/60 s, the same every run: --deterministic), the median wall seconds and their ratio.
#   bench/autoplay.sh            RUNS=5 by default
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${RUNS:-5}"
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) echo "autoplay: no runtime identifier known for $(uname -m)" >&2; exit 2 ;;
esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

echo "publishing the host (Release, ReadyToRun, $rid)..."
dotnet publish "$root/src/Host" -c Release -r "$rid" --self-contained false -o "$work/host" -v quiet >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log" >&2; echo "autoplay: the host did not publish" >&2; exit 1; }

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

frames=""
for ((i = 0; i < runs; i++)); do
  rm -rf "$work/data"
  start=$(date +%s%N)
  dotnet "$work/host/Host.dll" --deterministic --autoplay --no-input --data "$work/data" >"$work/out.txt" 2>"$work/err.txt" \
    || { tail -25 "$work/err.txt" >&2; echo "autoplay: run $((i + 1)) failed" >&2; exit 1; }
  end=$(date +%s%N)
  echo $(((end - start) / 1000000)) >>"$work/times.txt"
  done_line=$(grep '^autoplay: done ' "$work/out.txt" || true)
  [ -n "$done_line" ] || { echo "autoplay: run $((i + 1)) printed no done line" >&2; exit 1; }
  frames=$(sed -n 's/^Stopped after \([0-9]*\) frames\.$/\1/p' "$work/out.txt")
  echo "run $((i + 1)): $(tail -1 "$work/times.txt") ms, $done_line"
done
wall=$(median <"$work/times.txt")
awk -v f="$frames" -v w="$wall" -v n="$runs" 'BEGIN {
  g = f / 60; s = w / 1000
  printf "chapter 1: %.1f game seconds (%d frames) in %.2f wall seconds (median of %d cold runs): %.0fx real time (goal: at least 200x)\n", g, f, s, n, g / s
}'
