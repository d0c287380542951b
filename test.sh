#!/usr/bin/env bash
# Builds everything once in Release, then runs every test project in parallel against that build.
# End-to-end tests start the Release executable from src/Desktop/bin/Release.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Crushpit.slnx -c Release -nologo -v quiet || exit 1
mkdir -p .test-logs
pids=(); names=()
for proj in tests/*.Tests/*.csproj; do
  name=$(basename "$(dirname "$proj")")
  dotnet test "$proj" -c Release --no-build -nologo --logger "console;verbosity=normal" >".test-logs/$name.log" 2>&1 &
  pids+=($!); names+=("$name")
done
status=0
for i in "${!pids[@]}"; do
  if wait "${pids[$i]}"; then
    echo "== ${names[$i]}: passed ($(grep -Eo 'Passed: +[0-9]+' ".test-logs/${names[$i]}.log" | tail -1))"
  else
    status=1
    echo "== ${names[$i]}: FAILED"
    cat ".test-logs/${names[$i]}.log"
  fi
done
exit $status
