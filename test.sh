#!/usr/bin/env bash
# Builds the solution, runs every test project and ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

./tools/install-deps.sh || { echo "dependency install failed"; echo "0 passed, 1 failed"; exit 1; }

results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results"

dotnet build Roulette.slnx -c Release -nologo -v q || { echo "build failed"; echo "0 passed, 1 failed"; exit 1; }
# Each project writes its own result file. The projects run one after another: each already runs its
# test classes side by side, and several projects at once (each starting servers, databases and windows)
# starve a small machine's cores until live servers look dead to their own time-outs.
status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=normal" \
    --results-directory "$results" "$@" >"$results/$name.log" 2>&1 || status=1
  echo "=== $name"
  cat "$results/$name.log"
done

passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$counters")
  t=$(sed -n 's/.* timeout="\([0-9]*\)".*/\1/p' <<<"$counters")
  a=$(sed -n 's/.* aborted="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0} + ${t:-0} + ${a:-0}))
done
# The failures again at the end, where a reader of only the last part of this output finds them.
for log in "$results"/*.log; do
  [ -e "$log" ] || continue
  awk -v name="$(basename "$log" .log)" '
    /^  Failed / { n = 25; print "=== failed in " name ": " substr($0, 10) }
    n > 0 { print "  " $0; n-- }' "$log"
done
# A crashed test host leaves a failing status without failed counters.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
