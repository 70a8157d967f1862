#!/usr/bin/env bash
# Stored JSON before and after renaming: ./run.sh ORIGINAL_TREE RENAMED_TREE [TYPES_FILE]
# Writes every stored record from the original build, then the renamed build (1) writes the same records
# from the same filled contract and (2) reads the original's files and writes them again; both must be byte-identical.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
before=$(cd "$1" && pwd); after=$(cd "$2" && pwd); types="${3:-}"
work=$(mktemp -d)
for side in before after; do
  root=$([ "$side" = before ] && echo "$before" || echo "$after")
  mkdir -p "$work/$side"
  cp "$here/JsonCheck.csproj" "$here/Program.cs" "$work/$side/"
  dotnet build "$work/$side/JsonCheck.csproj" -c Release -v q -nologo -p:KeyfallRoot="$root" -o "$work/$side/out" >"$work/$side/build.log" 2>&1 \
    || { cat "$work/$side/build.log"; exit 1; }
done
dotnet "$work/before/out/JsonCheck.dll" write "$work/json-before" $types >"$work/before-write.log"
grep -E 'skipped' "$work/before-write.log" || true
dotnet "$work/after/out/JsonCheck.dll" write "$work/json-after" $types >/dev/null
echo "== records written by the renamed build from the same contract fill:"
if diff -r "$work/json-before" "$work/json-after"; then echo "identical (JSON text and contract names)"; else echo "DIFFERENT"; exit 1; fi
echo "== original files read and written again by the renamed build:"
dotnet "$work/after/out/JsonCheck.dll" read "$work/json-before" $types
