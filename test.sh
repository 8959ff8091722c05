#!/usr/bin/env bash
# Runs every test of the solution and ends with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
results="TestResults"
rm -rf "$results"
# The whole solution is built first: the bench tests run the benches' own builds, which a test run alone would build
# beside the tests rather than before them.
if dotnet build Lunetra.slnx; then
  dotnet test Lunetra.slnx --logger "trx" --results-directory "$results" "$@"
  rc=$?
else
  rc=1
fi
passed=0
failed=0
shopt -s nullglob
files=("$results"/*.trx)
for f in "${files[@]}"; do
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${x:-0}))
done
# Skipped tests say why (no PostgreSQL, no display …), one line per reason, before the totals.
if [ "${#files[@]}" -gt 0 ]; then
  grep -h -A3 'outcome="NotExecuted"' "${files[@]}" | sed -n 's/.*<Message>\(.*\)<\/Message>.*/\1/p' | sort | uniq -c |
    while read -r count reason; do echo "skipped ${count}: ${reason}"; done
fi
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The build or a test host failed before any result was written.
  failed=1
fi
echo "${passed} passed, ${failed} failed"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ]
