#!/usr/bin/env bash
# Publishes one program of this tree as a player gets it: self-contained (its own .NET runtime),
# ReadyToRun code, no debug files. The ReadyToRun code is one composite image of the program and its
# runtime: only then are the generic collections over value types (Dictionary<int,int>, the LINQ
# iterators over structs) compiled ahead; alone, the program's image leaves some 370 of them to be
# compiled at every start. Programs published into one folder would overwrite each other's image.
# bin/ and obj/ go to a folder of their own (ARTIFACTS, a temporary one by default), so the tree's own build is left as it is.
#   scripts/publish.sh PROJECT RID OUT [ARTIFACTS]
set -euo pipefail
[ $# -ge 3 ] || { echo "usage: scripts/publish.sh PROJECT RID OUT [ARTIFACTS]" >&2; exit 2; }
artifacts=${4:-}
cleanup=
if [ -z "$artifacts" ]; then artifacts=$(mktemp -d /tmp/parkinggame-publish.XXXXXX); cleanup=$artifacts; fi
trap '[ -z "$cleanup" ] || rm -rf "$cleanup"' EXIT
DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish "$1" -c Release -r "$2" --self-contained \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:DebugSymbols=false \
  --artifacts-path "$artifacts" -o "$3" -v quiet -nologo
