#!/usr/bin/env bash
# One command: build the renamer, rename the solution, and (with --verify) prove the result.
#   ./rename.sh [--verify] PATH/TO/Keyfall.sln [renamer options: --dry-run --check --report FILE --no-config]
# --verify snapshots the tree first, then after renaming: dotnet build -c Release (IDE1006 enforced),
# dotnet format --verify-no-changes, every text literal byte-identical, stored JSON byte-identical.
# Tests are left to the caller: xvfb-run -a dotnet test Keyfall.sln -c Release
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
verify=0
if [ "${1:-}" = "--verify" ]; then verify=1; shift; fi
sln=$(realpath "${1:?usage: rename.sh [--verify] PATH/TO/Keyfall.sln [options]}"); shift
root=$(dirname "$sln")
start=$(date +%s)

dotnet build "$here/Renamer.csproj" -c Release -v q -nologo >/tmp/keyfall-renamer-build.log 2>&1 || { cat /tmp/keyfall-renamer-build.log; exit 1; }
tool="dotnet $here/bin/Release/net10.0/keyfall-renamer.dll"
$tool --self-test >/dev/null || { $tool --self-test; exit 1; }

snap=""
if [ $verify = 1 ]; then
  snap=$(mktemp -d /tmp/keyfall-before.XXXXXX)
  (cd "$root" && git ls-files -z --cached --others --exclude-standard | tar --null -T - -cf - | tar -x -C "$snap")
fi

decisions=()
[ -f "$here/decisions.txt" ] && decisions=(--decisions "$here/decisions.txt")
report="${REPORT:-$root/../rename-report.md}"
$tool "$sln" "${decisions[@]}" --report "$report" "$@"

if [ $verify = 1 ]; then
  echo "== build (naming rule enforced)"
  dotnet build "$sln" -c Release -v q -nologo
  echo "== format"
  dotnet format "$sln" --verify-no-changes
  echo "format: clean"
  echo "== text literals"
  $tool --compare-strings "$snap" "$root"
  echo "== stored JSON"
  "$here/jsoncheck/run.sh" "$snap" "$root" "$report.json-types.txt"
  rm -rf "$snap"
fi
echo "rename.sh: done in $(( $(date +%s) - start )) s"
